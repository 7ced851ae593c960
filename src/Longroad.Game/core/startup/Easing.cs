namespace Longroad.Game.Core;

/// <summary>The easing curves of the loading bars.</summary>
public static class LoadingEase
{
    public static float OutQuint(float t) => 1f - MathF.Pow(1f - t, 5f);

    public static float OutQuad(float t) => 1f - (1f - t) * (1f - t);

    public static float InQuad(float t) => t * t;

    public static float Linear(float t) => t;
}
