using Longroad.Engine.Rendering;

namespace Longroad.Engine.Tweens;

/// <summary>Material colour tweens. The material is the target: <c>material.KillTweens()</c> stops them.</summary>
public static class MaterialTweens
{
    /// <summary>Tweens a material's colour; every renderer sharing the material shows it.</summary>
    public static Tween ColorTo(this Material material, Color end, float duration)
    {
        ArgumentNullException.ThrowIfNull(material);
        return Tweens.To(() => material.Color, c => material.Color = c, end, duration).SetTarget(material);
    }

    public static int KillTweens(this Material material, bool complete = false) => Tweens.Kill(material, complete);

    /// <summary>Tweens the colour of this renderer's own copy of its first material (made on first use, so
    /// renderers sharing the material are left alone); stops quietly if the renderer is destroyed.</summary>
    public static Tween ColorTo(this MeshRenderer renderer, Color end, float duration)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        return renderer.GetInstanceMaterial().ColorTo(end, duration).SetLink(renderer);
    }

    /// <summary>Kills the colour tweens of this renderer's own material copy; returns how many.</summary>
    public static int KillColorTweens(this MeshRenderer renderer, bool complete = false) =>
        Tweens.Kill(renderer.GetInstanceMaterial(), complete);
}
