using Longroad.Engine.Input;
using Longroad.Engine.UI;
using Longroad.Game.Guidance;

namespace Longroad.Game.Tests.Hud;

/// <summary>The HUD's one-time repair hint speaks as a dialogue and closes itself after its last line.</summary>
public sealed class RepairHintDialogueTests : HudTestBase
{
    [Fact]
    public void TheHintTypesItsLinesMovesOnWithClicksOrEnterAndClosesAfterTheLast()
    {
        var hud = OpenHud();
        hud.SetDisplayRepairTutorial(true);
        Host.Step(4);
        var dialogue = hud.repairTutorial!.GetComponent<DialogText>()!;
        var label = dialogue.dialogueText!;
        Assert.True(dialogue.IsTyping);
        Assert.NotEqual(RepairHintLines.Lines[0], label.Text);
        Assert.False(dialogue.continueIcon!.ActiveSelf);

        // The first click shows the whole line (its markup whole too), the next one the next line.
        Host.Input.ClickMouseButton();
        Host.Step(2);
        Assert.Equal(RepairHintLines.Lines[0], label.Text);
        Assert.True(dialogue.continueIcon.ActiveSelf);
        Host.Input.PressKey(Key.Enter);
        Host.Step();
        Host.Input.ReleaseKey(Key.Enter);
        Host.Step();
        Assert.Equal(1, dialogue.currentLineIndex);

        for (var line = 1; line < RepairHintLines.Lines.Count; line++)
        {
            Host.StepSeconds(10f);
            Assert.Equal(RepairHintLines.Lines[line], label.Text);
            Host.Input.ClickMouseButton();
            Host.Step(2);
        }
        Assert.False(hud.repairTutorial.ActiveSelf);
        Assert.Empty(Errors);
    }
}
