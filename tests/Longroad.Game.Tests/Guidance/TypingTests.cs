/*
 * Checks the timed reveal of text at three levels. The bare routine of Typewriter is stepped by
 * hand through Run, and TagLength is called directly. The two components, WelcomeTutorialText and
 * DialogText, run in real frames of the test host. Component tests build their object inactive,
 * fill in its fields, and only then activate it, because activation is what starts the typing.
 */
using System.Collections;
using Longroad.Engine;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;
using Longroad.Engine.UI;
using Longroad.Game.Guidance;
using Longroad.Game.Tests.Core;

namespace Longroad.Game.Tests.Guidance;

/// <summary>The typewriter of the welcome text and the dialogues: rate, pauses, whole tags, skipping, the continue control.</summary>
public sealed class TypingTests : CoreTestBase
{
    // What each wait of the routine follows: the text shown then and the seconds waited.
    private static List<(string Shown, float Wait)> Run(string text, IReadOnlyList<string>? tags)
    {
        // Drains the routine without a host, so no time really passes: each MoveNext reveals the
        // next piece, and the yielded WaitSeconds is read instead of waited for. The cast fails
        // the test if the routine yields anything else.
        var steps = new List<(string, float)>();
        var shown = "";
        var done = false;
        // At 20 characters a second an ordinary character waits 1/20 = 0.05 s, while 0.1 s is the
        // separate wait after punctuation.
        var routine = Typewriter.Type(text, s => shown = s, 20f, 0.1f, tags, () => done = true);
        while (routine.MoveNext()) steps.Add((shown, ((WaitSeconds)routine.Current!).Seconds));
        Assert.True(done);
        Assert.Equal(text, shown);
        return steps;
    }

    [Fact]
    public void PunctuationPausesLongerAndABoldTagComesWholeWithTheCharacterAfterIt()
    {
        // The opening tag costs no step of its own: after "Hi, " the next text is already "Hi,
        // <b>y". The closing tag likewise arrives together with "!", whose punctuation wait of 0.1
        // s then applies.
        var steps = Run("Hi, <b>you</b>!", ["b"]);
        Assert.Equal(
        [
            ("H", 0.05f), ("Hi", 0.05f), ("Hi,", 0.1f), ("Hi, ", 0.05f), ("Hi, <b>y", 0.05f), ("Hi, <b>yo", 0.05f),
            ("Hi, <b>you", 0.05f), ("Hi, <b>you</b>!", 0.1f),
        ], steps);
    }

    [Fact]
    public void WithoutItsNameInTheListATagIsTypedAsText()
    {
        // An empty list admits no tag, unlike null, which admits any. So there is one step per
        // character, and the fifth step, index 4, ends in a bare "<".
        var steps = Run("Hi, <b>you</b>!", []);
        Assert.Equal("Hi, <b>you</b>!".Length, steps.Count);
        Assert.Equal("Hi, <", steps[4].Shown);
    }

    /// <summary>
    /// Columns are the text, the index looked at, the admitted names and the expected tag length,
    /// where 0 means no tag starts there. The length counts both marks: "&lt;/b&gt;" gives 4.
    /// </summary>
    public static TheoryData<string, int, string[]?, int> Tags => new()
    {
        { "a<b>c", 1, ["b"], 3 },
        { "a</b>c", 1, ["b"], 4 },
        { "<br>", 0, ["b"], 4 },           // a name admits every tag that begins with it
        { "<i>x</i>", 0, ["b"], 0 },
        { "<color=#fff>x", 0, null, 12 },  // the dialogues pass any tag whole
        { "a < b", 2, null, 0 },           // no closing mark: plain text
        { "<>", 0, ["b"], 0 },
    };

    [Theory]
    [MemberData(nameof(Tags))]
    public void ATagIsRecognisedByItsNameOrAnyNameWhenNoListIsGiven(string text, int at, string[]? names, int length) =>
        Assert.Equal(length, Typewriter.TagLength(text, at, names));

    private static (WelcomeTutorialText Typer, UiText Label, SceneObject Continue) Welcome(string text)
    {
        var canvas = UiBuilder.Canvas("Test");
        var panel = UiBuilder.Node(canvas, "Welcome");
        // Kept inactive so that the typer finds its label, button and text set when it is first
        // enabled.
        panel.SceneObject.SetActive(false);
        var label = UiBuilder.Text(panel, "");
        var button = new SceneObject("Continue");
        var typer = panel.SceneObject.AddComponent<WelcomeTutorialText>();
        typer.textComponent = label;
        typer.continueButton = button;
        typer.fullText = text;
        return (typer, label, button);
    }

    [Fact]
    public void TheWelcomeTypesInGameTimeAndSkippingShowsTheWholeTextAndTheContinueControl()
    {
        var (typer, label, button) = Welcome("Welcome aboard, driver.");
        typer.SceneObject.SetActive(true);
        Host.Step();
        Assert.False(button.ActiveSelf);
        // Half a second is checked against a wide range of 5 to 15 characters, so the test does
        // not depend on the exact rate or frame rounding.
        Host.StepSeconds(0.5f);
        var half = label.Text.Length;
        Assert.InRange(half, 5, 15);
        Assert.True(typer.IsTyping());

        // A paused game pauses the typing.
        Time.TimeScale = 0f;
        Host.StepSeconds(1f);
        Assert.Equal(half, label.Text.Length);
        Time.TimeScale = 1f;

        typer.SkipTyping();
        Assert.Equal("Welcome aboard, driver.", label.Text);
        Assert.False(typer.IsTyping());
        Assert.True(button.ActiveSelf);

        // Shown again, the panel types the text again from the start.
        typer.SceneObject.SetActive(false);
        typer.SceneObject.SetActive(true);
        Host.Step();
        Assert.True(typer.IsTyping());
        Assert.False(button.ActiveSelf);
        Assert.True(label.Text.Length < 3);
    }

    [Fact]
    public void AnEmptyWelcomeEndsAtOnceWithItsContinueControl()
    {
        var (typer, label, button) = Welcome("");
        typer.SceneObject.SetActive(true);
        Host.Step();
        Assert.False(typer.IsTyping());
        Assert.Equal("", label.Text);
        Assert.True(button.ActiveSelf);
    }

    [Fact]
    public void ATapCompletesTheLineThenMovesOnAndTheLastOneClosesTheDialogue()
    {
        var canvas = UiBuilder.Canvas("Test");
        var label = UiBuilder.Text(canvas, "");
        var icon = new SceneObject("Continue Icon");
        var closed = 0;
        var obj = new SceneObject("Dialogue");
        obj.SetActive(false);
        var dialogue = obj.AddComponent<DialogText>();
        dialogue.dialogueText = label;
        dialogue.continueIcon = icon;
        // The tag in the first line shows that completing a line by tap gives the full text,
        // markup included.
        dialogue.dialogueLines.AddRange(["First <b>line</b>.", "Second."]);
        dialogue.onFinished = () => closed++;
        obj.SetActive(true);
        Host.Step(3);
        Assert.True(dialogue.IsTyping);
        Assert.False(icon.ActiveSelf);

        // The first tap lands while the line is still typing, so it only completes the line; the
        // index moves on with the next tap.
        Host.Input.ClickMouseButton();
        Host.Step();
        Assert.Equal("First <b>line</b>.", label.Text);
        Assert.True(icon.ActiveSelf);

        Host.Input.ClickMouseButton();
        Host.Step(3);
        Assert.Equal(1, dialogue.currentLineIndex);
        Assert.True(dialogue.IsTyping);
        Assert.StartsWith("S", label.Text, StringComparison.Ordinal);

        Host.Input.ClickMouseButton();
        Host.Step();
        Assert.Equal("Second.", label.Text);
        Assert.Equal(0, closed);
        // A frame passes between the two taps so that they count as separate presses. The tap that
        // completed the last line must not close the dialogue too, hence the zero just before.
        Host.Step();
        Host.Input.ClickMouseButton();
        Host.Step();
        Assert.Equal(1, closed);
    }
}
