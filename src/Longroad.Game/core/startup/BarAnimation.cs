using System.Collections;
using Longroad.Engine.Timing;

namespace Longroad.Game.Core;

/// <summary>A value animated on the game clock from where it stands to a target over a duration.</summary>
internal static class BarAnimation
{
    public static IEnumerator Run(Func<float> get, Action<float> set, float to, float duration, Func<float, float> ease, Action? done = null)
    {
        var from = get();
        // Measured from the clock rather than summed per step, so a start part-way through a frame is exact.
        var start = Time.GameTime;
        var elapsed = 0f;
        if (duration <= 0f)
        {
            set(to);
        }
        else
        {
            while (elapsed < duration)
            {
                yield return null;
                elapsed = Time.GameTime - start;
                var t = Math.Min(1f, elapsed / duration);
                set(from + (to - from) * ease(t));
            }
        }
        done?.Invoke();
    }
}
