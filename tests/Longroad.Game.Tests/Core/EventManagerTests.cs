/*
 * Pins down how the static EventManager delivers events: handler order, duplicates, payloads,
 * changes made during a raise, exceptions, parallel changes and component lifetimes. The usual
 * path is to subscribe with +=, raise through the matching Call method, and compare what the
 * handlers left in _calls, a local list or a counter. Subscriptions live in process-wide statics
 * and most tests leave theirs in place, so they depend on the reset that CoreTestBase does around
 * each test.
 */
using Longroad.Engine.Scene;
using Longroad.Game.Core;

namespace Longroad.Game.Tests.Core;

public sealed class EventManagerTests : CoreTestBase
{
    /// <summary>
    /// Letters in the order the handlers ran. xUnit builds a new instance per test, so it starts
    /// empty; tests clear it between raises to see one raise at a time.
    /// </summary>
    private readonly List<string> _calls = new();

    private void A() => _calls.Add("A");
    private void B() => _calls.Add("B");
    private void C() => _calls.Add("C");

    [Fact]
    public void RaisingWithoutSubscribersDoesNothing()
    {
        var target = new SceneObject("gate").Transform;
        EventManager.CallChangingCoinEvent();
        EventManager.CallChooseItemOnShopEvent();
        EventManager.CallOnDespawnCharacterBot();
        EventManager.CallOnPlonkoGetDestination("Player");
        EventManager.CallOnShowTutorialToTarget(target);
        EventManager.CallOnPopIpMiniGameTarget(target);
        EventManager.CallOnControlGarageDoor(100);
        EventManager.CallOnPlayerVehicleStuck("Enable", true);
        EventManager.CallOnObtainMiniGame();
        EventManager.CallOnSelectTheme();
        EventManager.CallOnUsingUnstuckButton();
        // Getting here shows that no raise threw on an event without handlers; the empty error log
        // also rules out a failure that was caught and logged.
        Assert.Empty(Errors);
    }

    [Fact]
    public void HandlersRunInSubscriptionOrderOncePerAdditionAndRemovalTakesTheNewestDuplicate()
    {
        EventManager.OnSelectTheme += A;
        EventManager.OnSelectTheme += B;
        EventManager.OnSelectTheme += A;
        EventManager.CallOnSelectTheme();
        Assert.Equal(["A", "B", "A"], _calls);

        _calls.Clear();
        // Delegate removal searches from the end, so A, B, A becomes A, B. Taking the first A
        // instead would leave B, A.
        EventManager.OnSelectTheme -= A;
        EventManager.CallOnSelectTheme();
        Assert.Equal(["A", "B"], _calls);

        _calls.Clear();
        EventManager.OnSelectTheme -= C; // never added
        // The first removal turns A, B into B; the second finds no A and changes nothing.
        EventManager.OnSelectTheme -= A;
        EventManager.OnSelectTheme -= A;
        EventManager.CallOnSelectTheme();
        Assert.Equal(["B"], _calls);
    }

    [Fact]
    public void PayloadsReachEveryHandlerUnchanged()
    {
        var gate = new SceneObject("gate").Transform;
        var got = new List<object>();
        EventManager.OnPlonkoGetDestination += t => got.Add(t);
        EventManager.OnControlGarageDoor += d => got.Add(d);
        EventManager.OnPlayerVehicleStuck += (trigger, hand) => got.Add((trigger, hand));
        EventManager.OnShowTutorialToTarget += t => got.Add(t);
        // Stores the name, not the transform, so the two target events leave different entries:
        // gate itself and the string "gate".
        EventManager.OnPopUpMiniGameTarget += t => got.Add(t.Name);
        EventManager.CallOnPlonkoGetDestination("Enemy");
        EventManager.CallOnControlGarageDoor(100);
        EventManager.CallOnPlayerVehicleStuck("Disable", false);
        EventManager.CallOnShowTutorialToTarget(gate);
        EventManager.CallOnPopIpMiniGameTarget(gate);
        Assert.Equal(["Enemy", 100, ("Disable", false), gate, "gate"], got);
    }

    [Fact]
    public void ChangesMadeDuringARaiseTakeEffectFromTheNextRaise()
    {
        // A local function can name itself in the -= below, which a handler needs to remove
        // itself.
        void RemoveSelfAndAddC()
        {
            _calls.Add("R");
            EventManager.OnObtainMiniGame -= RemoveSelfAndAddC;
            EventManager.OnObtainMiniGame -= B;
            EventManager.OnObtainMiniGame += C;
        }
        EventManager.OnObtainMiniGame += RemoveSelfAndAddC;
        EventManager.OnObtainMiniGame += B;
        // The raise works through the handler list it started with: B still runs although R has
        // just removed it, and C has to wait.
        EventManager.CallOnObtainMiniGame();
        Assert.Equal(["R", "B"], _calls);

        _calls.Clear();
        EventManager.CallOnObtainMiniGame();
        Assert.Equal(["C"], _calls);
    }

    [Fact]
    public void AFailingHandlerReachesTheRaiserAndStopsThatRaise()
    {
        EventManager.OnChangingCoin += A;
        EventManager.OnChangingCoin += () => throw new InvalidOperationException("boom");
        EventManager.OnChangingCoin += B;
        // The exception comes out of the Call method unwrapped. A ran before the throw, and B,
        // which is behind it, is not reached.
        var ex = Assert.Throws<InvalidOperationException>(EventManager.CallChangingCoinEvent);
        Assert.Equal("boom", ex.Message);
        Assert.Equal(["A"], _calls);
    }

    [Fact]
    public void ConcurrentSubscriptionChangesAreNeverLost()
    {
        var count = 0;
        var handlers = new Action[8 * 500];
        for (var i = 0; i < handlers.Length; i++) handlers[i] = () => Interlocked.Increment(ref count);
        Parallel.For(0, 8, new ParallelOptions { MaxDegreeOfParallelism = 8 }, t =>
        {
            // Each worker owns a slice of 500, so worker 2 handles 1000 to 1499. If adding were a
            // plain read and write of the delegate, racing workers would overwrite each other and
            // the count would end below 4000.
            for (var i = 0; i < 500; i++) EventManager.OnUsingUnstuckButton += handlers[t * 500 + i];
        });
        EventManager.CallOnUsingUnstuckButton();
        Assert.Equal(handlers.Length, count);

        Parallel.For(0, 8, new ParallelOptions { MaxDegreeOfParallelism = 8 }, t =>
        {
            for (var i = 0; i < 500; i++) EventManager.OnUsingUnstuckButton -= handlers[t * 500 + i];
        });
        // The counter still holds 4000 from the first raise; from zero, any removal that got lost
        // shows up as a call.
        count = 0;
        EventManager.CallOnUsingUnstuckButton();
        Assert.Equal(0, count);
    }

    [Fact]
    public void AComponentEnabledDisabledAndEnabledAgainHearsEachLaterRaiseOnce()
    {
        // The component subscribes as it is added. Raises one and three are heard; two falls while
        // it is disabled and four while its object is inactive, which makes 2.
        var listener = new SceneObject("hud").AddComponent<CoinListener>();
        EventManager.CallChangingCoinEvent();
        listener.Enabled = false;
        EventManager.CallChangingCoinEvent();
        listener.Enabled = true;
        EventManager.CallChangingCoinEvent();
        listener.SceneObject.SetActive(false);
        EventManager.CallChangingCoinEvent();
        Assert.Equal(2, listener.Heard);
    }

    [Fact]
    public void ThePushingEventIsHeardOnlyFromItsOwnRaise()
    {
        var heard = 0;
        EventManager.OnPushingBotDespawn += () => heard++;
        EventManager.CallOnDespawnCharacterBot();
        EventManager.CallOnObtainMiniGame();
        Assert.Equal(0, heard);
        EventManager.CallOnPushingBotDespawn();
        Assert.Equal(1, heard);
        // The eleven Call methods raised in the first test plus CallOnPushingBotDespawn make 12,
        // so adding or removing a public one fails here.
        Assert.Equal(12, typeof(EventManager).GetMethods().Count(m => m.Name.StartsWith("Call", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Pairs += in OnEnabled with -= in OnDisabled, so the static event refers to the component
    /// only while it is enabled.
    /// </summary>
    private sealed class CoinListener : Component
    {
        public int Heard;

        protected override void OnEnabled() => EventManager.OnChangingCoin += OnCoin;

        protected override void OnDisabled() => EventManager.OnChangingCoin -= OnCoin;

        private void OnCoin() => Heard++;
    }
}
