/*
 * Runs the screens that end a mini-game round: win, lose and the revive offer. Each one wires its
 * buttons once through Bind and does its opening work in Show, only on the change from hidden to
 * shown. The win screen pays the reward through UpdateMoney, a frame-by-frame routine that queues
 * behind an earlier one, while separate routines fly the coins. The revive screen pairs a
 * countdown routine with ring animation in OnFrame, and its outcomes pass through Close. Leaving
 * the win or lose screen goes through MiniGameResults, which starts the scene load as a routine on
 * the screen itself.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Scene;
using Longroad.Engine.Storage;
using Longroad.Engine.Timing;
using Longroad.Engine.UI;
using Longroad.Game.Core;
using Longroad.Game.UI;
using Longroad.Game.UI.Sound;
using Longroad.Game.Vehicle.Hud;

namespace Longroad.Game.MiniGames.Voice;

/// <summary>What the result screens say and pay, shared by the three of them.</summary>
public static class MiniGameResults
{
    public const int Reward = 200;
    public const float CountUpSeconds = 1.5f;
    public const string DoubleRewardPlacement = "rwd_doubleReward";
    public const string BackToDrivingPlacement = "inter_backToDriving";
    public const string IsPlayingKey = "isPlaying";
    public const string FreeReviveSuffix = "_first_time_free";

    /// <summary>
    /// Fixed to en-US so that the grouping sign stays a comma under any system culture.
    /// </summary>
    private static readonly CultureInfo Numbers = CultureInfo.GetCultureInfo("en-US");

    /// <summary>A balance as the screens write it: 12345 → "12,345", whatever the machine's language.</summary>
    public static string FormatCoins(long coins) => string.Format(Numbers, "{0:N0}", coins);

    /// <summary>The shown value of a count-up <paramref name="elapsed"/> seconds in.</summary>
    public static long CountUpValue(long start, long target, float elapsed) =>
        (long)Math.Round(start + (target - start) * (double)Math.Clamp(elapsed / CountUpSeconds, 0f, 1f), MidpointRounding.ToEven);

    /// <summary>Home from a mini-game: the remembered voice mode is cleared, an interstitial may show, the driving world loads.</summary>
    internal static void GoHome(Component owner, IHudServices services, SceneObject? loadingPanel)
    {
        SoundManager.PlaySound(SoundEffect.ButtonClick);
        Preferences.SetInt(IsPlayingKey, 0);
        services.ShowInterstitial(BackToDrivingPlacement);
        owner.StartRoutine(MiniGameSceneLoader.LoadNextScene(loadingPanel, MiniGameSceneLoader.DrivingWorld));
    }

    /// <summary>
    /// Unlike GoHome, this leaves the isPlaying preference alone and requests no interstitial. The
    /// scene index is looked up at the click, before the loading panel's wait begins.
    /// </summary>
    internal static void Replay(Component owner, SceneObject? loadingPanel)
    {
        SoundManager.PlaySound(SoundEffect.ButtonClick);
        owner.StartRoutine(MiniGameSceneLoader.LoadNextScene(loadingPanel, MiniGameSceneLoader.CurrentMiniGameScene()));
    }
}

/// <summary>
/// The win screen: 200 coins counted up into the balance with coins flying to it and confetti, the offer to
/// double them for a rewarded ad, and Next (the same mini-game again, its next level) or Home.
/// </summary>
public sealed class UIGameWin : UICanvas
{
    public UiButton? btnNext;
    public UiButton? btnNext1;
    public UiButton? btnHome;
    public UiButton? doubleRewardButton;
    public SceneObject? adsIcon;
    public ConfettiBurst? fxConffeti;
    public UiText? coinText;
    public SceneObject? loadingPanel;
    public UiText? coinRewardAmount;
    public SceneObject? coinTemplate;
    public UiRect? coinRoot;
    public UiRect? coinDestination;
    /// <summary>
    /// With the 0.1 s spacing, 15 coins leave over about 1.4 s, so with a 1 s flight the last lands
    /// near 2.4 s, after the 1.5 s count-up has ended.
    /// </summary>
    public int coinAmount = 15;
    public float spawnRadius = 100f;
    public float flyDuration = 1f;

    /// <summary>Where the ads go; the builder hands it the game's, tests a recorder.</summary>
    public IHudServices Services { get; set; } = HudLinks.Services;

    /// <summary>
    /// Counts the UpdateMoney routines that have begun and not ended, including one still waiting
    /// its turn.
    /// </summary>
    private int _countUps;
    private bool _bound;

    /// <summary>True while a count-up is adding coins.</summary>
    public bool IsCounting => _countUps > 0;

    protected override void Start() => Bind();

    /// <summary>
    /// Called from both Start and Show, whichever comes first; without the flag each button would
    /// get its listener twice and one click would act twice.
    /// </summary>
    private void Bind()
    {
        if (_bound) return;
        _bound = true;
        btnNext?.OnClick.AddListener(NextLevel);
        btnNext1?.OnClick.AddListener(NextLevel);
        btnHome?.OnClick.AddListener(Home);
        doubleRewardButton?.OnClick.AddListener(DoubleReward);
    }

    public override void Show(bool _isShown, bool isShowAni)
    {
        // Read before base.Show, which is handed the new state. The reward is started below, so
        // showing a screen that is already open must not get that far, or it would pay again.
        var wasShown = IsShow;
        base.Show(_isShown, isShowAni);
        if (!_isShown || wasShown) return;
        Bind();
        // Cleared before UpdateMoney starts, so that the first count-up writes "+ 200" even if the
        // last showing ended doubled.
        _doubled = false;
        doubleRewardButton?.SceneObject.SetActive(true);
        adsIcon?.SetActive(true);
        btnNext?.SceneObject.SetActive(true);
        btnNext1?.SceneObject.SetActive(false);
        loadingPanel?.SetActive(false);
        // Shows the balance before the reward; the count-up below starts from the same figure.
        if (coinText != null) coinText.Text = MiniGameResults.FormatCoins(ExtraDataManager.Instance.GetCoin());
        StartRoutine(Confetti());
        StartRoutine(UpdateMoney(MiniGameResults.Reward));
        SoundManager.PlaySound(SoundEffect.WinGame);
    }

    private IEnumerator Confetti()
    {
        yield return Wait.Seconds(0.5f);
        // The component may have been destroyed during the half-second wait.
        if (Component.Exists(fxConffeti)) fxConffeti.Play();
    }

    /// <summary>
    /// Pays nothing itself: the coins come from OnDoubled, which the ad service gets as its
    /// callback.
    /// </summary>
    public void DoubleReward()
    {
        SoundManager.PlaySound(SoundEffect.ButtonClick);
        Services.ShowAdsReward(OnDoubled, MiniGameResults.DoubleRewardPlacement, true);
    }

    private void OnDoubled()
    {
        // The callback can arrive after the screen was destroyed or hidden; it then changes
        // nothing.
        if (!Component.Exists(this) || !IsShow) return;
        // Set before the second count-up starts, which would otherwise write "+ 200" over the "+
        // 400" set below.
        _doubled = true;
        StartRoutine(UpdateMoney(MiniGameResults.Reward));
        if (coinRewardAmount != null) coinRewardAmount.Text = "+ " + (2 * MiniGameResults.Reward);
        doubleRewardButton?.SceneObject.SetActive(false);
        adsIcon?.SetActive(false);
        btnNext?.SceneObject.SetActive(false);
        btnNext1?.SceneObject.SetActive(true);
        // The button that may hold the focus has just been hidden, so keys and pad need the focus
        // moved to its replacement.
        if (btnNext1 != null) UiNavigation.Focus(btnNext1, UiNavigation.FocusVisible);
    }

    /// <summary>Counts <paramref name="money"/> coins into the balance over 1.5 s; a second count-up waits for the first, so both arrive.</summary>
    public IEnumerator UpdateMoney(int money)
    {
        // Raised before the wait, so a second routine sees 2 here and holds back while the first
        // has _running set.
        _countUps++;
        try
        {
            while (_countUps > 1 && _running) yield return null;
            _running = true;
            SpawnCoins();
            // After a doubled reward the label keeps the total (400) while the second 200 count up.
            if (coinRewardAmount != null && !_doubled) coinRewardAmount.Text = "+ " + money;
            // Read only after the wait, so a queued count-up starts from the balance the first one
            // stored: 1,000 becomes 1,200, then 1,400.
            var data = ExtraDataManager.Instance;
            long start = data.GetCoin();
            // The sum is made in long and capped at int.MaxValue, which keeps the cast to int
            // below from overflowing.
            long target = Math.Min(int.MaxValue, start + money);
            var elapsed = 0f;
            while (elapsed < MiniGameResults.CountUpSeconds)
            {
                // Time is added before the text is set, so the last pass may exceed 1.5 s;
                // CountUpValue clamps it, and the text stops at the target.
                elapsed += Time.DeltaTime;
                if (coinText != null) coinText.Text = MiniGameResults.FormatCoins(MiniGameResults.CountUpValue(start, target, elapsed));
                SoundManager.PlaySound(SoundEffect.CoinAudio);
                yield return null;
            }
            if (coinText != null) coinText.Text = MiniGameResults.FormatCoins(target);
            // The balance is written once, after the loop; until then only the text moves.
            data.Money = (int)target;
        }
        finally
        {
            // In a finally block so that an exception cannot leave the flag set and hold a queued
            // count-up in its loop for good.
            _running = false;
            _countUps--;
        }
    }

    /// <summary>
    /// True from the moment a count-up passes the wait until its finally block.
    /// </summary>
    private bool _running;
    private bool _doubled;

    /// <summary>Sends <see cref="coinAmount"/> coins, 0.1 s apart, from around the screen's centre to the balance.</summary>
    public void SpawnCoins() => StartRoutine(CoinFlyOut());

    /// <summary>
    /// Without a template or a layer no coins fly, but the count-up still pays. Each coin gets its
    /// own Fly routine, so flights overlap: with a 1 s flight and 0.1 s spacing about ten are in
    /// the air at once.
    /// </summary>
    private IEnumerator CoinFlyOut()
    {
        if (coinTemplate == null || coinRoot == null) yield break;
        for (var i = 0; i < coinAmount; i++)
        {
            var coin = Objects.Instantiate(coinTemplate, coinRoot.Transform);
            // The builder leaves the template inactive, so each clone is switched on here.
            coin.SetActive(true);
            var rect = coin.GetComponent<UiRect>() ?? coin.AddComponent<UiRect>();
            rect.AnchoredPosition = GameRandom.InsideUnitCircle() * spawnRadius;
            StartRoutine(Fly(rect));
            yield return Wait.Seconds(0.1f);
        }
    }

    private IEnumerator Fly(UiRect coin)
    {
        var start = coin.AnchoredPosition;
        var destination = Destination();
        var elapsed = 0f;
        while (elapsed < flyDuration && Component.Exists(coin))
        {
            // A sine ease-out: fast at first, slow on arrival. Halfway through the time t is about
            // 0.71, so the coin has covered 71% of the way and its scale is about 0.65; it ends at
            // 0.5.
            var t = Math.Clamp(MathF.Sin(elapsed / flyDuration * MathF.PI / 2f), 0f, 1f);
            coin.AnchoredPosition = start + t * (destination - start);
            var s = 1f - 0.5f * t;
            coin.Transform.LocalScale = new Vector3(s, s, s);
            elapsed += Time.DeltaTime;
            yield return null;
        }
        // The loop also ends when the coin was destroyed in flight, and then there is nothing left
        // to place or destroy.
        if (!Component.Exists(coin)) yield break;
        coin.AnchoredPosition = destination;
        Objects.Destroy(coin.SceneObject);
    }

    /// <summary>The balance's centre in the coin layer's units.</summary>
    private Vector2 Destination()
    {
        if (coinDestination == null || coinRoot == null) return Vector2.Zero;
        // The balance lies outside the coin layer, so its screen position is converted to the
        // layer's own units; a failed conversion falls back to the layer's origin.
        return coinRoot.ScreenToLocal(coinDestination.ScreenCenter, out var local) ? local : Vector2.Zero;
    }

    public void NextLevel() => MiniGameResults.Replay(this, loadingPanel);

    public void Home() => MiniGameResults.GoHome(this, Services, loadingPanel);
}

/// <summary>The lose screen: Replay or Home.</summary>
public sealed class UILoseNormal : UICanvas
{
    public UiButton? btnReplay;
    public UiButton? btnHome;
    public SceneObject? loadingPanel;

    public IHudServices Services { get; set; } = HudLinks.Services;

    private bool _bound;

    protected override void Start() => Bind();

    private void Bind()
    {
        if (_bound) return;
        _bound = true;
        btnReplay?.OnClick.AddListener(Replay);
        btnHome?.OnClick.AddListener(Home);
    }

    public override void Show(bool _isShown, bool isShowAni)
    {
        var wasShown = IsShow;
        base.Show(_isShown, isShowAni);
        // The sound and the panel reset belong to the opening only, so hiding or a repeated Show
        // stops here.
        if (!_isShown || wasShown) return;
        Bind();
        SoundManager.PlaySound(SoundEffect.LoseGame);
        loadingPanel?.SetActive(false);
    }

    public void Replay() => MiniGameResults.Replay(this, loadingPanel);

    public void Home() => MiniGameResults.GoHome(this, Services, loadingPanel);
}

/// <summary>
/// The revive offer after a wreck: a countdown from 5 to 0 (6.5 s) on a shrinking ring. Revive raises
/// <see cref="OnRevive"/>, declining or letting it run out <see cref="OnLose"/>; exactly one of them.
/// </summary>
public sealed class UiRevive : UICanvas
{
    /// <summary>
    /// The ring's travel time for one step. It equals the wait of most digits, but "3" waits only 1
    /// s, so its step is cut short.
    /// </summary>
    public const float RingSeconds = 1.25f;

    /// <summary>Digit, ring target, wait after it.</summary>
    public static readonly (string Digit, float Ring, float Wait)[] Countdown =
    [
        ("5", 0.8f, 1.25f), ("4", 0.6f, 1.25f), ("3", 0.4f, 1f), ("2", 0.2f, 1.25f), ("1", 0f, 1.25f), ("0", 0f, 0.5f),
    ];

    public string minigameName = "";
    public UiImage? imgVideo;
    public UiImage? imgCountdownFill;
    public UiText? txtCountdownTime;
    public UiButton? btnRevive;
    public UiButton? btnNoThanks;
    public RoutineHandle countDownRoutine;
    public Action? OnRevive;
    public Action? OnLose;

    private bool _bound;
    private float _ringFrom;
    private float _ringTo;
    /// <summary>
    /// Starting at the full duration means no ring movement is pending, so OnFrame returns at once.
    /// </summary>
    private float _ringElapsed = RingSeconds;

    /// <summary>
    /// One key for each game name, so using the free revive in one game leaves the others'
    /// untouched.
    /// </summary>
    public string FreeReviveKey => minigameName + MiniGameResults.FreeReviveSuffix;

    protected override void Start() => Bind();

    private void Bind()
    {
        if (_bound) return;
        _bound = true;
        btnRevive?.OnClick.AddListener(Revive);
        btnNoThanks?.OnClick.AddListener(NoThanks);
    }

    public override void Show(bool _isShown, bool isShowAni)
    {
        var wasShown = IsShow;
        base.Show(_isShown, isShowAni);
        if (!_isShown || wasShown) return;
        Bind();
        // The video icon stays hidden until this game's revive has been used once, as the
        // preference then holds 1.
        imgVideo?.SceneObject.SetActive(Preferences.GetInt(FreeReviveKey, 0) != 0);
        if (imgCountdownFill != null) imgCountdownFill.FillAmount = 1f;
        _ringFrom = _ringTo = 1f;
        _ringElapsed = RingSeconds;
        // A countdown left from an earlier showing would otherwise run beside the new one and
        // could close the screen early.
        StopRoutine(countDownRoutine);
        countDownRoutine = StartRoutine(CountDown());
    }

    private IEnumerator CountDown()
    {
        foreach (var (digit, ring, wait) in Countdown)
        {
            if (txtCountdownTime != null) txtCountdownTime.Text = digit;
            // "0" starts no new ring movement, since the step for "1" already runs the ring to 0.
            if (digit != "0")
            {
                // Starts from the fill on screen, not the last target. After the short "3" step
                // the ring is near 0.44 instead of 0.4, and the next step goes on from there
                // without a jump.
                _ringFrom = imgCountdownFill?.FillAmount ?? _ringTo;
                _ringTo = ring;
                _ringElapsed = 0f;
            }
            yield return Wait.Seconds(wait);
        }
        // Cleared before Close, so that Close does not stop the routine it is being called from.
        countDownRoutine = default;
        Close(OnLose);
    }

    protected override void OnFrame()
    {
        if (imgCountdownFill == null || _ringElapsed >= RingSeconds) return;
        _ringElapsed = Math.Min(RingSeconds, _ringElapsed + Time.DeltaTime);
        // Linear between the two ends: from 1 to 0.8, half the time (0.625 s) gives 0.9. The Min
        // above makes the last frame land on the target.
        imgCountdownFill.FillAmount = _ringFrom + (_ringTo - _ringFrom) * (_ringElapsed / RingSeconds);
    }

    public void Revive()
    {
        if (!IsShow) return;
        // Stored before OnRevive is raised, so a handler that reads the key already finds 1.
        Preferences.SetInt(FreeReviveKey, 1);
        Close(OnRevive);
    }

    public void NoThanks()
    {
        if (!IsShow) return;
        Close(OnLose);
    }

    /// <summary>
    /// The countdown is stopped first, so it cannot raise OnLose after an answer. The screen is
    /// hidden before the action runs, which lets a handler open another screen or offer the revive
    /// again.
    /// </summary>
    private void Close(Action? raise)
    {
        StopRoutine(countDownRoutine);
        countDownRoutine = default;
        Show(false, false);
        raise?.Invoke();
    }
}
