using System.Globalization;
using Longroad.Engine.UI;
using Longroad.Game.Core;
using Longroad.Game.UI;

namespace Longroad.Game.MiniGames;

/// <summary>Shown at the gate of a mini-game not yet won: names the level at which it is awarded.</summary>
public sealed class NoticeNotUnlockMiniGame : CustomUICanvas
{
    public const string UnlockedAt = " is unlocked at level ";

    public UiText? noticeContent;
    public so_RewardData? rewardData;

    /// <summary>The notice's text now (also when there is no label to show it).</summary>
    public string Content { get; private set; } = "";

    public void SetMiniGameNotice(MiniGame miniGame)
    {
        var level = (rewardData ??= Catalogues.Rewards).GetCheckpointUnlock(miniGame);
        Content = MiniGameScenes.DisplayName(miniGame) + UnlockedAt + level.ToString(CultureInfo.InvariantCulture);
        if (noticeContent != null) noticeContent.Text = Content;
    }

    /// <summary>The notice's own "OK".</summary>
    public void CloseButton() => CloseDirectly();
}
