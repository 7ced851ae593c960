/*
 * Exercises the microphone row of the Options panel inside a full HUD, with a WAV tone standing as
 * the device. The tests open the panel, let frames pass and read the row's texts and level bar.
 * The permission in MicrophoneGate and the recording state of Microphone are checked beside them,
 * since the row has to keep all three in step.
 */
using Longroad.Engine.Audio;
using Longroad.Game.MiniGames.Voice;
using Longroad.Game.Tests.Hud;

namespace Longroad.Game.Tests.Voice;

/// <summary>The Microphone row of Options: the device in use, the live meter, and allowing or turning off from there.</summary>
public sealed class MicrophoneOptionsTests : HudTestBase
{
    public MicrophoneOptionsTests() => MicrophonePrompt.Register();

    private string WriteTone(float amplitude)
    {
        var s = new float[44_100];
        for (var i = 0; i < s.Length; i++) s[i] = amplitude * MathF.Sin(2f * MathF.PI * 300f * i / 44_100f);
        var path = Path.Combine(DataDir, "voice.wav");
        WavFile.Write(path, AudioClip.FromSamples("voice", s, 44_100, 1), WavSampleFormat.Float32);
        return path;
    }

    [Fact]
    public void WithoutADeviceTheRowSaysSoAndTheMeterStaysEmpty()
    {
        var hud = OpenHud();
        hud.OptionPanelInit();
        Host.StepSeconds(0.5f);
        var meter = hud.microphoneMeter!;
        Assert.Equal(MicrophoneMeter.NoDeviceText, meter.txtDevice!.Text);
        Assert.Equal(0f, meter.imgLevel!.FillAmount);
    }

    [Fact]
    public void AllowingFromOptionsAsksFirstThenTheMeterMovesWhileOpenAndStopsWhenClosed()
    {
        // The device is set up before the HUD opens, so the row has something to name once
        // permission is given.
        Assert.True(Microphone.UseFile(WriteTone(0.3f)));
        var hud = OpenHud();
        hud.OptionPanelInit();
        Host.StepSeconds(0.5f);
        var meter = hud.microphoneMeter!;
        Assert.StartsWith(MicrophoneMeter.NotAllowedText, meter.txtDevice!.Text);
        Assert.Equal(MicrophoneMeter.AllowText, meter.txtChoice!.Text);
        Assert.False(Microphone.IsRecording(null));

        // With no permission yet, the button only raises the prompt; recording waits for Allow.
        meter.btnChoice!.OnClick.Invoke();
        Host.Step();
        var prompt = MicrophonePrompt.Instance!;
        Assert.True(prompt.IsOpen);
        prompt.btnAllow!.OnClick.Invoke();
        Host.StepSeconds(0.5f);
        Assert.True(MicrophoneGate.IsGranted);
        Assert.Equal(MicrophoneMeter.Short(Microphone.Devices[0]), meter.txtDevice.Text);
        Assert.Equal(MicrophoneMeter.StopText, meter.txtChoice.Text);
        // No sample of this tone exceeds 0.3, so the bar must show at least the tone's peak, which
        // a plain reading of one sample would seldom reach.
        Assert.InRange(meter.imgLevel!.FillAmount, 0.3f, 1f);

        hud.ContinueAndClose();
        Host.StepSeconds(1f);
        Assert.False(Microphone.IsRecording(null));

        // Reopened: it listens at once; "Turn off" stops it and forgets the permission.
        hud.OptionPanelInit();
        Host.StepSeconds(0.5f);
        Assert.True(Microphone.IsRecording(null));
        // The same button now withdraws the permission, because its action follows the current
        // answer.
        meter.btnChoice.OnClick.Invoke();
        Host.StepSeconds(1f);
        Assert.False(MicrophoneGate.IsGranted);
        Assert.False(Microphone.IsRecording(null));
        Assert.Equal(0f, meter.imgLevel.FillAmount);
    }
}
