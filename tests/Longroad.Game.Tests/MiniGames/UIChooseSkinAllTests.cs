/*
 * Checks the vehicle chooser of the stretching game on its own: which skins it offers, what taking
 * or declining writes to the preferences, and when the trial card appears. Open builds a chooser
 * and records its two callbacks as text in _calls, while Reopen shows the same chooser again, as a
 * later visit would. The tests prepare the stored skins and the random seed, press buttons or
 * keys, and compare the callbacks, the stored values and the card positions. Steps between a press
 * and a reopening let the cards slide away.
 */
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Input;
using Longroad.Engine.Storage;
using Longroad.Engine.UI;
using Longroad.Game.MiniGames.Stretch;
using Longroad.Game.Tests.Core;
using Longroad.Tests.Shared;

namespace Longroad.Game.Tests.MiniGames;

/// <summary>The stretching game's vehicle chooser, built as the scene builds it and pressed as a player presses it.</summary>
public sealed class UIChooseSkinAllTests : CoreTestBase
{
    private UIChooseSkinAll _chooser = null!;
    /// <summary>
    /// The callbacks in the order they came. A choice gives two entries, the chosen skin and then
    /// closed; a plain decline gives closed alone.
    /// </summary>
    private readonly List<string> _calls = new();

    private void Open(bool isAnimal = false)
    {
        _calls.Clear();
        _chooser = UIChooseSkinAllBuilder.Build(isAnimal);
        // The number is read when the callback runs, so the text shows which skin was already
        // final at that moment.
        _chooser.ActionTouchBtn = () => _calls.Add("chose " + _chooser.numChooseFinal);
        _chooser.ActionNoThank = () => _calls.Add("closed");
        _chooser.Show(true, true);
        _chooser.Init();
        Host.Step();
    }

    private void Reopen()
    {
        // Clears the log but keeps the chooser and its callbacks, so a test compares just the
        // calls of the new visit. Init rolls new offers from the stored preferences.
        _calls.Clear();
        _chooser.Show(true, true);
        _chooser.Init();
        Host.Step();
    }

    private static void Take(string stem, params int[] skins)
    {
        // The key is the prefix, the stem and the number, for example Skin_elastic_car2, and the
        // value 1 marks the skin as taken.
        foreach (var s in skins) Preferences.SetInt("Skin_" + stem + s, 1);
    }

    private static float X(UiButton? b) => b!.GetComponent<UiRect>()!.AnchoredPosition.X;

    /// <summary>
    /// Covers nothing taken, everything taken and a mixture. The car has skins 0 to 5, so taking 1
    /// to 5 leaves none free and taking 2 and 4 leaves 1, 3 and 5.
    /// </summary>
    public static TheoryData<bool, int[]> TakenSkins => new()
    {
        { false, [] },
        { false, [1, 2, 3, 4, 5] },
        { false, [2, 4] },
        { true, [1, 2, 3, 4] },
        { true, [] },
    };

    [Theory]
    [MemberData(nameof(TakenSkins))]
    public void OffersFollowWhichSkinsWereTakenBeforeAndNeverOfferTheStartingSkin(bool isAnimal, int[] taken)
    {
        var stem = UIChooseSkinAllBuilder.KeyStem(isAnimal);
        Take(stem, taken);
        var count = StretchSkins.Count(isAnimal);
        Open(isAnimal);
        for (var seed = 1; seed <= 25; seed++)
        {
            GameRandom.SetSeed(seed);
            // Init alone rolls a new pair for the seed, so 25 different rolls are checked against
            // the same stored skins without pressing anything.
            _chooser.Init();
            var c = _chooser;
            // Counts from 1 because skin 0 is the one the player starts with and is never offered.
            var free = Enumerable.Range(1, count - 1).Except(taken).ToList();
            // The free list holds every skin never taken (less the one a free button took out of it).
            var seen = c.listSkinFree.Union(new[] { c.numThemeOne, c.numThemeTwo }.Where(free.Contains)).OrderBy(i => i);
            Assert.Equal(free, seen);
            Assert.InRange(c.numThemeOne, 1, count - 1);
            Assert.InRange(c.numThemeTwo, 1, count - 1);
            Assert.NotEqual(c.numThemeOne, c.numThemeTwo);
            // A button is free exactly when its skin was never taken, and only video offers wear the badge.
            Assert.Equal(!taken.Contains(c.numThemeOne), c.isFreeBtnOne);
            Assert.Equal(!taken.Contains(c.numThemeTwo), c.isFreeBtnTwo);
            Assert.Equal(!c.isFreeBtnOne, c.objVideo1!.ActiveSelf);
            Assert.Equal(!c.isFreeBtnTwo, c.objVideo2!.ActiveSelf);
            // With some skins taken and some still free, exactly one card is free and the other is
            // a video offer; the exclusive or rejects two of the same sort.
            if (free.Count > 0 && taken.Length > 0) Assert.True(c.isFreeBtnOne ^ c.isFreeBtnTwo);
            if (free.Count == 0)
            {
                // With nothing free a third skin is rolled for the trial, and it must differ from
                // both cards.
                Assert.InRange(c.numThemeTrial, 1, count - 1);
                Assert.DoesNotContain(c.numThemeTrial, new[] { c.numThemeOne, c.numThemeTwo });
            }
            Assert.Same(c.spriteSkin[c.numThemeOne], c.imgSkinOne!.Sprite);
            Assert.Same(c.spriteSkin[c.numThemeTwo], c.imgSkinTwo!.Sprite);
            Assert.Equal(StretchSkins.Get(isAnimal, c.numThemeOne).Name, c.txtSkinOne!.Text);
        }
    }

    [Fact]
    public void TakingAFreeSkinRemembersItAndHandsItToTheLevelWhileAVideoSkinWritesNothing()
    {
        Take(UIChooseSkinAllBuilder.CarKeyStem, 1, 2);
        // Starts with one decline on record, so that the reset to zero after taking a free skin
        // can be seen.
        Preferences.SetInt("No_Thank_elastic_car", 1);
        GameRandom.SetSeed(3);
        Open();
        // Each card has a second button, and it must act like the card itself; the later video
        // choice presses the card.
        var free = _chooser.isFreeBtnOne ? _chooser.btnSkinOne2! : _chooser.btnSkinTwo2!;
        var freeSkin = _chooser.isFreeBtnOne ? _chooser.numThemeOne : _chooser.numThemeTwo;
        free.Click();
        Assert.Equal(["chose " + freeSkin, "closed"], _calls);
        Assert.Equal(1, Preferences.GetInt("Skin_elastic_car" + freeSkin));
        Assert.Equal(0, Preferences.GetInt("No_Thank_elastic_car"));
        // A click while it slides away is not a second choice.
        free.Click();
        _chooser.btnClose!.Click();
        Assert.Equal(2, _calls.Count);
        Host.Step(40);
        Assert.False(_chooser.SceneObject.ActiveSelf);
        Assert.Equal(-UIChooseSkinAll.OffScreenX, X(_chooser.btnSkinOne), 1);
        Assert.Equal(UIChooseSkinAll.OffScreenX, X(_chooser.btnSkinTwo), 1);

        Reopen();
        // Some skins are taken and some are left at this point, so one card is free and the other
        // one is the video offer.
        var video = _chooser.isFreeBtnOne ? _chooser.btnSkinTwo! : _chooser.btnSkinOne!;
        var videoSkin = _chooser.isFreeBtnOne ? _chooser.numThemeTwo : _chooser.numThemeOne;
        // A copy of the stored marks for all six car skins, compared after the click to show that
        // a video choice leaves them unchanged.
        var before = Enumerable.Range(0, 6).Select(i => Preferences.GetInt("Skin_elastic_car" + i)).ToArray();
        video.Click();
        Assert.Equal(["chose " + videoSkin, "closed"], _calls);
        Assert.Equal(before, Enumerable.Range(0, 6).Select(i => Preferences.GetInt("Skin_elastic_car" + i)).ToArray());
    }

    [Fact]
    public void AfterTwoDeclinesWithNothingFreeTheTrialAppearsAndClosingStillTakesIt()
    {
        Take(UIChooseSkinAllBuilder.AnimalKeyStem, 1, 2, 3, 4, 5);
        GameRandom.SetSeed(11);
        Open(isAnimal: true);
        Assert.False(_chooser.btnSkinTrial!.SceneObject.ActiveSelf);
        Host.Step(60);
        Assert.Equal(-UIChooseSkinAll.OfferX, X(_chooser.btnSkinOne), 1);
        Assert.Equal(UIChooseSkinAll.OfferX, X(_chooser.btnSkinTwo), 1);
        _chooser.btnClose!.Click();
        Assert.Equal(["closed"], _calls);
        Assert.Equal(1, Preferences.GetInt("No_Thank_elastic_animal"));
        Host.Step(30);

        Reopen();
        // Escape counts as a decline just like the close button, which brings the count to two.
        Host.Tap(Key.Escape);
        Assert.Equal(["closed"], _calls);
        Assert.Equal(2, Preferences.GetInt("No_Thank_elastic_animal"));
        Host.Step(30);

        Reopen();
        Assert.True(_chooser.isTrial);
        Assert.True(_chooser.btnSkinTrial.SceneObject.ActiveSelf);
        // The count goes back to zero as soon as the trial is shown, before the player has
        // answered.
        Assert.Equal(0, Preferences.GetInt("No_Thank_elastic_animal"));
        Assert.Same(_chooser.spriteSkin[_chooser.numThemeTrial], _chooser.imgSkinTrial!.Sprite);
        Host.Step(60);
        Assert.Equal(-UIChooseSkinAll.OfferXWithTrial, X(_chooser.btnSkinOne), 1);
        Assert.Equal(UIChooseSkinAll.OfferXWithTrial, X(_chooser.btnSkinTwo), 1);
        var trial = _chooser.numThemeTrial;
        // While the trial is showing, closing means taking it: the callback names the trial skin,
        // and no decline is counted.
        _chooser.btnClose.Click();
        Assert.Equal(["chose " + trial, "closed"], _calls);
        Assert.Equal(0, Preferences.GetInt("No_Thank_elastic_animal"));
        Host.Step(30);

        // The count started again: the next opening has no trial.
        Reopen();
        Assert.False(_chooser.isTrial);
        Assert.False(_chooser.btnSkinTrial.SceneObject.ActiveSelf);
    }

    [Fact]
    public void DecliningAFreeOfferIsNotCountedTowardsTheTrial()
    {
        // Skins 4 and 5 stay free, so there is a free offer at each opening. Three declines are
        // more than the two that would otherwise bring the trial.
        Take(UIChooseSkinAllBuilder.CarKeyStem, 1, 2, 3);
        Open();
        for (var i = 0; i < 3; i++)
        {
            _chooser.btnClose!.Click();
            Host.Step(30);
            Reopen();
        }
        Assert.Equal(0, Preferences.GetInt("No_Thank_elastic_car"));
        Assert.False(_chooser.isTrial);
    }

    [Fact]
    public void TakingTheFreeOffersOneAfterAnotherUsesEverySkinOnceThenOnlyVideoOffersRemain()
    {
        GameRandom.SetSeed(5);
        Open();
        var taken = new HashSet<int>();
        // The limit of ten only keeps a broken chooser from looping for ever; five rounds are
        // expected, one for each skin from 1 to 5.
        for (var round = 0; round < 10 && (_chooser.isFreeBtnOne || _chooser.isFreeBtnTwo); round++)
        {
            var one = _chooser.isFreeBtnOne;
            // Add returns false for a number already in the set, so a skin offered free twice
            // fails at once.
            Assert.True(taken.Add(one ? _chooser.numThemeOne : _chooser.numThemeTwo));
            (one ? _chooser.btnSkinOne! : _chooser.btnSkinTwo!).Click();
            Host.Step(30);
            Reopen();
        }
        Assert.Equal(Enumerable.Range(1, 5), taken.OrderBy(i => i));
        Assert.Empty(_chooser.listSkinFree);
        Assert.False(_chooser.isFreeBtnOne || _chooser.isFreeBtnTwo);
        Assert.True(_chooser.objVideo1!.ActiveSelf && _chooser.objVideo2!.ActiveSelf);
    }

    [Fact]
    public void TheKeyboardAndThePadPickACardAndBackDeclines()
    {
        GameRandom.SetSeed(2);
        Open();
        Host.Step(60);
        // No direction is pressed first, so Enter has to land on card one by default.
        Host.Tap(Key.Enter);
        Assert.Equal(["chose " + _chooser.numThemeOne, "closed"], _calls);
        Host.Step(30);

        Host.Input.ConnectGamepad();
        Reopen();
        Host.Step(60);
        // The first press shows the focus on card one's "Take it"; right moves it to card two's.
        Host.Tap(GamepadButton.DpadRight);
        Host.Tap(GamepadButton.DpadRight);
        Host.Tap(GamepadButton.South);
        Assert.Equal(["chose " + _chooser.numThemeTwo, "closed"], _calls);
        Host.Step(30);

        Reopen();
        // The pad's East button is the way back and gives closed alone, the same as a decline.
        Host.Tap(GamepadButton.East);
        Assert.Equal(["closed"], _calls);
    }

    [Fact]
    public void ThePilotAnswersEveryOpeningThroughTheButtonsAndReachesTheTrial()
    {
        GameRandom.SetSeed(9);
        Open();
        var pressed = new HashSet<string>();
        var trials = 0;
        for (var opening = 0; opening < 40; opening++)
        {
            if (_chooser.isTrial) trials++;
            // Choose presses the button itself and returns it, which is why the callbacks are
            // checked without a click here.
            var button = UIChooseSkinAllPilot.Choose(_chooser);
            Assert.NotNull(button);
            // The take buttons share one name, so the parent's name is added to tell the cards and
            // the trial apart.
            pressed.Add(button.SceneObject.Name + " of " + button.Transform.Parent!.Name);
            Assert.Equal("closed", _calls[^1]);
            Assert.False(_chooser.IsChoosing);
            // Once an answer is given the chooser is no longer choosing, so a second call finds
            // nothing to press and returns null.
            Assert.Null(UIChooseSkinAllPilot.Choose(_chooser));
            Host.Step(30);
            Reopen();
        }
        Assert.True(trials >= 3, $"the trial showed {trials} times");
        Assert.Contains("Take Button of Skin Trial", pressed);
        Assert.Contains("No Thanks Button of Chooser", pressed);
        Assert.Contains("Take Button of Skin One", pressed);
        Assert.Contains("Take Button of Skin Two", pressed);
    }
}
