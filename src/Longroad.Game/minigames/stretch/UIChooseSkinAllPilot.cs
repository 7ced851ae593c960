using Longroad.Engine;
using Longroad.Engine.UI;

namespace Longroad.Game.MiniGames.Stretch;

/// <summary>
/// How the autopilot answers the vehicle chooser: it presses buttons as a player clicks them. It takes a free
/// offer when there is one, declines an opening with nothing free (so a later opening shows the trial), and
/// takes the trial when it is there; now and then it takes a video skin, so every button gets pressed.
/// </summary>
public static class UIChooseSkinAllPilot
{
    /// <summary>Share of openings in which the pilot takes the video offer instead.</summary>
    public const float VideoShare = 0.25f;

    /// <summary>Presses one of the chooser's buttons; returns the one pressed (none when the chooser is not open).</summary>
    public static UiButton? Choose(UIChooseSkinAll chooser)
    {
        if (!chooser.IsChoosing) return null;
        var button = Pick(chooser);
        button?.Click();
        return button;
    }

    private static UiButton? Pick(UIChooseSkinAll c)
    {
        if (c.isTrial && Shown(c.btnSkinTrial2)) return c.btnSkinTrial2;
        var video = GameRandom.Value < VideoShare;
        if (c.isFreeBtnOne && !(video && !c.isFreeBtnTwo)) return c.btnSkinOne2;
        if (c.isFreeBtnTwo && !video) return c.btnSkinTwo2;
        if (c.isFreeBtnTwo) return c.btnSkinOne2;
        // Nothing free: decline, unless this is the odd opening where the pilot takes a video skin.
        return video ? c.btnSkinTwo2 : c.btnClose;
    }

    private static bool Shown(UiButton? b) => b != null && b.SceneObject.ActiveInHierarchy;
}
