using Longroad.Engine.Physics;
using Longroad.Engine.Scene;
using Longroad.Game.Core;
using Longroad.Game.Track;
using Longroad.Game.UI;
using Longroad.Game.UI.Sound;
using Longroad.Game.Vehicle.Hud;
using Longroad.Game.World.Characters;

namespace Longroad.Game.MiniGames;

/// <summary>
/// The walk-in volume at a mini-game's gate: glows when the game is unlocked and opens the chooser for the
/// player on foot; a locked gate shows its padlock and opens the notice saying where it is won.
/// </summary>
public sealed class MiniGameCheckZone : Component
{
    public int minigameIndex;
    public SceneObject? miniGameGateFx;
    public MiniGame miniGameType;
    public SceneObject? miniGameSplash;
    public SceneObject? lockImage;
    public bool isUnlockMiniGame;

    private Action? _onObtain;

    protected override void OnEnabled()
    {
        EventManager.OnObtainMiniGame += _onObtain ??= SetUp;
        SetUp();
    }

    protected override void OnDisabled()
    {
        if (_onObtain != null) EventManager.OnObtainMiniGame -= _onObtain;
    }

    public void SetUp()
    {
        isUnlockMiniGame = ExtraDataManager.Instance.CheckUnlockMiniGame(miniGameType);
        miniGameGateFx?.SetActive(isUnlockMiniGame);
        lockImage?.SetActive(!isUnlockMiniGame);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var player = other.AttachedRigidBody?.GetComponent<Player>() ?? other.GetComponent<Player>();
        // The player's own boarding sphere is a trigger of its own; only the body counts.
        if (player == null || other.IsTrigger) return;
        PlayerEntered(player);
    }

    internal void PlayerEntered(Player player)
    {
        if (isUnlockMiniGame)
        {
            SoundManager.PlaySound(SoundEffect.ButtonClick);
            player.DeactiveArrowTutorial();
            if (UIDashboardDisplay.HaveInstance) UIDashboardDisplay.Instance.OpenChooseMiniGamePanel(minigameIndex);
        }
        else
        {
            UIManager.Instance?.OpenNoticeLockMiniGame(miniGameType);
        }
    }
}

/// <summary>
/// Near a gate the HUD shows the on-foot buttons. They stay when the player walks away again: hiding them
/// would leave a walker with no jump and no way to call the vehicle. The walker is the one that counts
/// (the driven vehicle carries the player's tag too).
/// </summary>
public sealed class MiniGameTrigger : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsWalker(other)) return;
        UIDashboardDisplay.Instance.SetActiveCharacterButton(true);
    }

    private static bool IsWalker(Collider other) =>
        !other.IsTrigger && other.AttachedRigidBody?.GetComponent<Player>() != null && UIDashboardDisplay.HaveInstance && !HudLinks.Game.IsDriving;
}

/// <summary>Tells its checkpoint whether a body stands in it (the first body out clears it).</summary>
public sealed class CheckZone : Component
{
    public CheckPoint? checkPoint;

    protected override void OnTriggerEnter(Collider other)
    {
        if (checkPoint != null) checkPoint.isHavingVehicle = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (checkPoint != null) checkPoint.isHavingVehicle = false;
    }
}
