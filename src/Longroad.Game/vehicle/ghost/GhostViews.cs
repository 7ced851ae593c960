using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;
using Longroad.Engine.UI;
using Longroad.Game.UI;

namespace Longroad.Game.Vehicle.Ghost;

/// <summary>The HUD's split: shown at the top for a few seconds after each timed checkpoint, green when faster than the best, red when slower.</summary>
public sealed class GhostSplitView : Component
{
    public const string LabelName = "Ghost Split";

    public UiText? label;

    /// <summary>The dark pill behind the text, so it reads over a bright sky or a checkpoint's banner.</summary>
    public UiImage? backing;

    private int _seen;

    protected override void OnLateFrame()
    {
        if (label == null) return;
        if (!GhostRuns.HaveInstance)
        {
            Show(false);
            return;
        }
        var runs = GhostRuns.Instance;
        if (runs.SplitCount != _seen)
        {
            _seen = runs.SplitCount;
            if (label.Text != runs.SplitText) label.Text = runs.SplitText;
            label.Color = runs.SplitColor;
        }
        Show(GhostSettings.Enabled && runs.SplitText.Length > 0 && Time.UnscaledTime - runs.SplitShownAt < GhostRuns.SplitSeconds);
    }

    private void Show(bool on)
    {
        if (label != null && label.SceneObject.ActiveSelf != on) label.SceneObject.SetActive(on);
        if (backing != null && backing.SceneObject.ActiveSelf != on) backing.SceneObject.SetActive(on);
    }

    /// <summary>The label under the progress bar, centred at <paramref name="position"/> from the top of <paramref name="safe"/>.</summary>
    public static GhostSplitView Build(Component safe, Vector2 position)
    {
        var node = UiBuilder.Node(safe, "Ghost Split View");
        var view = node.SceneObject.AddComponent<GhostSplitView>();
        var back = UiBuilder.Panel(node, new Color(0.05f, 0.08f, 0.16f, 0.72f), 40, "Ghost Split Backing")
            .At(UiAnchor.Top, position, new Vector2(300f, 86f), new Vector2(0.5f, 1f));
        back.RaycastTarget = false;
        back.SceneObject.SetActive(false);
        view.backing = back;
        var t = UiBuilder.Text(node, "", 60f, Color.White, TextAnchor.MiddleCenter, LabelName)
            .At(UiAnchor.Top, position, new Vector2(420f, 86f), new Vector2(0.5f, 1f));
        t.FontStyle = UiFontStyle.Bold;
        t.Wrap = false;
        t.OutlineColor = new Color(0.04f, 0.08f, 0.2f, 1f);
        t.OutlineWidth = 3f;
        t.RaycastTarget = false;
        t.SceneObject.SetActive(false);
        view.label = t;
        return view;
    }
}

/// <summary>The options' ghost switch: shows the stored choice whenever the panel opens, and stores a change at once.</summary>
public sealed class GhostOption : Component
{
    public const string ToggleName = "Ghost Toggle";

    public UiToggle? toggle;

    protected override void OnEnabled() => toggle?.SetIsOnWithoutNotify(GhostSettings.Enabled);

    public void Change(bool on) => GhostSettings.SetEnabled(on);

    /// <summary>The switch in <paramref name="row"/>, against its right edge.</summary>
    public static UiToggle Build(Component row, Vector2 size)
    {
        var t = UiBuilder.Toggle(row, "Race my best", GhostSettings.Enabled, null, size, ToggleName)
            .At(UiAnchor.Right, new Vector2(-20f, 0f), size, new Vector2(1f, 0.5f));
        var option = row.SceneObject.AddComponent<GhostOption>();
        option.toggle = t;
        t.OnValueChanged.Bind(option, nameof(Change));
        return t;
    }
}
