namespace Longroad.Engine.Splines;

/// <summary>Shape of a road extruded along a spline.</summary>
public struct RoadMeshSettings
{
    /// <summary>Full width in metres at point size 1.</summary>
    public float Width;

    /// <summary>Depth of the side skirts below the surface; 0 builds the surface only.</summary>
    public float Thickness;

    /// <summary>Distance in metres between cross-sections along the road.</summary>
    public float SampleSpacing;

    /// <summary>Quads across the surface (more lets vertex colours or a camber vary across).</summary>
    public int WidthSegments;

    /// <summary>Metres of road per texture repeat along it: v = distance / this.</summary>
    public float UvTileLength;

    /// <summary>Lifts the whole surface along the spline's up direction.</summary>
    public float Lift;

    /// <summary>Multiplies the control points' colours.</summary>
    public Color Color;

    public static RoadMeshSettings Default => new()
    {
        Width = 8f,
        Thickness = 0.5f,
        SampleSpacing = 1f,
        WidthSegments = 1,
        UvTileLength = 8f,
        Lift = 0f,
        Color = Color.White,
    };
}
