using Longroad.Engine.Hosting;
using Longroad.Engine.Scene;

namespace Longroad.Game.Core;

/// <summary>
/// The game-wide hub through which components that hold no reference to each other announce what
/// happened. Everything is static: the lists exist before the first scene and outlive scene loads, and
/// each subscriber removes itself when it is disabled. Handlers run in the order they were added; a
/// handler that throws stops that raise and the exception reaches the raiser.
/// </summary>
public static class EventManager
{
    private static Action? _onChangingCoin;
    private static Action? _onChooseItemOnShop;
    private static Action? _onDespawnCharacterBot;
    private static Action<string>? _onPlonkoGetDestination;
    private static Action? _onPushingBotDespawn;
    private static Action<Transform>? _onShowTutorialToTarget;
    private static Action<Transform>? _onPopUpMiniGameTarget;
    private static Action<int>? _onControlGarageDoor;
    private static Action<string, bool>? _onPlayerVehicleStuck;
    private static Action? _onObtainMiniGame;
    private static Action? _onSelectTheme;
    private static Action? _onUsingUnstuckButton;

    /// <summary>Coins were spent.</summary>
    public static event Action OnChangingCoin
    {
        add => AtomicSubscribers.Add(ref _onChangingCoin, value);
        remove => AtomicSubscribers.Remove(ref _onChangingCoin, value);
    }

    /// <summary>A shop or garage item was chosen for viewing or use.</summary>
    public static event Action OnChooseItemOnShop
    {
        add => AtomicSubscribers.Add(ref _onChooseItemOnShop, value);
        remove => AtomicSubscribers.Remove(ref _onChooseItemOnShop, value);
    }

    /// <summary>A wandering bot was taken away.</summary>
    public static event Action OnDespawnCharacterBot
    {
        add => AtomicSubscribers.Add(ref _onDespawnCharacterBot, value);
        remove => AtomicSubscribers.Remove(ref _onDespawnCharacterBot, value);
    }

    /// <summary>A racer reached the finish; the payload is its tag, "Player" or "Enemy".</summary>
    public static event Action<string> OnPlonkoGetDestination
    {
        add => AtomicSubscribers.Add(ref _onPlonkoGetDestination, value);
        remove => AtomicSubscribers.Remove(ref _onPlonkoGetDestination, value);
    }

    /// <summary>A bot of the pushing contest went over the edge (raised once per bot by the arena's edge volume).</summary>
    public static event Action OnPushingBotDespawn
    {
        add => AtomicSubscribers.Add(ref _onPushingBotDespawn, value);
        remove => AtomicSubscribers.Remove(ref _onPushingBotDespawn, value);
    }

    /// <summary>Point the on-foot guide arrow at a target.</summary>
    public static event Action<Transform> OnShowTutorialToTarget
    {
        add => AtomicSubscribers.Add(ref _onShowTutorialToTarget, value);
        remove => AtomicSubscribers.Remove(ref _onShowTutorialToTarget, value);
    }

    /// <summary>The gate of a freshly offered mini-game.</summary>
    public static event Action<Transform> OnPopUpMiniGameTarget
    {
        add => AtomicSubscribers.Add(ref _onPopUpMiniGameTarget, value);
        remove => AtomicSubscribers.Remove(ref _onPopUpMiniGameTarget, value);
    }

    /// <summary>Move the garage doors to a depth scale (100 open, 1 closed).</summary>
    public static event Action<int> OnControlGarageDoor
    {
        add => AtomicSubscribers.Add(ref _onControlGarageDoor, value);
        remove => AtomicSubscribers.Remove(ref _onControlGarageDoor, value);
    }

    /// <summary>The player's vehicle got stuck or free: an animation trigger and whether to show the pointing hand.</summary>
    public static event Action<string, bool> OnPlayerVehicleStuck
    {
        add => AtomicSubscribers.Add(ref _onPlayerVehicleStuck, value);
        remove => AtomicSubscribers.Remove(ref _onPlayerVehicleStuck, value);
    }

    /// <summary>A mini-game was awarded.</summary>
    public static event Action OnObtainMiniGame
    {
        add => AtomicSubscribers.Add(ref _onObtainMiniGame, value);
        remove => AtomicSubscribers.Remove(ref _onObtainMiniGame, value);
    }

    /// <summary>A theme button was chosen in the level menu.</summary>
    public static event Action OnSelectTheme
    {
        add => AtomicSubscribers.Add(ref _onSelectTheme, value);
        remove => AtomicSubscribers.Remove(ref _onSelectTheme, value);
    }

    /// <summary>The unstuck booster was used.</summary>
    public static event Action OnUsingUnstuckButton
    {
        add => AtomicSubscribers.Add(ref _onUsingUnstuckButton, value);
        remove => AtomicSubscribers.Remove(ref _onUsingUnstuckButton, value);
    }

    public static void CallChangingCoinEvent() => Volatile.Read(ref _onChangingCoin)?.Invoke();

    public static void CallChooseItemOnShopEvent() => Volatile.Read(ref _onChooseItemOnShop)?.Invoke();

    public static void CallOnDespawnCharacterBot() => Volatile.Read(ref _onDespawnCharacterBot)?.Invoke();

    public static void CallOnPlonkoGetDestination(string tag) => Volatile.Read(ref _onPlonkoGetDestination)?.Invoke(tag);

    public static void CallOnPushingBotDespawn() => Volatile.Read(ref _onPushingBotDespawn)?.Invoke();

    public static void CallOnShowTutorialToTarget(Transform target) => Volatile.Read(ref _onShowTutorialToTarget)?.Invoke(target);

    public static void CallOnPopIpMiniGameTarget(Transform target) => Volatile.Read(ref _onPopUpMiniGameTarget)?.Invoke(target);

    public static void CallOnControlGarageDoor(int depthScale) => Volatile.Read(ref _onControlGarageDoor)?.Invoke(depthScale);

    public static void CallOnPlayerVehicleStuck(string trigger, bool showHand) => Volatile.Read(ref _onPlayerVehicleStuck)?.Invoke(trigger, showHand);

    public static void CallOnObtainMiniGame() => Volatile.Read(ref _onObtainMiniGame)?.Invoke();

    public static void CallOnSelectTheme() => Volatile.Read(ref _onSelectTheme)?.Invoke();

    public static void CallOnUsingUnstuckButton() => Volatile.Read(ref _onUsingUnstuckButton)?.Invoke();

    /// <summary>Empties every list (tests, through the engine reset; the game itself never clears them).</summary>
    [ResetOnStart]
    public static void Reset()
    {
        _onChangingCoin = null;
        _onChooseItemOnShop = null;
        _onDespawnCharacterBot = null;
        _onPlonkoGetDestination = null;
        _onPushingBotDespawn = null;
        _onShowTutorialToTarget = null;
        _onPopUpMiniGameTarget = null;
        _onControlGarageDoor = null;
        _onPlayerVehicleStuck = null;
        _onObtainMiniGame = null;
        _onSelectTheme = null;
        _onUsingUnstuckButton = null;
    }
}
