using System.Numerics;
using Longroad.Engine.Scene;
using Longroad.Engine.UI;

namespace Longroad.Game.Vehicle.Hud;

/// <summary>
/// Keeps the gauge cluster in the bottom-right corner, or just above the on-screen pedals while those
/// are shown there, so that neither covers the other and the car in the middle stays clear.
/// </summary>
public sealed class GaugeClusterPlacement : Component
{
    /// <summary>The cluster's bottom edge above the corner, with the pedals away.</summary>
    public float cornerY;

    /// <summary>The cluster's bottom edge while the pedals are shown.</summary>
    public float abovePedalsY;

    private DrivingControls? _controls;

    /// <summary>True while the cluster sits above the pedals.</summary>
    public bool IsAbovePedals { get; private set; }

    protected override void OnLateFrame() => Place();

    protected override void OnEnabled() => Place();

    private void Place()
    {
        if (!Exists(_controls)) _controls = Transform.Root.SceneObject.GetComponentInChildren<DrivingControls>(includeInactive: true);
        var pedals = _controls?.gasButton;
        var above = pedals != null && pedals.SceneObject.ActiveInHierarchy;
        if (above == IsAbovePedals && Rect.AnchoredPosition.Y == (above ? abovePedalsY : cornerY)) return;
        IsAbovePedals = above;
        var rect = Rect;
        rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, above ? abovePedalsY : cornerY);
    }

    private UiRect Rect => GetComponent<UiRect>()!;
}
