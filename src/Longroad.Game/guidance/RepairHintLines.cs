namespace Longroad.Game.Guidance;

/// <summary>What the HUD's one-time repair hint says, line by line, the first time the vehicle is badly damaged.</summary>
public static class RepairHintLines
{
    public static readonly IReadOnlyList<string> Lines =
    [
        "Ouch! Your vehicle is <b>badly damaged</b>.",
        "Every station has a <b>repair garage</b> beside the road. Drive in through the front door and stop inside.",
        "The doors roll down, and out you come as good as new. For free!",
    ];
}
