/*
 * Shows the newest saved drives in a fixed set of row buttons, starts the one clicked, and keeps
 * the HUD's record button in step with the drive. Build makes the panel once, hidden; Open has
 * Refresh read the folder into _entries and fill the rows before the panel appears. A row and its
 * entry share one index: the row's Press finds the list above it and calls Play, which hands the
 * entry's path to DriveRecordControl. The record button works apart from the list and goes to that
 * same control.
 */
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Scene;
using Longroad.Engine.UI;
using Longroad.Engine.Vehicles;
using Longroad.Game.Vehicle.Hud;
using Icons = Longroad.Engine.UI.UiIcons;

namespace Longroad.Game.Vehicle.Replay;

/// <summary>
/// The list of saved drives, opened from the options panel: the newest recordings, one row each, and a
/// click on a playable row puts the player's vehicle where that drive began and drives it again.
/// </summary>
public sealed class ReplayList : Component
{
    /// <summary>
    /// Both the number of buttons Build makes and the most recordings Refresh asks for, so no entry
    /// is left without an index for its row.
    /// </summary>
    public const int Rows = 6;

    public const string EmptyText = "No drives recorded yet. Press R while driving (or the Record button) to record one.";

    public UiText? statusText;
    public UIDashboardDisplay? hud;

    private readonly List<DriveRecordingEntry> _entries = new();
    /// <summary>
    /// Null until FindRows first runs; after that a slot stays null when no child button carries
    /// its index.
    /// </summary>
    private UiButton?[]? _rows;
    private UiText?[]? _rowTexts;

    /// <summary>The row buttons, top first (found among the panel's children, so a copy of the HUD finds its own).</summary>
    public IReadOnlyList<UiButton?> RowButtons
    {
        get
        {
            FindRows();
            return _rows!;
        }
    }

    public IReadOnlyList<UiText?> RowTexts
    {
        get
        {
            FindRows();
            return _rowTexts!;
        }
    }

    private void FindRows()
    {
        if (_rows != null) return;
        _rows = new UiButton?[Rows];
        _rowTexts = new UiText?[Rows];
        foreach (var row in SceneObject.GetComponentsInChildren<ReplayRowButton>(true))
        {
            // The cast turns a negative index into a huge number (-1 becomes 4294967295), so one
            // test rejects both ends before the arrays are written.
            if ((uint)row.index >= Rows) continue;
            _rows[row.index] = row.GetComponent<UiButton>();
            _rowTexts[row.index] = row.SceneObject.Transform.Find("Label")?.SceneObject.GetComponent<UiText>();
        }
    }

    /// <summary>
    /// The live list, not a copy: Refresh clears and refills it, so a held reference changes with
    /// the next opening.
    /// </summary>
    public IReadOnlyList<DriveRecordingEntry> Entries => _entries;

    public bool IsOpen => SceneObject.ActiveInHierarchy;

    public void Open()
    {
        Refresh();
        SceneObject.SetActive(true);
    }

    public void Close() => SceneObject.SetActive(false);

    /// <summary>Reads the recordings folder again and fills the rows.</summary>
    public void Refresh()
    {
        _entries.Clear();
        _entries.AddRange(DriveRecordings.List(Rows));
        FindRows();
        // Runs over the slots rather than the entries, so leftover rows are hidden: with two
        // recordings, rows 0 and 1 show and 2 to 5 do not.
        for (var i = 0; i < Rows; i++)
        {
            var shown = i < _entries.Count;
            if (_rows![i] is { } b)
            {
                b.SceneObject.SetActive(shown);
                // A recording that could not be read keeps its row, where Describe gives the
                // reason, but the row cannot be pressed.
                b.Interactable = shown && _entries[i].IsPlayable;
                // The play mark only on a drive that can be played.
                b.SceneObject.Transform.Find("Icon")?.SceneObject.SetActive(shown && _entries[i].IsPlayable);
            }
            if (shown && _rowTexts![i] is { } t) t.Text = _entries[i].Describe();
        }
        var status = DriveRecordControl.HaveInstance ? DriveRecordControl.Instance.Status : "";
        // An empty list takes precedence over the control's status, and the prompt appears only
        // when there are entries and no status.
        if (statusText != null) statusText.Text = _entries.Count == 0 ? EmptyText : status.Length > 0 ? status : "Pick a drive to watch your vehicle drive it again.";
    }

    /// <summary>Plays row <paramref name="index"/>; the panels close when it starts.</summary>
    public void Play(int index)
    {
        // Checked against the entries loaded, not Rows: with two recordings, index 4 is ignored.
        if ((uint)index >= (uint)_entries.Count) return;
        var control = DriveRecordControl.Instance;
        if (!control.Play(_entries[index].Path))
        {
            // When the control refuses, the list stays open and shows its reason, so another row
            // can be picked.
            if (statusText != null) statusText.Text = control.Status;
            return;
        }
        Close();
        hud?.ContinueAndClose();
    }

    internal static ReplayList Build(UIDashboardDisplay hud, Component canvas, Color card, Color dim)
    {
        var group = UiBuilder.Group(canvas, 1f, "Replay Panel");
        UiBuilder.Panel(group, dim, 0, "Dim");
        var box = UiBuilder.Panel(group, card, 48, "Card").At(UiAnchor.Center, Vector2.Zero, new Vector2(1500f, 940f));
        DashboardBuilder.Outline(box);
        var list = group.SceneObject.AddComponent<ReplayList>();
        list.hud = hud;
        var title = DashboardBuilder.Label(box, "Drive recordings", 64f, TextAnchor.MiddleCenter, "Title")
            .At(UiAnchor.Top, new Vector2(0f, -28f), new Vector2(900f, 84f), new Vector2(0.5f, 1f));
        title.Color = UiStyle.Gold;
        var status = UiBuilder.Text(box, EmptyText, 32f, Color.White, TextAnchor.MiddleCenter, "Status")
            .At(UiAnchor.Top, new Vector2(0f, -120f), new Vector2(1400f, 60f), new Vector2(0.5f, 1f));
        status.Wrap = false;
        list.statusText = status;
        for (var i = 0; i < Rows; i++)
        {
            // Row tops step down by 108 for a height of 96, which leaves a gap of 12: row 0 starts
            // at -200, row 1 at -308.
            var row = UiBuilder.Button(box, "…", null, new Vector2(1380f, 96f), UiStyle.Primary, Icons.Play, $"Replay Row {i}")
                .At(UiAnchor.Top, new Vector2(0f, -200f - i * 108f), new Vector2(1380f, 96f), new Vector2(0.5f, 1f));
            row.SceneObject.AddComponent<ReplayRowButton>().index = i;
            row.OnClick.Bind(row.GetComponent<ReplayRowButton>()!, nameof(ReplayRowButton.Press));
            var label = row.SceneObject.Transform.Find("Label")?.SceneObject.GetComponent<UiText>();
            if (label != null)
            {
                label.FontSize = 34f;
                label.Alignment = TextAnchor.MiddleLeft;
            }
            row.SceneObject.SetActive(false);
        }
        var close = DashboardBuilder.BigButton(box, "Back", Icons.Close, UiStyle.Danger, new Vector2(340f, 110f), hud, nameof(UIDashboardDisplay.ContinueAndClose));
        // The button was made with the HUD's ContinueAndClose as its handler; that is cleared
        // first so Back closes just this list.
        close.OnClick.RemoveAllListeners();
        close.OnClick.Bind(list, nameof(Close));
        close.At(UiAnchor.Bottom, new Vector2(0f, 36f), new Vector2(340f, 110f), new Vector2(0.5f, 0f));
        var panel = group.SceneObject.AddComponent<UiPanel>();
        panel.OnBack.Bind(list, nameof(Close));
        group.SceneObject.SetActive(false);

        // Its way in: a button in the options panel's top-left corner (the banner ad covers the top right).
        if (hud.optionPanel?.SceneObject.Transform.Find("Card") is { } options)
        {
            // Without an options panel holding a "Card" child no button is made, and the list
            // opens only through a direct call to Open.
            var open = UiBuilder.Button(options.SceneObject.GetComponent<UiRect>()!, "Replays", null, new Vector2(270f, 76f), UiStyle.Primary, Icons.Play, "Replays Button")
                .At(UiAnchor.TopLeft, new Vector2(40f, -26f), new Vector2(270f, 76f), new Vector2(0f, 1f));
            open.OnClick.Bind(list, nameof(Open));
        }
        return list;
    }
}

/// <summary>One row of the replay list: plays its recording.</summary>
public sealed class ReplayRowButton : Component
{
    public int index;

    public void Press()
    {
        // Looked up at each press instead of stored, so a row in a copied HUD plays through the
        // copy's own list.
        var list = GetComponentInParent<ReplayList>();
        list?.Play(index);
    }
}

/// <summary>
/// The HUD's record button: shown while the player drives, it starts and stops recording (like R) and
/// reads "Stop" while a drive is being recorded or played.
/// </summary>
public sealed class RecordButtonView : Component
{
    public UiButton? button;
    public UiText? caption;

    protected override void OnLateFrame()
    {
        var driving = VehicleManager.ActivePlayerVehicle != null && HudLinks.Game.IsDriving;
        if (button != null && button.SceneObject.ActiveSelf != driving) button.SceneObject.SetActive(driving);
        if (caption == null) return;
        // Anything but Neutral reads "Stop", which covers recording and replaying with one test.
        var text = VehicleManager.RecordMode == VehicleRecordMode.Neutral ? "Record" : "Stop";
        if (caption.Text != text) caption.Text = text;
    }

    public void Press()
    {
        if (DriveRecordControl.HaveInstance) DriveRecordControl.Instance.ToggleRecording();
    }

    internal static void Build(Component safe, Vector2 position)
    {
        var node = UiBuilder.Node(safe, "Record");
        // The view sits on the parent node, not on the button it hides, so hiding the button
        // leaves the view active to show it again.
        var view = node.SceneObject.AddComponent<RecordButtonView>();
        var b = UiBuilder.Button(node, "Record", null, new Vector2(220f, 80f), UiStyle.Danger, UiSprite.Circle(128), "Record Button")
            .At(UiAnchor.TopLeft, position, new Vector2(220f, 80f), new Vector2(0f, 1f));
        b.OnClick.Bind(view, nameof(Press));
        view.button = b;
        view.caption = b.SceneObject.Transform.Find("Label")?.SceneObject.GetComponent<UiText>();
        b.SceneObject.SetActive(false);
    }
}
