/*
 * Runs a dropdown whose open list lives outside it, as two objects created under the root canvas:
 * a full-size blocker and, over it, the list with one button per option. Show builds both from the
 * current options, and Hide removes both, whether a row was chosen, the blocker or the dropdown
 * was clicked, or the component was disabled. Value changes go through Set, which clamps the
 * index, refreshes the caption and decides whether listeners hear of it.
 */
using System.Numerics;
using Longroad.Engine.Scene;

namespace Longroad.Engine.UI;

/// <summary>
/// A choice among text options. A click opens a list on top of its canvas (below the dropdown, or above
/// it when there is no room); choosing an item sets <see cref="Value"/>, which shows in
/// <see cref="CaptionText"/> and fires <see cref="OnValueChanged"/>. A click anywhere else closes the list.
/// </summary>
public sealed class UiDropdown : UiSelectable
{
    [SerializeField] private int _value;
    [SerializeField] private UiText? _captionText;
    /// <summary>
    /// Editing this list directly updates neither the caption nor an open list; SetOptions also
    /// clamps the value and refreshes the caption.
    /// </summary>
    public List<string> Options = new();
    public float ItemHeight = 72f;
    public float ItemFontSize = 34f;
    public Color ListColor = new(0.12f, 0.14f, 0.2f, 1f);
    /// <summary>
    /// Alpha 0 lets ListColor show through unselected rows.
    /// </summary>
    public Color ItemColor = new(1f, 1f, 1f, 0f);
    public Color SelectedItemColor = new(0.25f, 0.55f, 1f, 1f);
    public Color ItemTextColor = Color.White;

    public readonly UiEvent<int> OnValueChanged = new();

    /// <summary>
    /// Set together by Show and cleared together by Hide.
    /// </summary>
    private SceneObject? _list;
    private SceneObject? _blocker;

    public UiText? CaptionText
    {
        get => _captionText;
        set
        {
            _captionText = value;
            RefreshShownValue();
        }
    }

    /// <summary>Index of the chosen option, kept within the options.</summary>
    public int Value
    {
        get => _value;
        set => Set(value, true);
    }

    public bool IsExpanded => SceneObject.Exists(_list);

    /// <summary>The list's item objects while it is open (item i is option i).</summary>
    public UiButton? GetItem(int index)
    {
        if (!SceneObject.Exists(_list)) return null;
        var t = _list.Transform;
        // Child index equals option index because Show parents only the rows to the list, in
        // option order.
        return index >= 0 && index < t.ChildCount ? t.GetChild(index).SceneObject.GetComponent<UiButton>() : null;
    }

    public void SetValueWithoutNotify(int value) => Set(value, false);

    public void SetOptions(IEnumerable<string> options)
    {
        Options.Clear();
        Options.AddRange(options);
        // Keeps the old index where it still fits: index 4 with two new options becomes 1, without
        // notifying.
        Set(_value, false);
        RefreshShownValue();
    }

    private void Set(int value, bool notify)
    {
        var v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        var changed = v != _value;
        _value = v;
        // Refreshed even when the index is unchanged, since the text at that index may differ.
        RefreshShownValue();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    public void RefreshShownValue()
    {
        if (_captionText != null) _captionText.Text = Options.Count == 0 ? "" : Options[Math.Clamp(_value, 0, Options.Count - 1)];
    }

    protected internal override void OnPointerClick(UiPointerEventData e)
    {
        if (!IsInteractable()) return;
        UiButton.ClickSound?.Invoke();
        if (IsExpanded) Hide();
        else Show();
    }

    public void Show()
    {
        if (IsExpanded || Options.Count == 0) return;
        var canvas = UiLayout.FindRootCanvas(Transform);
        if (canvas == null) return;
        var root = canvas.SceneObject;
        var scale = canvas.ScaleFactor;
        var self = GetComponent<UiRect>();
        if (self == null) return;

        _blocker = SceneObject.CreateChild("Dropdown Blocker", root);
        _blocker.AddComponent<UiRect>().Fill();
        _blocker.AddComponent<UiImage>().Color = Color.Clear;
        _blocker.AddComponent<UiDropdownBlocker>().Owner = this;

        var screen = self.ScreenRect;
        // Screen pixels run downwards and canvas units upwards, so y is flipped after dividing by
        // the scale. At height 1080 and scale 1, a dropdown from y 400 to 490 gets top 680 and
        // bottom 590.
        var canvasHeight = Screen.Height / scale;
        var left = screen.X / scale;
        var top = canvasHeight - screen.Y / scale;
        var bottom = canvasHeight - screen.YMax / scale;
        var width = screen.Width / scale;
        var height = ItemHeight * Options.Count + 12f;
        // Below is also the fallback when neither side has room. With bottom 590, three rows of 72
        // need 228 and fit below.
        var below = bottom - height >= 0 || top + height > canvasHeight;

        _list = SceneObject.CreateChild("Dropdown List", root);
        var listRect = _list.AddComponent<UiRect>();
        // The pivot is the list's top edge when it hangs below and its bottom edge when it grows
        // upwards.
        listRect.Place(Vector2.Zero, below ? new Vector2(left, bottom - 4f) : new Vector2(left, top + 4f), new Vector2(width, height), new Vector2(0f, below ? 1f : 0f));
        var bg = _list.AddComponent<UiImage>();
        bg.Sprite = UiSprite.RoundedRect(16);
        bg.Type = UiImageType.Sliced;
        bg.Color = ListColor;

        for (var i = 0; i < Options.Count; i++)
        {
            var item = SceneObject.CreateChild("Item " + i, _list);
            item.AddComponent<UiRect>().Stretch(new Vector2(0f, 1f), new Vector2(1f, 1f)).SizeDelta = new Vector2(-12f, ItemHeight - 4f);
            // Offsets run down from the list's top edge to each row's centre: with height 72, row
            // 0 is at -42 and row 1 at -114. The 6 is half of the 12 added to the list's height.
            item.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(0f, -6f - ItemHeight * (i + 0.5f));
            var img = item.AddComponent<UiImage>();
            img.Sprite = UiSprite.RoundedRect(12);
            img.Type = UiImageType.Sliced;
            img.Color = i == _value ? SelectedItemColor : ItemColor;
            var button = item.AddComponent<UiButton>();
            // A copy per pass; capturing i itself would make every row choose Options.Count.
            var index = i;
            button.OnClick.AddListener(() => Choose(index));
            var label = SceneObject.CreateChild("Label", item);
            label.AddComponent<UiRect>().Fill(20f, 0f, 20f, 0f);
            var text = label.AddComponent<UiText>();
            text.Text = Options[i];
            text.FontSize = ItemFontSize;
            text.Color = ItemTextColor;
            text.Alignment = TextAnchor.MiddleLeft;
            text.Wrap = false;
        }
    }

    private void Choose(int index)
    {
        // Listeners run while the list is still open; picking the current option only closes it.
        Value = index;
        Hide();
    }

    public void Hide()
    {
        Remove(ref _list);
        Remove(ref _blocker);
    }

    private static void Remove(ref SceneObject? obj)
    {
        if (SceneObject.Exists(obj))
        {
            obj.SetActive(false);
            Objects.Destroy(obj);
        }
        obj = null;
    }

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        // The list and blocker are not children of the dropdown, so disabling it would otherwise
        // leave them on screen.
        Hide();
    }

    protected internal override void Start() => RefreshShownValue();
}

/// <summary>The invisible sheet behind an open dropdown list: a click on it closes the list.</summary>
internal sealed class UiDropdownBlocker : UiPointerHandler
{
    public UiDropdown? Owner;

    protected internal override void OnPointerClick(UiPointerEventData e)
    {
        if (Component.Exists(Owner)) Owner.Hide();
    }
}
