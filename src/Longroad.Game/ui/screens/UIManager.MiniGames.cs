using Longroad.Game.Core;
using Longroad.Game.MiniGames;

namespace Longroad.Game.UI;

public sealed partial class UIManager
{
    /// <summary>Awards the mini-game of checkpoint <paramref name="checkpoint"/> with its pop-up, and tells everyone (vehicles halt, gates light up).</summary>
    public PopUpMiniGame OpenObtainMiniGamePopUp(int checkpoint)
    {
        var popUp = OpenUI<PopUpMiniGame>();
        popUp.SetUp(checkpoint);
        EventManager.CallOnObtainMiniGame();
        return popUp;
    }

    public NoticeNotUnlockMiniGame OpenNoticeLockMiniGame(MiniGame miniGame)
    {
        var notice = OpenUI<NoticeNotUnlockMiniGame>();
        notice.SetMiniGameNotice(miniGame);
        return notice;
    }
}
