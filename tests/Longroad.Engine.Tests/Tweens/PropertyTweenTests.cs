/*
 * Checks tweens that drive audio volume, UI values, object scale and material colour through the
 * extension-style calls on those objects. Each test starts tweens, steps the host by a number of
 * frames and compares the property with the value worked out for that moment. The tests also cover
 * what ends a tween: finishing, being killed, or the destruction of its scene object.
 * Tweens.ActiveCount and Time.TimeScale are shared state, so a tween left running would show up in
 * the counts.
 */
using System.Numerics;
using Longroad.Engine.Audio;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;
using Longroad.Engine.UI;

namespace Longroad.Engine.Tests.Tweens;

using Longroad.Engine.Tweens;

/// <summary>Tweens of other modules' properties: volumes, and (as they land) UI and material values.</summary>
public sealed class PropertyTweenTests : EngineTestBase
{
    /// <summary>
    /// Step counts are written as fractions of this, relying on the host advancing 1/60 s per
    /// frame: Fps / 4 is 15 frames, a quarter of a second.
    /// </summary>
    private const int Fps = 60;

    [Fact]
    public void AVolumeFadeCanBeStoppedAndTurnedAroundFromWhereItGot()
    {
        var source = new SceneObject("fx").AddComponent<AudioSource>();
        source.Volume = 1f;
        source.VolumeTo(0f, 1f).SetEase(Ease.Linear);
        Host.Step(Fps / 2);
        Assert.Equal(0.5f, source.Volume, 2);

        // KillTweens returns how many it stopped and leaves the volume where it was. The next
        // tween therefore starts at 0.5 and is at 0.75 halfway.
        Assert.Equal(1, source.KillTweens());
        source.VolumeTo(1f, 0.5f).SetEase(Ease.Linear);
        Host.Step(Fps / 4);
        Assert.Equal(0.75f, source.Volume, 2);
        Host.Step(Fps / 4);
        Assert.Equal(1f, source.Volume);

        // The target is destroyed while its tween runs. The tween has to disappear by itself,
        // without an error in the log.
        source.VolumeTo(0f, 1f);
        Objects.Destroy(source.SceneObject);
        Host.Step(3);
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void ALoadingBarFillsThenItsScreenFadesAndGoes()
    {
        var canvas = UiBuilder.Canvas("Loading", 0);
        var group = canvas.SceneObject.AddComponent<UiCanvasGroup>();
        var bar = UiBuilder.Panel(canvas, Color.White);
        bar.FillAmount = 0f;
        var faded = false;
        // The chain runs through callbacks: the fill ends after 5 s and starts both the last bit
        // of fill and the fade, and the end of the fade destroys the canvas.
        bar.FillTo(0.9f, 5f).SetEase(Ease.OutQuint).OnComplete(() =>
        {
            bar.FillTo(1f, 0.1f);
            group.FadeTo(0f, 0.2f).OnComplete(() =>
            {
                faded = true;
                Objects.Destroy(canvas.SceneObject);
            });
        });

        Host.Step(Fps);
        Assert.Equal(0.9f * 0.67232f, bar.FillAmount, 3); // quintic ease-out: two thirds of the way in a fifth of the time
        Host.Step(Fps * 4);
        Assert.Equal(0.9f, bar.FillAmount);
        // The fade is only created in the callback of the fill, so at this moment it has not moved
        // yet.
        Assert.Equal(1f, group.Alpha);
        Host.Step(Fps / 10);
        Assert.Equal(1f, bar.FillAmount);
        // With the 6 frames before, this makes 13, one more than the 12 that a 0.2 s fade takes,
        // so rounding cannot hold the end back.
        Host.Step(Fps / 10 + 1);
        Assert.True(faded);
        Assert.Equal(0f, group.Alpha);
        Assert.False(canvas.SceneObject.IsAlive);
    }

    [Fact]
    public void SliderValuesAndGraphicFadesNotifyAndFinishOnTheirEnds()
    {
        var canvas = UiBuilder.Canvas("Options", 0);
        var heard = new List<float>();
        var slider = UiBuilder.Slider(canvas, 0f, heard.Add, new Vector2(400f, 40f));
        var icon = UiBuilder.Panel(canvas, Color.White);
        slider.ValueTo(0.9f, 1f).SetEase(Ease.OutQuad);
        icon.FadeTo(0f, 0.5f).SetEase(Ease.Linear);
        // Created now but delayed until the fade is over, so the two tweens do not write the
        // icon's colour at the same time.
        icon.ColorTo(new Color(1, 0, 0, 1), 0.5f).SetDelay(0.5f).SetEase(Ease.Linear);

        Host.Step(Fps / 4);
        Assert.Equal(0.5f, icon.Alpha, 2);
        Host.Step(Fps / 4);
        Assert.Equal(0f, icon.Alpha, 4); // the colour tween, its delay just over, has begun to move it back
        Host.Step(Fps / 4);
        // 0.25 s into the colour tween, green has gone from 1 halfway to 0 and alpha from 0
        // halfway to 1. Had the start been taken at creation, alpha would read 1 here.
        Assert.Equal(0.5f, icon.Color.G, 2);
        Assert.Equal(0.5f, icon.Color.A, 2); // the colour tween started from the faded colour
        Host.Step(Fps / 4);
        Assert.Equal(0.9f, slider.Value);
        // The tween moves the slider through its change callback, frame by frame, and the last
        // call must carry the exact end value.
        Assert.True(heard.Count > 10);
        Assert.Equal(0.9f, heard[^1]);
        Assert.Equal(new Color(1, 0, 0, 1), icon.Color);
    }

    [Fact]
    public void AnOptionsPanelPopsOpenThenFreezesTheGameWhileARealTimeTweenRunsOn()
    {
        var panel = new SceneObject("options");
        var group = panel.AddComponent<UiCanvasGroup>();
        group.Alpha = 0f;
        panel.Transform.LocalScale = Vector3.Zero;
        group.FadeTo(1f, 0.3f);
        // The callback stops game time on the frame where the panel reaches full size, so anything
        // on game time stands still from there.
        panel.Transform.ScaleTo(1f, 0.3f).SetEase(Ease.OutBack).OnComplete(() => Time.TimeScale = 0f);
        var pulse = new SceneObject("pulse").Transform;
        pulse.ScaleTo(2f, 1f).SetEase(Ease.Linear).SetRealTime();
        var frozen = new SceneObject("frozen").Transform;
        frozen.ScaleTo(2f, 1f).SetEase(Ease.Linear).SetDelay(0.3f);

        Host.Step(Fps * 3 / 10);
        Assert.Equal(Vector3.One, panel.Transform.LocalScale);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(0f, Time.TimeScale);
        Host.Step(Fps / 5);
        // 30 frames have passed in all, half of the pulse's real second, so its scale is 1.5. The
        // other object's 0.3 s delay ran out just as time froze, so it never left 1.
        Assert.Equal(1.5f, pulse.LocalScale.X, 2);
        Assert.Equal(Vector3.One, frozen.LocalScale);
    }

    [Fact]
    public void ARendererGlowTweensItsOwnMaterialCopyAndCanBeStopped()
    {
        var shared = new Material(new Color(0.2f, 0.2f, 0.2f), "glass");
        var a = new SceneObject("pane a").AddComponent<MeshRenderer>();
        var b = new SceneObject("pane b").AddComponent<MeshRenderer>();
        a.Material = shared;
        b.Material = shared;
        // Tweening through the renderer must give it a material of its own. Writing to the shared
        // one would change the other pane as well.
        a.ColorTo(new Color(1f, 1f, 1f), 0.5f).SetEase(Ease.OutSine);
        Host.Step(Fps / 4);
        var mid = a.Material.Color.R;
        Assert.InRange(mid, 0.7f, 0.8f); // 0.2 + 0.8 × sin(π/4)
        Assert.Equal(1, a.KillColorTweens());
        a.ColorTo(new Color(0.2f, 0.2f, 0.2f), 0.5f).SetEase(Ease.OutSine);
        Host.Step(Fps / 2);
        Assert.Equal(0.2f, a.Material.Color.R, 4);
        // The shared colour is untouched and the second pane still holds the very same material
        // object.
        Assert.Equal(new Color(0.2f, 0.2f, 0.2f), shared.Color);
        Assert.Same(shared, b.Material);

        shared.ColorTo(Color.Red, 1f);
        Objects.Destroy(a.SceneObject);
        // Started on a renderer whose object is already being destroyed, so this tween must not
        // stay active.
        a.ColorTo(Color.Red, 1f);
        Host.Step(2);
        Assert.Equal(1, Tweens.ActiveCount); // the shared material's tween lives on; the linked one stopped
        // A material belongs to no scene object that could end its tween, so the test stops it by
        // hand.
        Assert.Equal(1, shared.KillTweens());
    }
}
