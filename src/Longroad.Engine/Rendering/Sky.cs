namespace Longroad.Engine.Rendering;

/// <summary>
/// The gradient sky dome behind everything, with a ring of low-poly clouds. <see cref="Exposure"/>
/// darkens or brightens it (rain), <see cref="Rotation"/> turns it about the vertical (drifting clouds).
/// </summary>
public sealed class Sky
{
    public Color TopColor = new(0.28f, 0.56f, 0.95f);
    public Color HorizonColor = new(0.72f, 0.87f, 1f);
    public Color GroundColor = new(0.55f, 0.62f, 0.55f);
    public Color CloudColor = new(1f, 1f, 1f);
    public bool Clouds = true;

    /// <summary>Brightness multiplier of the sky colours (1 = as authored).</summary>
    public float Exposure = 1f;

    /// <summary>Degrees about the vertical axis.</summary>
    public float Rotation;

    /// <summary>The horizon colour as exposed: what distant fog fades into.</summary>
    public Color ExposedHorizon => Exposed(HorizonColor);

    public Color Exposed(Color c)
    {
        var e = MathF.Max(0f, Exposure);
        return new Color(MathF.Min(1f, c.R * e), MathF.Min(1f, c.G * e), MathF.Min(1f, c.B * e), c.A);
    }
}
