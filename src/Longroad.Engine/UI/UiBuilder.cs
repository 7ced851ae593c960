using System.Numerics;
using Longroad.Engine.Scene;

namespace Longroad.Engine.UI;

/// <summary>
/// Terse construction of screens in code. Every method creates a child of <c>parent</c> (live or
/// template alike) and returns its main component; position it with the layout extensions
/// (<see cref="At{T}"/>, <see cref="Fill{T}"/>, <see cref="Stretch{T}"/>).
/// </summary>
public static class UiBuilder
{
    /// <summary>A root canvas; <paramref name="template"/> makes it a template to instantiate later.</summary>
    public static Canvas Canvas(string name = "Canvas", int sortOrder = 0, bool template = false)
    {
        var obj = template ? SceneObject.CreateTemplate(name) : new SceneObject(name);
        obj.AddComponent<UiRect>();
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An empty element filling its parent (a group to lay things out in).</summary>
    public static UiRect Node(Component parent, string name = "Node")
    {
        var obj = SceneObject.CreateChild(name, parent.SceneObject);
        return obj.AddComponent<UiRect>().Fill();
    }

    /// <summary>A filled panel covering its parent: plain colour, or rounded when <paramref name="cornerRadius"/> is above 0.</summary>
    public static UiImage Panel(Component parent, Color color, int cornerRadius = 0, string name = "Panel")
    {
        var image = Node(parent, name).SceneObject.AddComponent<UiImage>();
        image.Color = color;
        if (cornerRadius > 0)
        {
            image.Sprite = UiSprite.RoundedRect(cornerRadius);
            image.Type = UiImageType.Sliced;
        }
        return image;
    }

    /// <summary>A sprite of the given size, centred in its parent.</summary>
    public static UiImage Image(Component parent, UiSprite? sprite, Color color, Vector2 size, string name = "Image")
    {
        var obj = SceneObject.CreateChild(name, parent.SceneObject);
        obj.AddComponent<UiRect>().Place(UiAnchor.Center, Vector2.Zero, size);
        var image = obj.AddComponent<UiImage>();
        image.Sprite = sprite;
        image.Color = color;
        image.PreserveAspect = sprite != null;
        return image;
    }

    /// <summary>An image that shows a fraction of itself (bars, radial timers).</summary>
    public static UiImage FillImage(Component parent, UiSprite? sprite, Color color, Vector2 size, UiFillMethod method, float amount, string name = "Fill")
    {
        var image = Image(parent, sprite, color, size, name);
        image.Type = UiImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = method switch
        {
            UiFillMethod.Horizontal => UiFillOrigin.Left,
            UiFillMethod.Vertical => UiFillOrigin.Bottom,
            _ => UiFillOrigin.Top,
        };
        image.FillAmount = amount;
        return image;
    }

    /// <summary>A label filling its parent.</summary>
    public static UiText Text(Component parent, string text, float size = 36f, Color? color = null, TextAnchor align = TextAnchor.MiddleCenter, string name = "Text")
    {
        var t = Node(parent, name).SceneObject.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color ?? UiStyle.Text;
        t.Alignment = align;
        return t;
    }

    /// <summary>A rounded button with a bold label and, optionally, an icon left of it.</summary>
    public static UiButton Button(Component parent, string text, Action? onClick = null, Vector2? size = null, Color? color = null,
        UiSprite? icon = null, string? name = null)
    {
        var obj = SceneObject.CreateChild(name ?? "Button " + text, parent.SceneObject);
        var sz = size ?? new Vector2(360f, 110f);
        obj.AddComponent<UiRect>().Place(UiAnchor.Center, Vector2.Zero, sz);
        var bg = obj.AddComponent<UiImage>();
        bg.Sprite = UiSprite.RoundedRect(UiStyle.CornerRadius);
        bg.Type = UiImageType.Sliced;
        bg.Color = color ?? UiStyle.Primary;
        var button = obj.AddComponent<UiButton>();
        if (onClick != null) button.OnClick.AddListener(onClick);

        var labelLeft = 24f;
        if (icon != null)
        {
            var iconSize = MathF.Min(sz.Y * 0.6f, 96f);
            var img = Image(button, icon, UiStyle.Text, new Vector2(iconSize), "Icon");
            img.RaycastTarget = false;
            img.Rect.Place(UiAnchor.Left, new Vector2(sz.Y * 0.3f, 0f), new Vector2(iconSize), new Vector2(0f, 0.5f));
            labelLeft = sz.Y * 0.3f + iconSize;
        }
        if (text.Length > 0)
        {
            var label = Text(button, text, MathF.Min(UiStyle.ButtonFontSize, sz.Y * 0.42f), UiStyle.Text, TextAnchor.MiddleCenter, "Label");
            label.FontStyle = UiFontStyle.Bold;
            label.Wrap = false;
            label.ShadowColor = UiStyle.TextShadow;
            label.ShadowOffset = new Vector2(0f, -3f);
            label.Rect.Fill(labelLeft, 0f, 24f, 0f);
        }
        return button;
    }

    /// <summary>A round (or rounded-square) button showing only an icon.</summary>
    public static UiButton IconButton(Component parent, UiSprite icon, Action? onClick = null, float size = 120f, Color? color = null,
        bool round = true, string name = "Icon Button")
    {
        var obj = SceneObject.CreateChild(name, parent.SceneObject);
        obj.AddComponent<UiRect>().Place(UiAnchor.Center, Vector2.Zero, new Vector2(size));
        var bg = obj.AddComponent<UiImage>();
        bg.Sprite = round ? UiSprite.Circle(128) : UiSprite.RoundedRect(UiStyle.CornerRadius);
        bg.Type = round ? UiImageType.Simple : UiImageType.Sliced;
        bg.Color = color ?? UiStyle.Primary;
        var button = obj.AddComponent<UiButton>();
        if (onClick != null) button.OnClick.AddListener(onClick);
        var img = Image(button, icon, UiStyle.Text, new Vector2(size * 0.58f), "Icon");
        img.RaycastTarget = false;
        return button;
    }

    /// <summary>A horizontal slider: rounded track, coloured fill and a round handle.</summary>
    public static UiSlider Slider(Component parent, float value = 0f, Action<float>? onChanged = null, Vector2? size = null, Color? fillColor = null,
        string name = "Slider")
    {
        var sz = size ?? new Vector2(560f, 56f);
        var obj = SceneObject.CreateChild(name, parent.SceneObject);
        obj.AddComponent<UiRect>().Place(UiAnchor.Center, Vector2.Zero, sz);
        var slider = obj.AddComponent<UiSlider>();

        var track = Panel(slider, UiStyle.Track, (int)(sz.Y * 0.25f), "Background");
        track.Rect.Stretch(new Vector2(0f, 0.3f), new Vector2(1f, 0.7f));
        var fillArea = Node(slider, "Fill Area");
        fillArea.Stretch(new Vector2(0f, 0.3f), new Vector2(1f, 0.7f));
        var fill = Panel(fillArea, fillColor ?? UiStyle.Primary, (int)(sz.Y * 0.25f), "Fill");
        var handleArea = Node(slider, "Handle Slide Area");
        handleArea.Fill(sz.Y * 0.5f, 0f, sz.Y * 0.5f, 0f);
        var handleObj = SceneObject.CreateChild("Handle", handleArea.SceneObject);
        var handleRect = handleObj.AddComponent<UiRect>();
        handleRect.SizeDelta = new Vector2(sz.Y, 0f);
        var handle = handleObj.AddComponent<UiImage>();
        handle.Sprite = UiSprite.Circle(128);
        handle.Color = Color.White;

        slider.FillRect = fill.Rect;
        slider.HandleRect = handleRect;
        slider.TargetGraphic = handle;
        slider.SetValueWithoutNotify(value);
        if (onChanged != null) slider.OnValueChanged.AddListener(onChanged);
        return slider;
    }

    /// <summary>A dropdown showing the chosen option and an arrow; its list opens on click.</summary>
    public static UiDropdown Dropdown(Component parent, IEnumerable<string> options, int value = 0, Action<int>? onChanged = null, Vector2? size = null,
        string name = "Dropdown")
    {
        var sz = size ?? new Vector2(480f, 90f);
        var obj = SceneObject.CreateChild(name, parent.SceneObject);
        obj.AddComponent<UiRect>().Place(UiAnchor.Center, Vector2.Zero, sz);
        var bg = obj.AddComponent<UiImage>();
        bg.Sprite = UiSprite.RoundedRect(UiStyle.CornerRadius);
        bg.Type = UiImageType.Sliced;
        bg.Color = new Color(0.16f, 0.19f, 0.27f, 0.95f);
        var dropdown = obj.AddComponent<UiDropdown>();
        var label = Text(dropdown, "", MathF.Min(36f, sz.Y * 0.42f), UiStyle.Text, TextAnchor.MiddleLeft, "Label");
        label.Wrap = false;
        label.Rect.Fill(28f, 0f, sz.Y, 0f);
        var arrow = Image(dropdown, UiIcons.Arrow, UiStyle.Text, new Vector2(sz.Y * 0.42f), "Arrow");
        arrow.RaycastTarget = false;
        arrow.Rect.Place(UiAnchor.Right, new Vector2(-sz.Y * 0.5f, 0f), new Vector2(sz.Y * 0.42f), UiAnchor.Center);
        arrow.Transform.LocalEulerAngles = new Vector3(0f, 0f, -90f);
        dropdown.ItemHeight = sz.Y * 0.8f;
        dropdown.ItemFontSize = label.FontSize;
        dropdown.Options.AddRange(options);
        dropdown.CaptionText = label;
        dropdown.SetValueWithoutNotify(value);
        if (onChanged != null) dropdown.OnValueChanged.AddListener(onChanged);
        return dropdown;
    }

    /// <summary>A check box with a label to its right.</summary>
    public static UiToggle Toggle(Component parent, string text, bool isOn = false, Action<bool>? onChanged = null, Vector2? size = null,
        string name = "Toggle")
    {
        var sz = size ?? new Vector2(420f, 72f);
        var obj = SceneObject.CreateChild(name, parent.SceneObject);
        obj.AddComponent<UiRect>().Place(UiAnchor.Center, Vector2.Zero, sz);
        // A clear hit area so that the label is clickable too.
        obj.AddComponent<UiImage>().Color = Color.Clear;
        var toggle = obj.AddComponent<UiToggle>();
        var box = Image(toggle, UiSprite.RoundedRect(14), Color.White, new Vector2(sz.Y), "Background");
        box.Type = UiImageType.Sliced;
        box.PreserveAspect = false;
        box.Rect.Place(UiAnchor.Left, Vector2.Zero, new Vector2(sz.Y), new Vector2(0f, 0.5f));
        var check = Image(box, UiIcons.Check, UiStyle.Primary, new Vector2(sz.Y * 0.8f), "Checkmark");
        check.RaycastTarget = false;
        var label = Text(toggle, text, sz.Y * 0.5f, UiStyle.Text, TextAnchor.MiddleLeft, "Label");
        label.Rect.Fill(sz.Y + 20f, 0f, 0f, 0f);
        toggle.TargetGraphic = box;
        toggle.Graphic = check;
        toggle.SetIsOnWithoutNotify(isOn);
        if (onChanged != null) toggle.OnValueChanged.AddListener(onChanged);
        return toggle;
    }

    /// <summary>A canvas group over an element filling the parent (fade, lock or pass-through a whole panel).</summary>
    public static UiCanvasGroup Group(Component parent, float alpha = 1f, string name = "Group")
    {
        var g = Node(parent, name).SceneObject.AddComponent<UiCanvasGroup>();
        g.Alpha = alpha;
        return g;
    }

    // ---- layout extensions ----

    private static UiRect RectOf(Component c) => c as UiRect ?? c.GetComponent<UiRect>() ?? c.SceneObject.AddComponent<UiRect>();

    /// <summary>Anchors at one point, the pivot at <paramref name="position"/> from it (pivot defaults to the anchor).</summary>
    public static T At<T>(this T c, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null) where T : Component
    {
        RectOf(c).Place(anchor, position, size, pivot);
        return c;
    }

    /// <summary>Fills the parent with insets (left, bottom, right, top).</summary>
    public static T Fill<T>(this T c, float left = 0, float bottom = 0, float right = 0, float top = 0) where T : Component
    {
        RectOf(c).Fill(left, bottom, right, top);
        return c;
    }

    /// <summary>Stretches between two anchors with insets (left, bottom, right, top).</summary>
    public static T Stretch<T>(this T c, Vector2 anchorMin, Vector2 anchorMax, float left = 0, float bottom = 0, float right = 0, float top = 0) where T : Component
    {
        RectOf(c).Stretch(anchorMin, anchorMax, left, bottom, right, top);
        return c;
    }
}
