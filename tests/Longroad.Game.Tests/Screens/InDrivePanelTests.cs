/*
 * Covers two panels shown during a drive, the resume countdown and the tea break, in behaviour and
 * in layout. The countdown freezes the game and runs on unscaled time, then restores time and
 * sound; the tea break fills its bar on game time and then asks for an interstitial. Tests switch
 * the panels on through their scene objects, step the host and read text, fill and time scale,
 * while the second class builds gallery pages and measures them.
 */
using Longroad.Engine;
using Longroad.Engine.Audio;
using Longroad.Engine.Timing;
using Longroad.Engine.UI;
using Longroad.Game.UI;

namespace Longroad.Game.Tests.Screens;

public sealed class InDrivePanelTests : ScreensTestBase
{
    private readonly Canvas _hud = UiBuilder.Canvas("HUD");

    [Fact]
    public void TheCountdownShowsThreeTwoOneOnRealTimeWithTheGameFrozenThenResumes()
    {
        var countdown = InDrivePanels.BuildCountdown(_hud);
        // A looping source that is already playing, used at the end to show that the sound goes on
        // after the pause is lifted.
        var music = new Engine.Scene.SceneObject("Music").AddComponent<AudioSource>();
        music.Clip = Synth.ToClip("hum", Synth.LoopTone(220f, 220));
        music.Loop = true;
        music.Play();
        // The options panel froze the game and the sound; its continue button sets time going and shows the countdown.
        Time.TimeScale = 0f;
        AudioListener.Pause = true;
        // Time is running again when the panel appears, so the zero time scale seen in the loop
        // has to come from the countdown itself.
        Time.TimeScale = 1f;
        countdown.SceneObject.SetActive(true);

        var shown = new List<(float At, string Text, float Scale)>();
        float start = Time.UnscaledTime;
        // The five-second limit stops the loop if the panel never closes.
        while (countdown.SceneObject.ActiveSelf && Time.UnscaledTime - start < 5f)
        {
            var text = countdown.countDown!.Text;
            // Adds an entry just when the text changes, so the list holds the sequence of numbers
            // and the moment each first appeared.
            if (shown.Count == 0 || shown[^1].Text != text) shown.Add((Time.UnscaledTime - start, text, Time.TimeScale));
            Assert.Equal(0f, Time.TimeScale);
            Assert.True(AudioListener.Pause, "sound stays paused until the countdown ends");
            Host.Step();
        }

        Assert.Equal(["3", "2", "1"], shown.ConvertAll(s => s.Text));
        Assert.Equal(0f, shown[0].At, 2);
        Assert.Equal(1f, shown[1].At, 1);
        Assert.Equal(2f, shown[2].At, 1);
        // Three numbers at one second each make about 3 seconds; the margin allows for whole
        // frames.
        Assert.InRange(Time.UnscaledTime - start, 2.95f, 3.1f);
        Assert.False(countdown.SceneObject.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(AudioListener.Pause);
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public void TheCountdownStartsOverFromThreeEachTimeItIsShown()
    {
        var countdown = InDrivePanels.BuildCountdown(_hud);
        countdown.SceneObject.SetActive(true);
        Host.StepSeconds(1.5f);
        Assert.Equal("2", countdown.countDown!.Text);
        // Hiding the panel halfway must also set time going again, or the game would stay frozen
        // with nothing on screen.
        countdown.SceneObject.SetActive(false);
        Assert.Equal(1f, Time.TimeScale);
        countdown.SceneObject.SetActive(true);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal("3", countdown.countDown.Text);
        // The field is already one below the number shown: 3 is on screen while 2 is next.
        Assert.Equal(2, countdown.countDownTime);
        Host.StepSeconds(3.1f);
        Assert.False(countdown.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheTeaBreakFillsOnGameTimeAndAsksForTheInterstitialWithAFullBar()
    {
        var panel = InDrivePanels.BuildTeaBreak(_hud);
        var requests = new List<(string Placement, float Fill, bool Active)>();
        // Captures the panel's state at the moment of the request, because by the time the test
        // looks again the panel has closed.
        void OnRequest(string placement) => requests.Add((placement, panel.countDownBar!.FillAmount, panel.SceneObject.ActiveSelf));
        TeaBreakPanel.InterstitialRequested += OnRequest;
        try
        {
            // A leftover fill from an earlier showing. Open leaves it visible, but the bar then
            // counts from zero: after 1.5 of about 3 seconds it reads 0.5, not something above
            // 0.7.
            panel.countDownBar!.FillAmount = 0.7f;
            panel.SceneObject.SetActive(true);
            panel.Open();
            Assert.Equal(0.7f, panel.countDownBar.FillAmount);
            Host.StepSeconds(1.5f);
            Assert.InRange(panel.countDownBar.FillAmount, 0.45f, 0.55f);

            Time.TimeScale = 0f;
            // Five seconds exceed the whole break, so a bar running on real time would have
            // finished and sent a request here.
            Host.StepSeconds(5f);
            Assert.Empty(requests);
            Assert.True(panel.SceneObject.ActiveSelf, "a frozen game holds the break");

            Time.TimeScale = 1f;
            // Together with the 1.5 seconds before the freeze this makes 3.1 seconds of game time,
            // just past a full bar.
            Host.StepSeconds(1.6f);
            Assert.Single(requests);
            Assert.Equal(TeaBreakPanel.Placement, requests[0].Placement);
            Assert.True(requests[0].Fill >= 1f);
            Assert.True(requests[0].Active);
            Assert.False(panel.SceneObject.ActiveSelf);
            Assert.Contains(Infos, l => l.Contains("inter_teabreak"));
        }
        finally
        {
            // The event is static, so the handler is removed even after a failed assertion and
            // cannot react to panels in other tests.
            TeaBreakPanel.InterstitialRequested -= OnRequest;
        }
    }
}

/// <summary>
/// Measures both panels at two screen sizes, using pages from ScreensGallery. The checks cover
/// overlapping elements, text beyond the screen edges and text too large for its own box.
/// </summary>
public sealed class InDrivePanelLayoutTests : ScreensTestBase
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void PanelsFitOnScreenWithoutOverlapsAndTheirTextFits(int width, int height)
    {
        // Set before the pages are built, so that their layout uses this size.
        Engine.Hosting.App.ScreenWidth = width;
        Engine.Hosting.App.ScreenHeight = height;
        var countdown = ScreensGallery.Build(ScreensGallery.Page.Countdown).GetComponentInChildren<CountdownContinueUI>()!;
        var tea = ScreensGallery.Build(ScreensGallery.Page.TeaBreak).GetComponentInChildren<TeaBreakPanel>()!;

        Assert.Empty(ScreensGallery.Overlaps(countdown.Transform));
        var card = tea.Transform.Find("Card")!;
        // The bar lies on its own background by design, so that one pair is expected and any other
        // overlap fails.
        Assert.Equal(["Bar Back / Bar"], ScreensGallery.Overlaps(card));

        var screen = new Rect(0, 0, width, height);
        foreach (var root in new[] { countdown.Transform, tea.Transform })
        {
            var texts = new List<UiText>();
            root.SceneObject.GetComponentsInChildren(texts);
            // Guards against an empty list, with which the loop below would pass without checking
            // anything.
            Assert.NotEmpty(texts);
            foreach (var text in texts)
            {
                var r = text.Rect.ScreenRect;
                Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= screen.Width && r.Y + r.Height <= screen.Height, $"{text.Name} is off screen");
                // PreferredSize is the room the text needs and Rect.Size the room it has, so text
                // larger in either direction would be cut off or spill over.
                Assert.True(text.PreferredSize.X <= text.Rect.Size.X && text.PreferredSize.Y <= text.Rect.Size.Y, $"{text.Name} does not fit its box");
            }
        }
    }
}
