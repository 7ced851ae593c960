/*
 * Checks how the voice games hear the player and how they get permission to. The first class
 * writes sine tones to WAV files, feeds them in as the microphone and reads one level per frame
 * from MicrophoneInput; it also covers the level readout and the power bar. The second class sends
 * requests through MicrophoneGate, answers MicrophonePrompt with keys and records which callback
 * ran. Both rest on the stored answer in MicrophoneGate, which must be Allowed before Init or a
 * request goes ahead unasked.
 */
using Longroad.Engine.Audio;
using Longroad.Engine.Hosting;
using Longroad.Engine.Input;
using Longroad.Engine.Scene;
using Longroad.Engine.Storage;
using Longroad.Engine.UI;
using Longroad.Game.MiniGames.Voice;
using Longroad.Game.Services;
using Longroad.Game.Tests.Core;

namespace Longroad.Game.Tests.Voice;

/// <summary>The voice games' level read from WAV files fed in as the microphone, and the step that allows it.</summary>
public sealed class MicrophoneInputTests : CoreTestBase
{
    /// <summary>
    /// Writes a mono sine into the test's data directory and returns its path. With the defaults
    /// one cycle is 44,100 / 441 = 100 samples. Amplitudes above 1 are handed to the writer as they
    /// are, which the clipping test depends on.
    /// </summary>
    private string WriteTone(string name, float amplitude, int rate = 44_100, float hertz = 441f, float seconds = 1f,
        WavSampleFormat format = WavSampleFormat.Float32)
    {
        var frames = (int)(rate * seconds);
        var s = new float[frames];
        for (var i = 0; i < frames; i++) s[i] = amplitude * MathF.Sin(2f * MathF.PI * hertz * i / rate);
        var path = Path.Combine(DataDir, name);
        WavFile.Write(path, AudioClip.FromSamples(name, s, rate, 1), format);
        return path;
    }

    /// <summary>
    /// Builds a listening component in the order Init needs: the device file first, then the
    /// permission, then the audio source. A null path skips the file, so permission is given but
    /// there is no device.
    /// </summary>
    private static MicrophoneInput Listening(string? wav)
    {
        if (wav != null) Assert.True(Microphone.UseFile(wav));
        MicrophoneGate.Answer = MicrophoneAnswer.Allowed;
        var mic = new SceneObject("Voice").AddComponent<MicrophoneInput>();
        mic.audioSource = mic.SceneObject.AddComponent<AudioSource>();
        mic.Init();
        return mic;
    }

    /// <summary>The levels read on each of the next <paramref name="frames"/> frames.</summary>
    private List<float> Levels(MicrophoneInput mic, int frames = 120)
    {
        var levels = new List<float>();
        for (var i = 0; i < frames; i++)
        {
            // The frame runs before the level is read, so each entry belongs to a different
            // recording position.
            Host.Step();
            levels.Add(mic.GetCurrentMicVolume());
        }
        return levels;
    }

    /// <summary>
    /// The lower bound sits well under the amplitude because one sample per frame may miss the
    /// crest: a 0.5 tone must peak somewhere from 0.2 to 0.5. The extra 1e-4 absorbs rounding in
    /// the file and the arithmetic.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]        // silence
    [InlineData(0.02f, 0.005f, 0.02f)] // a quiet tone: the voice games read it as silent (× 30 < 0.3 at the peak is 0.6, most frames below)
    [InlineData(0.5f, 0.2f, 0.5f)]  // a loud tone
    public void TheLevelIsTheNewestSampleOfTheTone(float amplitude, float peakAtLeast, float peakAtMost)
    {
        var mic = Listening(WriteTone("tone.wav", amplitude));
        var levels = Levels(mic);
        Assert.True(mic.IsListening);
        Assert.Equal(mic.audioSource!.Clip, mic.audioSource.Clip as MicrophoneClip);
        Assert.True(mic.audioSource.IsPlaying);
        Assert.All(levels, v => Assert.InRange(v, 0f, peakAtMost + 1e-4f));
        Assert.InRange(levels.Max(), peakAtLeast, peakAtMost + 1e-4f);
        // One raw sample, not an average: a steady tone still jitters from frame to frame.
        if (amplitude > 0f) Assert.True(levels.Min() < amplitude * 0.9f);
    }

    [Fact]
    public void AClippedRecordingReadsFullScaleAndNeverMore()
    {
        // Twice full scale: 16-bit samples clip at the file, floats beyond 1 are held at 1.
        foreach (var format in new[] { WavSampleFormat.Pcm16, WavSampleFormat.Float32 })
        {
            var path = WriteTone($"clipped-{format}.wav", 2f, hertz: 50f, format: format);
            var mic = Listening(path);
            var levels = Levels(mic, 60);
            Assert.All(levels, v => Assert.InRange(v, 0f, 1f));
            // A sine of amplitude 2 is beyond 0.99 for about two thirds of its cycle, so some 40
            // of the 60 frames should read full scale; more than 20 leaves a wide margin.
            Assert.True(levels.Count(v => v > 0.99f) > 20, $"{format}: clipped frames read full scale");
            mic.SettingSleep();
            // Destroying the object ends its recording, so the next format starts with its own
            // file and component.
            Objects.DestroyImmediate(mic.SceneObject);
        }
    }

    [Fact]
    public void AFileOfAnotherRateIsHeardAtItsOwnPitchIn44100Recording()
    {
        // 22,050 Hz file: the recording still advances 44,100 frames a second and holds the file's signal in time.
        var mic = Listening(WriteTone("slow.wav", 0.8f, rate: 22_050, hertz: 10f, seconds: 2f));
        Host.StepSeconds(0.5f);
        var clip = (MicrophoneClip)mic.audioSource!.Clip!;
        // 220,500 frames at 44,100 a second make a recording buffer of five seconds, whatever the
        // length or rate of the file.
        Assert.Equal((44_100, 220_500), (clip.SampleRate, clip.Frames));
        var p = Microphone.GetPosition(mic.microphoneName);
        // Half a second should put the write position near frame 22,050; the range allows a tenth
        // either way.
        Assert.InRange(p, 0.45 * 44_100, 0.55 * 44_100);
        // The newest complete sample lies one before the write position, and the level is its
        // magnitude, hence p - 1 and the absolute value. At p = 22,050 the 10 Hz tone has just
        // about finished five cycles, so the level is close to 0.
        var expected = MathF.Abs(0.8f * MathF.Sin(2f * MathF.PI * 10f * (p - 1) / 44_100f));
        Assert.Equal(expected, mic.GetCurrentMicVolume(), 0.01f);
    }

    [Fact]
    public void WithNoMicrophoneTheLevelIsZeroAndNothingRecords()
    {
        // Permission is granted here, so the silence comes from the missing device alone. With
        // nothing listening, the screen timeout must stay with the system as well.
        var mic = Listening(null);
        Assert.Empty(Microphone.Devices);
        Assert.All(Levels(mic, 30), v => Assert.Equal(0f, v));
        Assert.False(Microphone.IsRecording(null));
        Assert.False(mic.IsListening);
        Assert.Equal("", mic.microphoneName);
        Assert.Equal(ScreenSleep.SystemSetting, ScreenSleep.SleepTimeout);
    }

    [Fact]
    public void NothingRecordsUntilThePlayerAllowsIt()
    {
        Assert.True(Microphone.UseFile(WriteTone("tone.wav", 0.5f)));
        var mic = new SceneObject("Voice").AddComponent<MicrophoneInput>();
        // Init without an answer leaves the component idle rather than failing; calling it again
        // once the answer is Allowed starts the recording on the same component.
        mic.Init();
        Assert.All(Levels(mic, 30), v => Assert.Equal(0f, v));
        Assert.False(Microphone.IsRecording(null));

        MicrophoneGate.Answer = MicrophoneAnswer.Allowed;
        mic.Init();
        Assert.Equal(ScreenSleep.NeverSleep, ScreenSleep.SleepTimeout);
        Assert.True(Levels(mic, 30).Max() > 0.2f);
        // The scene unloading ends the recording and gives the screen back to the desktop's setting.
        Objects.DestroyImmediate(mic.SceneObject);
        Assert.False(Microphone.IsRecording(null));
        Assert.Equal(ScreenSleep.SystemSetting, ScreenSleep.SleepTimeout);
    }

    [Fact]
    public void TheReadoutShowsTheSampleTimesTenThousandRoundedToEven()
    {
        // Halves go to the even neighbour: 0.00025 becomes 2.5 and reads 2, while 0.00015 becomes
        // 1.5 and also reads 2. Plain rounding takes 3.6 to 4.
        Assert.Equal(["0", "2", "2", "4", "10000"],
            new[] { 0f, 0.00025f, 0.00015f, 0.00036f, 1f }.Select(MicrophoneVolume.Format).ToArray());
    }

    [Fact]
    public void TheBarFollowsTheSquaresHeight()
    {
        var square = new SceneObject("Square");
        var bar = new SceneObject("Bar").AddComponent<PowerBar>();
        bar.powerBar = UiBuilder.Image(UiBuilder.Canvas(), null, Engine.Color.White, new System.Numerics.Vector2(10f));
        bar.pointSquere = square.Transform;
        // The fill is the height divided by 8, so 4 gives 0.5. The bar picks up the new height
        // during a frame, which is why the host steps before the check.
        foreach (var (height, fill) in new[] { (0f, 0f), (4f, 0.5f), (8f, 1f) })
        {
            square.Transform.Position = new System.Numerics.Vector3(0f, height, 0f);
            Host.Step();
            Assert.Equal(fill, bar.powerBar.FillAmount, 0.001f);
        }
    }
}

/// <summary>The microphone question: asked once, remembered, and the callers' paths after each answer.</summary>
public sealed class MicrophoneGateTests : CoreTestBase
{
    private readonly List<string> _calls = new();
    /// <summary>
    /// Any component will do as the owner of a request; an AudioSource is simply one the engine
    /// offers.
    /// </summary>
    private readonly Component _owner;

    public MicrophoneGateTests()
    {
        // The prompt has to be registered before a request can bring it up.
        MicrophonePrompt.Register();
        _owner = new SceneObject("Caller").AddComponent<AudioSource>();
    }

    private void Request() => MicrophoneGate.Request(_owner, () => _calls.Add("start"), () => _calls.Add("warning"));

    private static MicrophonePrompt Prompt => MicrophonePrompt.Instance!;

    private void Tap(Key key)
    {
        Host.Input.PressKey(key);
        Host.Step();
        Host.Input.ReleaseKey(key);
        Host.Step();
    }

    [Fact]
    public void AllowedOnceTheGameGoesStraightOnWithoutAskingOrTouchingTheAppOpenAd()
    {
        MicrophoneGate.Answer = MicrophoneAnswer.Allowed;
        MediationController.IsShowAOA = true;
        Request();
        Assert.Equal(["start"], _calls);
        Assert.True(MediationController.IsShowAOA);
        // Instantiated is tested first so that Prompt is not read when no prompt was ever created.
        // No frame has been stepped either: with permission stored, the callback runs inside
        // Request itself.
        Assert.False(MicrophonePrompt.Instantiated && Prompt.IsOpen);
    }

    [Fact]
    public void AllowStartsTheCallerAFrameLaterAndIsRemembered()
    {
        MediationController.IsShowAOA = true;
        Request();
        // Asking switches the app-open ad off at once, before the prompt has even appeared on the
        // next frame.
        Assert.False(MediationController.IsShowAOA);
        Host.Step();
        Assert.True(Prompt.IsOpen);
        Assert.Same(Prompt.btnAllow, UiNavigation.Focused);
        Host.Input.PressKey(Key.Enter);
        // This frame only closes the prompt. The callback follows on the next one, so the key is
        // released in between and the caller starts without Enter held down.
        Host.Step();
        Host.Input.ReleaseKey(Key.Enter);
        Assert.False(Prompt.IsOpen);
        Assert.Empty(_calls);
        Host.Step();
        Assert.Equal(["start"], _calls);

        // Remembered in the settings file: a new run goes straight on.
        Preferences.Reset();
        Assert.Equal(MicrophoneAnswer.Allowed, MicrophoneGate.Answer);
        Request();
        Assert.Equal(["start", "start"], _calls);
    }

    [Fact]
    public void NotNowShowsTheWarningAndThePlayerCanAskAgain()
    {
        Request();
        Host.Step();
        // Escape means "not now". The tap lasts two frames, which covers the one-frame delay of
        // the callback, so the warning is already recorded.
        Tap(Key.Escape);
        Assert.Equal(["warning"], _calls);
        Assert.False(Prompt.IsOpen);
        Preferences.Reset();
        Assert.Equal(MicrophoneAnswer.NotNow, MicrophoneGate.Answer);

        // A stored NotNow does not settle the matter: the next request opens the prompt again,
        // unlike a stored Allowed.
        Request();
        Host.Step();
        Assert.True(Prompt.IsOpen);
        Tap(Key.Enter);
        Assert.Equal(["warning", "start"], _calls);
        Assert.True(MicrophoneGate.IsGranted);
    }

    [Fact]
    public void AnUnknownRememberedValueCountsAsNotAsked()
    {
        // 7 matches no known answer. Reading it as NotAsked means the player is asked, and a
        // damaged setting never grants the microphone.
        Preferences.SetInt(MicrophoneGate.PrefKey, 7);
        Assert.Equal(MicrophoneAnswer.NotAsked, MicrophoneGate.Answer);
        Assert.False(MicrophoneGate.IsGranted);
    }
}
