using Longroad.Engine.Audio;
using Longroad.Engine.Scene;

namespace Longroad.Engine.Tests.Tweens;

using Longroad.Engine.Tweens;

/// <summary>Tweens of other modules' properties: volumes, and (as they land) UI and material values.</summary>
public sealed class PropertyTweenTests : EngineTestBase
{
    private const int Fps = 60;

    [Fact]
    public void AVolumeFadeCanBeStoppedAndTurnedAroundFromWhereItGot()
    {
        var source = new SceneObject("fx").AddComponent<AudioSource>();
        source.Volume = 1f;
        source.VolumeTo(0f, 1f).SetEase(Ease.Linear);
        Host.Step(Fps / 2);
        Assert.Equal(0.5f, source.Volume, 2);

        Assert.Equal(1, source.KillTweens());
        source.VolumeTo(1f, 0.5f).SetEase(Ease.Linear);
        Host.Step(Fps / 4);
        Assert.Equal(0.75f, source.Volume, 2);
        Host.Step(Fps / 4);
        Assert.Equal(1f, source.Volume);

        source.VolumeTo(0f, 1f);
        Objects.Destroy(source.SceneObject);
        Host.Step(3);
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.Equal(0, Log.ErrorCount);
    }
}
