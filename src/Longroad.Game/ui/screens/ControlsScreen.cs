/*
 * Lists the control bindings in a table and lets the player change them. Build creates one row per
 * entry of ControlBindings.All, then the fixed rows, and returns the screen hidden; Open shows it.
 * Pressing a cell calls BeginWait, which notes the row and device; OnFrame then polls the input
 * until a usable press arrives and stores it through ControlBindings. The waiting row is the
 * central state: whatever changes it on an open screen calls Refresh afterwards, which derives the
 * texts, the tints and the navigation capture from it.
 */
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Input;
using Longroad.Engine.Scene;
using Longroad.Engine.UI;
using Longroad.Game.Vehicle.Input;

namespace Longroad.Game.UI;

/// <summary>
/// Every action with the key and pad button it is bound to now. Pressing a key or button cell waits for the
/// next key (or pad button) and binds it; Escape cancels the wait. "Reset to defaults" puts every binding
/// back. The choices live in the preferences store (<see cref="ControlBindings"/>).
/// </summary>
public sealed class ControlsScreen : Component
{
    private const float RowHeight = 54f;
    private const float ButtonHeight = 84f;
    private static readonly Color CardColor = new(0.09f, 0.13f, 0.26f, 0.98f);
    private static readonly Color CellColor = new(0.2f, 0.27f, 0.45f);
    private static readonly Color WaitingColor = new(0.95f, 0.6f, 0.15f);
    private static readonly Color Muted = new(0.75f, 0.8f, 0.9f);

    public UiPanel? panel;
    public UiButton? resetButton;
    public UiButton? backButton;
    /// <summary>
    /// These four lists run parallel to ControlBindings.All, one entry per row. Rows without a pad
    /// binding hold null in both pad lists so that the indices stay aligned.
    /// </summary>
    public readonly List<UiButton> keyCells = new();
    public readonly List<UiButton?> padCells = new();
    private readonly List<UiText> _keyTexts = new();
    private readonly List<UiText?> _padTexts = new();

    /// <summary>
    /// Kept in a field because OnFrame goes through it on each frame of a pad wait, and
    /// Enum.GetValues builds a new array per call.
    /// </summary>
    private static readonly GamepadButton[] PadButtons = Enum.GetValues<GamepadButton>();

    /// <summary>
    /// An index into ControlBindings.All, or -1 when nothing waits; the pad flag and start count
    /// below matter only while it is 0 or more.
    /// </summary>
    private int _waitingRow = -1;
    private bool _waitingForPad;
    private int _waitStartUpdate;

    public bool IsOpen => panel != null && panel.SceneObject.ActiveSelf;

    /// <summary>The row waiting for a key or button, or -1.</summary>
    public int WaitingRow => _waitingRow;

    public static ControlsScreen Build(Component parent)
    {
        var root = UiBuilder.Panel(parent, new Color(0.02f, 0.04f, 0.1f, 0.75f), 0, "Controls Panel").Fill();
        var screen = root.SceneObject.AddComponent<ControlsScreen>();
        screen.panel = root.SceneObject.AddComponent<UiPanel>();
        // The panel's back event and the Back button share one method, so both end a wait first
        // and close only when none is running.
        screen.panel.OnBack.AddListener(screen.Back);
        // In the height, 174 is the distance from the card's top to the first row's centre: 120 to
        // the header plus one row of 54. Fourteen rows give 1037 units; a fifteenth gives 1091 and
        // no longer fits.
        var rows = ControlBindings.All.Count + ControlBindings.Fixed.Count;
        // Title, header, the rows, then the two buttons: it fits the 1080-unit reference height.
        var height = 174f + (rows - 1) * RowHeight + RowHeight / 2f + 20f + ButtonHeight + 30f;
        var card = UiBuilder.Panel(root, CardColor, 40, "Card").At(UiAnchor.Center, Vector2.Zero, new Vector2(1500f, height));
        var title = UiBuilder.Text(card, "Controls", 60f, Color.White).At(UiAnchor.Top, new Vector2(0f, -55f), new Vector2(1200f, 76f), UiAnchor.Center);
        title.FontStyle = UiFontStyle.Bold;
        // Offsets run downwards from the card's top as negative numbers and mark row centres, so
        // each row just subtracts RowHeight.
        var y = -120f;
        Header(card, y);
        y -= RowHeight;
        for (var i = 0; i < ControlBindings.All.Count; i++)
        {
            var c = ControlBindings.All[i];
            // A for loop has one variable for all its passes, so a lambda capturing i would see
            // the final count. The copy gives each cell its own row.
            var row = i;
            Label(card, c.Label, y, Color.White);
            var key = Cell(card, 720f, y, () => screen.BeginWait(row, false), "Key " + c.Id);
            screen.keyCells.Add(key);
            screen._keyTexts.Add(key.GetComponentInChildren<UiText>()!);
            // An action without a default pad button cannot be given one here: it shows plain
            // text, and BeginWait refuses it as well.
            if (c.DefaultButton != null)
            {
                var pad = Cell(card, 1120f, y, () => screen.BeginWait(row, true), "Pad " + c.Id);
                screen.padCells.Add(pad);
                screen._padTexts.Add(pad.GetComponentInChildren<UiText>()!);
            }
            else
            {
                screen.padCells.Add(null);
                screen._padTexts.Add(null);
                Fixed(card, c.PadText, 1120f, y);
            }
            y -= RowHeight;
        }
        // These rows have no cells and enter no list. They only continue the layout, so row
        // numbers still equal indices into ControlBindings.All.
        foreach (var (label, keys, pad) in ControlBindings.Fixed)
        {
            Label(card, label, y, Muted);
            Fixed(card, keys, 720f, y);
            Fixed(card, pad, 1120f, y);
            y -= RowHeight;
        }
        screen.resetButton = UiBuilder.Button(card, "Reset to defaults", screen.ResetToDefaults, new Vector2(480f, ButtonHeight), UiStyle.Danger, null, "Reset Button")
            .At(UiAnchor.Bottom, new Vector2(-280f, 30f), new Vector2(480f, ButtonHeight), new Vector2(0.5f, 0f));
        screen.backButton = UiBuilder.Button(card, "Back", screen.Back, new Vector2(480f, ButtonHeight), UiStyle.Success, null, "Back Button")
            .At(UiAnchor.Bottom, new Vector2(280f, 30f), new Vector2(480f, ButtonHeight), new Vector2(0.5f, 0f));
        screen.panel.FirstSelected = screen.backButton;
        // The cells still read "-" at this point; Open fills them in before it shows the panel.
        root.SceneObject.SetActive(false);
        return screen;
    }

    private static void Header(Component card, float y)
    {
        Label(card, "Action", y, Muted);
        Fixed(card, "Keyboard / mouse", 720f, y);
        Fixed(card, "Gamepad", 1120f, y);
    }

    /// <summary>
    /// The pivot is the left edge, so x 70 is where the text begins, while Fixed and Cell treat
    /// their x as the column's centre.
    /// </summary>
    private static void Label(Component card, string text, float y, Color color)
    {
        var t = UiBuilder.Text(card, text, 34f, color, TextAnchor.MiddleLeft).At(UiAnchor.TopLeft, new Vector2(70f, y), new Vector2(560f, RowHeight), new Vector2(0f, 0.5f));
        t.Wrap = false;
    }

    private static void Fixed(Component card, string text, float x, float y)
    {
        var t = UiBuilder.Text(card, text, 30f, Muted).At(UiAnchor.TopLeft, new Vector2(x, y), new Vector2(380f, RowHeight), new Vector2(0.5f, 0.5f));
        t.Wrap = false;
    }

    /// <summary>
    /// Being 8 units lower than the row leaves a gap between neighbouring cells. The "-" is
    /// replaced by Refresh.
    /// </summary>
    private static UiButton Cell(Component card, float x, float y, Action onClick, string name)
    {
        var b = UiBuilder.Button(card, "-", onClick, new Vector2(340f, RowHeight - 8f), CellColor, null, name)
            .At(UiAnchor.TopLeft, new Vector2(x, y), new Vector2(340f, RowHeight - 8f), new Vector2(0.5f, 0.5f));
        var label = b.GetComponentInChildren<UiText>();
        if (label != null) label.FontSize = 30f;
        return b;
    }

    public void Open()
    {
        if (panel == null) return;
        // Drops a leftover wait, so the screen opens with the bindings shown and navigation free.
        _waitingRow = -1;
        Refresh();
        panel.SceneObject.SetActive(true);
    }

    public void Close()
    {
        // Cleared before the panel is deactivated, so OnDisabled finds no wait left to end.
        _waitingRow = -1;
        UiNavigation.IsCapturing = false;
        panel?.SceneObject.SetActive(false);
    }

    protected override void OnDisabled()
    {
        // Covers the screen being disabled without Close. The capture flag is shared, so it is
        // released only if a wait of this screen was holding it.
        if (_waitingRow >= 0) UiNavigation.IsCapturing = false;
        _waitingRow = -1;
    }

    /// <summary>Back: a wait for a key ends without a change; otherwise the screen closes.</summary>
    public void Back()
    {
        if (_waitingRow >= 0)
        {
            // Must be cleared before Refresh, which would otherwise show the prompt again and keep
            // navigation captured.
            _waitingRow = -1;
            Refresh();
            return;
        }
        Close();
    }

    public void ResetToDefaults()
    {
        ControlBindings.ResetToDefaults();
        _waitingRow = -1;
        Refresh();
    }

    /// <summary>The row's next key (or pad button) press becomes its binding.</summary>
    public void BeginWait(int row, bool pad)
    {
        // A bad row or a pad request on a row without one is ignored, and a wait already running
        // goes on. A valid request replaces it, so a single cell waits at a time.
        if (row < 0 || row >= ControlBindings.All.Count) return;
        if (pad && ControlBindings.All[row].DefaultButton == null) return;
        _waitingRow = row;
        _waitingForPad = pad;
        // Remembers the current input update so that OnFrame can ignore presses belonging to it.
        _waitStartUpdate = InputSystem.UpdateCount;
        Refresh();
    }

    protected override void OnFrame()
    {
        // The press that started the wait (Enter, a click) is not the answer.
        if (_waitingRow < 0 || InputSystem.UpdateCount == _waitStartUpdate) return;
        // Tested ahead of both binding branches, so Escape and the East button cancel either kind
        // of wait and cannot be bound here.
        if (InputSystem.Keyboard.WasPressedThisFrame(Key.Escape) || InputSystem.Gamepad.WasPressedThisFrame(GamepadButton.East))
        {
            Back();
            return;
        }
        var c = ControlBindings.All[_waitingRow];
        if (_waitingForPad)
        {
            var pad = InputSystem.Gamepad;
            foreach (var button in PadButtons)
            {

                // A reserved button is passed over and the wait continues, so the player can
                // simply press another.
                if (!pad.WasPressedThisFrame(button) || ControlBindings.IsReserved(button) || button == GamepadButton.East) continue;
                ControlBindings.SetButton(c, button);
                Log.Info($"Controls: {c.Label} is now {button} on the pad");
                _waitingRow = -1;
                Refresh();
                return;
            }
            // Ends the frame here so that a pad wait never takes a keyboard key.
            return;
        }
        var keyboard = InputSystem.Keyboard;
        // Tries the key numbers from 1 up to and including OemBackslash. If two usable keys go
        // down in one frame, the lower number wins.
        for (var k = 1; k < (int)Key.OemBackslash + 1; k++)
        {
            var key = (Key)k;
            if (!keyboard.WasPressedThisFrame(key) || ControlBindings.IsReserved(key)) continue;
            ControlBindings.SetKey(c, key);
            Log.Info($"Controls: {c.Label} is now {key}");
            _waitingRow = -1;
            Refresh();
            return;
        }
    }

    /// <summary>Shows every binding as it stands now.</summary>
    public void Refresh()
    {
        // While a row waits, the arrows and the pad's buttons are answers, not moves of the focus.
        UiNavigation.IsCapturing = _waitingRow >= 0 && IsOpen;
        // The second bound guards the text lists, which stay empty on a screen that Build did not
        // fill.
        for (var i = 0; i < ControlBindings.All.Count && i < _keyTexts.Count; i++)
        {
            var c = ControlBindings.All[i];
            var waitingKey = _waitingRow == i && !_waitingForPad;
            _keyTexts[i].Text = waitingKey ? "Press a key..." : ControlBindings.NameOf(ControlBindings.KeyOf(c));
            Tint(keyCells[i], waitingKey);
            // Rows with null pad entries are skipped; their fixed text was written once by Build.
            if (_padTexts[i] is { } padText && ControlBindings.ButtonOf(c) is { } button)
            {
                var waitingPad = _waitingRow == i && _waitingForPad;
                padText.Text = waitingPad ? "Press a button..." : ControlBindings.NameOf(button);
                Tint(padCells[i], waitingPad);
            }
        }
    }

    private static void Tint(UiButton? cell, bool waiting)
    {
        // A missing cell, or one whose graphic is not a UiImage, is left alone.
        if (cell?.TargetGraphic is UiImage img) img.Color = waiting ? WaitingColor : CellColor;
    }
}
