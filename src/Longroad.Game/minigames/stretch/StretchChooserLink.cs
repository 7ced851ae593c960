namespace Longroad.Game.MiniGames.Stretch;

/// <summary>How the manager opens the vehicle chooser and reads its choice.</summary>
public static class StretchChooserLink
{
    /// <summary>The chooser screen of a variant, hidden.</summary>
    public static UIChooseSkinAll Build(StretchVariant variant) => UIChooseSkinAllBuilder.Build(variant.IsAnimal);

    /// <summary>Shows the chooser with its offers; a choice swaps the model, closing it (after a choice too) lets the level wait for Tap to play.</summary>
    public static void Open(ElasticManager manager, UIChooseSkinAll chooser)
    {
        chooser.Show(true, true);
        chooser.Init();
        chooser.ActionTouchBtn = manager.ChangeCar;
        chooser.ActionNoThank = manager.BeginGame;
    }

    /// <summary>The skin chosen last.</summary>
    public static int Chosen(UIChooseSkinAll? chooser) => chooser?.numChooseFinal ?? 0;

    /// <summary>What the autopilot presses in the chooser.</summary>
    public static void PilotChoose(UIChooseSkinAll chooser) => UIChooseSkinAllPilot.Choose(chooser);
}
