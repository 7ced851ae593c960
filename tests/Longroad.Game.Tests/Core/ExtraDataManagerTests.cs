/*
 * Checks the game record behind ExtraDataManager.Instance and the preferences kept beside it. The
 * manager is created and loads its data on the first use of Instance, so a test that needs a
 * prepared file or preference writes it before that. Changes land in currentSave and are written
 * to disk in the background; SaveDir and SavePath wait for that write, so files read through them
 * are settled. Coins, control type and tutorial flags go to Preferences instead of the save file.
 */
using System.Text;
using Longroad.Engine.Hosting;
using Longroad.Engine.Scene;
using Longroad.Engine.Storage;
using Longroad.Engine.Vehicles;
using Longroad.Game.Core;
using EngineScenes = Longroad.Engine.Scene.Scenes;

namespace Longroad.Game.Tests.Core;

public sealed class ExtraDataManagerTests : CoreTestBase
{
    /// <summary>
    /// SavePath waits for a write in flight before it returns, so this is the text of the latest
    /// finished save.
    /// </summary>
    private string SavedText() => File.ReadAllText(SavePath, Encoding.UTF8);

    /// <summary>
    /// Parses the file anew on each call, so assertions see what reached the disk and not the
    /// record in memory. The parser's problem text becomes the failure message.
    /// </summary>
    private TruckSaveData SavedRecord()
    {
        Assert.True(SaveFormat.TryParse(File.ReadAllBytes(SavePath), out var save, out var problem), problem);
        return save!;
    }

    [Fact]
    public void AFirstStartWithNoFileUsesANewRecordAndWritesNothing()
    {
        var data = ExtraDataManager.Instance;
        Assert.Equal(CarType.OldSedan, data.GetCurrentVehicle());
        Assert.Equal(0, data.GetCheckpoint());
        Assert.Equal((Plonko)0, data.GetCurrentCharacter());
        Assert.True(data.CheckUnlockVehicleState(CarType.OldSedan));
        Assert.True(data.CheckUnlockCharacterState(0));
        foreach (var mini in Enum.GetValues<MiniGame>()) Assert.False(data.CheckUnlockMiniGame(mini));
        Assert.Equal(0, data.GetCoin());
        Assert.False(data.DataExist());
        // Asking for SaveDir only builds a path, so a folder found here would have been made by
        // the load.
        Assert.False(Directory.Exists(SaveDir));
        // The directory ends in a separator, so a file name can be appended to it directly.
        Assert.Equal(Path.Combine(DataDir, "Save") + Path.DirectorySeparatorChar, data.saveDirectory);
        Assert.Empty(Errors);
    }

    [Fact]
    public void TheInstanceIsMadeOnceKeptAcrossLoadsAndUsableWhileAScenesIsBuilt()
    {
        Assert.False(ExtraDataManager.HaveInstance);
        ExtraDataManager? seenDuringBuild = null;
        var checkpointDuringBuild = -1;
        // The file must exist before the scene builder first touches Instance, since that is when
        // it is read. SaveDir tests HaveInstance first and so does not create the manager too
        // early.
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(SaveDir).FullName, "save"), "{\"currentIndex\": 8}");
        EngineScenes.Register(0, "start", _ =>
        {
            seenDuringBuild = ExtraDataManager.Instance;
            checkpointDuringBuild = seenDuringBuild.GetCheckpoint();
        });
        EngineScenes.Register(1, "world", _ => { });
        Host.LoadScene(0);
        Assert.Equal(8, checkpointDuringBuild);
        Assert.True(ExtraDataManager.HaveInstance);
        Host.LoadScene(1);
        Host.Step(2);
        // Surviving the second load is not enough: the object must be the same one, alive, with no
        // second manager beside it.
        Assert.Same(seenDuringBuild, ExtraDataManager.Instance);
        Assert.True(seenDuringBuild!.SceneObject.IsAlive);
        Assert.Equal(1, Objects.Count<ExtraDataManager>());
    }

    [Fact]
    public void CheckpointsOnlyMoveForwardUnlessFixed()
    {
        var data = ExtraDataManager.Instance;
        data.SetCheckpoint(5);
        Assert.Equal(5, SavedRecord().currentIndex);

        // With the file gone, its return is the sign that a write took place; the same trick is
        // used for the equal checkpoint below.
        File.Delete(SavePath);
        data.SetCheckpoint(3);
        Assert.Equal(5, data.GetCheckpoint());
        Assert.False(File.Exists(SavePath), "a lower checkpoint writes nothing");

        // Only a lower value is refused: 3 against 5 was dropped, while 5 against 5 goes through
        // and saves.
        data.SetCheckpoint(5);
        Assert.True(File.Exists(SavePath), "the same checkpoint writes again");

        // This route has no forward-only guard, so the checkpoint drops from 5 to 3 and is saved.
        data.SetFixCheckPoint(3);
        Assert.Equal(3, data.GetCheckpoint());
        Assert.Equal(3, SavedRecord().currentIndex);
    }

    [Fact]
    public void TrackInfoIsCreatedOnDemandAndUnbuiltPartsAreSavedAsNull()
    {
        var data = ExtraDataManager.Instance;
        // Asking for index 7 grows an empty list to 8 entries: 0 to 6 stay null and only 7 gets an
        // object.
        var info = data.GetTrackInfo(7);
        Assert.Equal(8, data.currentSave.trackData.Count);
        for (var i = 0; i < 7; i++) Assert.Null(data.currentSave.trackData[i]);
        Assert.Null(info.coinStatus);
        Assert.False(File.Exists(SavePath), "GetTrackInfo does not save");
        Assert.Same(info, data.GetTrackInfo(7));

        // The returned object is the live entry in currentSave, so changing it and then saving is
        // enough; there is no step to put it back.
        info.coinStatus = [true, false, true];
        data.SaveGame();
        var text = SavedText();
        // Fixes the layout as well as the data: two-space indents, bare \n line ends and null for
        // each unbuilt entry. A change in the serializer's formatting fails here.
        Assert.Contains("  \"trackData\": [\n    null,\n    null,\n    null,\n    null,\n    null,\n    null,\n    null,\n    {\n      \"coinStatus\": [\n        true,\n        false,\n        true\n      ]\n    }\n  ],", text, StringComparison.Ordinal);

        // A lower index fills the gap without touching the entry above it.
        data.GetTrackInfo(2).coinStatus = [false];
        Assert.Equal(8, data.currentSave.trackData.Count);
        Assert.Same(info, data.currentSave.trackData[7]);
    }

    [Fact]
    public void OwnershipListsAreSetsThatTolerateDuplicates()
    {
        var data = ExtraDataManager.Instance;
        // A new record already owns OldSedan, so this leaves it in the list twice. Adding does not
        // look for duplicates; the lookup merely asks whether the value is present.
        data.SetUnlockVehicleState(CarType.OldSedan);
        Assert.Equal([CarType.OldSedan, CarType.OldSedan], data.currentSave.carObtain);
        Assert.True(data.CheckUnlockVehicleState(CarType.OldSedan));
        Assert.False(data.CheckUnlockVehicleState(CarType.TigerSedan));
        data.SetUnlockPlonkoState(Plonko.Chef);
        data.SetUnlockMiniGame(MiniGame.Doremi);
        Assert.True(data.CheckUnlockCharacterState(Plonko.Chef));
        Assert.True(data.CheckUnlockMiniGame(MiniGame.Doremi));
        Assert.False(data.CheckUnlockMiniGame(MiniGame.GlassBridge));
        // Choosing a vehicle does not check ownership: GoldenFerrari was not unlocked in this test
        // and is stored all the same.
        data.SetCurrentVehicle(CarType.GoldenFerrari);
        data.SetCurrentCharacter(Plonko.Chef);
        var saved = SavedRecord();
        Assert.Equal(CarType.GoldenFerrari, saved.currentVehicleType);
        Assert.Equal(Plonko.Chef, saved.currentCharacter);
        Assert.Equal([MiniGame.Doremi], saved.miniGameList);
        Assert.Equal([Plonko.Rookie, Plonko.Chef], saved.plonkoList);
    }

    [Fact]
    public void UnlockGrantsEveryPlayerKindOnce()
    {
        var data = ExtraDataManager.Instance;
        data.Unlock();
        // The new record's 0 stays and Unlock appends 0 to 8 behind it, giving 1 + 9 = 10 entries
        // with 0 twice.
        Assert.Equal([0, 0, 1, 2, 3, 4, 5, 6, 7, 8], data.currentSave.carObtain.Select(c => (int)c));
        Assert.Equal(data.currentSave.carObtain, SavedRecord().carObtain);
        File.Delete(SavePath);
        // A repeat must neither append, which would make 19 entries, nor save, which would bring
        // the deleted file back.
        data.Unlock();
        Assert.Equal(10, data.currentSave.carObtain.Count);
        Assert.False(File.Exists(SavePath), "a second unlock does nothing");
    }

    [Fact]
    public void MaintenanceResetsWriteTheFile()
    {
        var data = ExtraDataManager.Instance;
        // Puts something beyond the new-record values in each list, so each reset below has
        // something to remove.
        data.Unlock();
        data.SetUnlockPlonkoState(Plonko.Diver);
        data.SetCurrentCharacter(Plonko.Diver);
        data.SetCurrentVehicle(CarType.TigerSedan);
        data.SetUnlockMiniGame(MiniGame.GlassBridge);
        data.GetTrackInfo(3).coinStatus = [true];

        // Cuts the vehicle list to OldSedan and also sets the current character to 0, but leaves
        // the current vehicle as it was.
        data.ClearObtainVehicle();
        Assert.Equal([CarType.OldSedan], SavedRecord().carObtain);
        Assert.Equal((Plonko)0, SavedRecord().currentCharacter);
        Assert.Equal(CarType.TigerSedan, SavedRecord().currentVehicleType);

        // The vehicle reset has just put the character back to 0, so Diver is chosen again to give
        // the next reset something to undo.
        data.SetCurrentCharacter(Plonko.Diver);
        data.ClearObtainCharacter();
        Assert.Equal([(Plonko)0], SavedRecord().plonkoList);
        Assert.Equal((Plonko)0, SavedRecord().currentCharacter);

        data.ClearMiniGame();
        Assert.Empty(SavedRecord().miniGameList);
        data.ClearCoinTrackData();
        Assert.Empty(SavedRecord().trackData);
        Assert.Contains(Infos, l => l.Contains(": 0", StringComparison.Ordinal));
    }

    [Fact]
    public void CoinsLiveInMemoryAndReachThePreferenceOnPauseResumeAndQuit()
    {
        // Has to come before Instance: the manager picks the amount up from the preference and
        // from then on keeps its own figure in memory.
        Preferences.SetInt("Money", 250);
        var data = ExtraDataManager.Instance;
        Assert.Equal(250, data.Money);
        Assert.True(data.CheckCoinAvail(250));
        Assert.False(data.CheckCoinAvail(251));
        // There is no floor at zero: 250 - 300 gives -50. Adding 150 through the money field then
        // gives 100, while the preference still reads 250.
        data.ModifyMoney(-300);
        Assert.Equal(-50, data.GetCoin());
        data.money += 150;
        Assert.Equal(250, Preferences.GetInt("Money"));

        EngineLoop.NotifyPause(true);
        Assert.Equal(100, Preferences.GetInt("Money"));
        data.ModifyMoney(7);
        // Resuming writes too, not just pausing: 100 + 7 = 107 reaches the preference here.
        EngineLoop.NotifyPause(false);
        Assert.Equal(107, Preferences.GetInt("Money"));
        data.Money = 1000;
        Host.Quit();
        Assert.Equal(1000, Preferences.GetInt("Money"));
        Assert.False(File.Exists(SavePath), "pausing and quitting do not write the save file");
    }

    [Fact]
    public void PreferenceChangesNotifySubscribersAfterTheKeyIsWritten()
    {
        var data = ExtraDataManager.Instance;
        var heard = new List<(string, int, int)>();
        // Reads the key back inside the handler with -1 as the fallback. The third value is 0 only
        // if the key was written before the event was raised.
        void OnPref(string name, int value) => heard.Add((name, value, Preferences.GetInt(name, -1)));
        data.NewPrefValue += OnPref;
        data.UpdatePrefValue("music", 0);
        data.NewPrefValue -= OnPref;
        data.UpdatePrefValue("SFX", 0);
        Assert.Equal([("music", 0, 0)], heard);
        // The fallback is 1, so a 0 must come from the stored key: the value is written even with
        // no subscriber left.
        Assert.Equal(0, Preferences.GetInt("SFX", 1));
    }

    [Fact]
    public void TutorialFlagsAreExactlyOneAndReachTheDiskAtOnce()
    {
        var data = ExtraDataManager.Instance;
        Assert.False(data.IsFinishTutorial());
        Assert.False(data.IsFinishRepairTutorial());
        // 2 is stored and logged, but the flag counts as finished only when it is exactly 1, which
        // is what the call without an argument stores.
        data.SetFinishTutorial(2);
        Assert.False(data.IsFinishTutorial());
        Assert.Contains("FinishTutorial = 2", Infos);
        data.SetFinishTutorial();
        data.SetFinishRepairTutorial();
        Assert.True(data.IsFinishTutorial());
        Assert.True(data.IsFinishRepairTutorial());
        // Reads the settings file with no pause or quit before it, so the setters themselves must
        // have flushed the preferences.
        var settings = File.ReadAllText(Preferences.FilePath);
        Assert.Contains("FinishTutorial", settings, StringComparison.Ordinal);
        Assert.Contains("FinishRepairTutorial", settings, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(0, VehicleInputMode.TouchScreen)]
    [InlineData(1, VehicleInputMode.SteeringWheel)]
    [InlineData(2, VehicleInputMode.Joystick)]
    [InlineData(3, VehicleInputMode.Gyro)]
    public void TheStoredControlTypeReachesTheVehicleControllerAtStart(int index, VehicleInputMode mode)
    {
        // Starts from a mode other than the expected one, Gyro for the Joystick row and Joystick
        // for the others, so the last assertion cannot pass unless start-up applied the stored
        // index.
        VehicleSettings.SetInputMode(VehicleInputMode.Joystick == mode ? VehicleInputMode.Gyro : VehicleInputMode.Joystick);
        Preferences.SetInt("DriveControl", index);
        var data = ExtraDataManager.Instance;
        Assert.Equal(index, data.GetControlType());
        Assert.Equal(mode, VehicleSettings.InputMode);
    }

    [Fact]
    public void SettingTheControlTypeStoresItAndApplyingIgnoresUnknownIndices()
    {
        var data = ExtraDataManager.Instance;
        // Only stores the index: 2 is remembered while the vehicle mode stays TouchScreen.
        // SetMobileController is the call that applies an index.
        data.SetControlType(2);
        Assert.Equal(2, data.GetControlType());
        Assert.Equal(VehicleInputMode.TouchScreen, VehicleSettings.InputMode);
        data.SetMobileController(3);
        Assert.Equal(VehicleInputMode.Gyro, VehicleSettings.InputMode);
        // 4 and -1 sit just outside the known range of 0 to 3, and both leave the mode at Gyro.
        data.SetMobileController(4);
        data.SetMobileController(-1);
        Assert.Equal(VehicleInputMode.Gyro, VehicleSettings.InputMode);
    }

    /// <summary>
    /// The first row lacks miniGameList and gets an empty one; the second lacks carObtain and gets
    /// [0]. Neither has plonkoList, which becomes [0].
    /// </summary>
    [Theory]
    [InlineData("{\"currentIndex\": 9, \"carObtain\": [0, 4]}", 9, new[] { 0, 4 }, new int[0])]
    [InlineData("{\"currentIndex\": 9, \"miniGameList\": [3]}", 9, new[] { 0 }, new[] { 3 })]
    public void FilesMissingMembersLoadWithNewRecordValues(string json, int checkpoint, int[] cars, int[] minis)
    {
        Directory.CreateDirectory(SaveDir);
        File.WriteAllText(SavePath, json);
        var data = ExtraDataManager.Instance;
        Assert.Equal(checkpoint, data.GetCheckpoint());
        Assert.Equal(cars, data.currentSave.carObtain.Select(c => (int)c));
        Assert.Equal(minis, data.currentSave.miniGameList.Select(m => (int)m));
        Assert.Equal([(Plonko)0], data.currentSave.plonkoList);
        // Loading fills the gaps in memory only; the short text stays on disk until something asks
        // for a save.
        Assert.Equal(json, File.ReadAllText(SavePath));
        Assert.Empty(Errors);
    }

    [Fact]
    public void AnUnreadableSaveIsKeptAsideAndPlayStartsFromANewRecord()
    {
        Directory.CreateDirectory(SaveDir);
        // The JSON breaks off inside an array. currentIndex 40 could still be read from it, but
        // the checkpoint of 0 below shows that nothing is salvaged from a file that fails to
        // parse.
        var broken = Encoding.UTF8.GetBytes("{\"currentIndex\": 40, \"carObtain\": [0, 3");
        File.WriteAllBytes(SavePath, broken);
        var data = ExtraDataManager.Instance;

        Assert.Equal(0, data.GetCheckpoint());
        // The broken file is moved and not copied: its old name is free, and the one file left
        // carries a suffix of eight and six digits with the same bytes.
        Assert.False(File.Exists(SavePath));
        var aside = Assert.Single(Directory.GetFiles(SaveDir));
        Assert.Matches(@"save\.broken-\d{8}-\d{6}$", aside);
        Assert.Equal(broken, File.ReadAllBytes(aside));
        var line = Assert.Single(Errors);
        Assert.Contains("unreadable", line, StringComparison.Ordinal);
        Assert.Contains(Path.GetFileName(aside), line, StringComparison.Ordinal);

        // The next save creates a fresh file under the normal name and must not touch the one set
        // aside.
        data.SetCheckpoint(1);
        Assert.Equal(1, SavedRecord().currentIndex);
        Assert.Equal(broken, File.ReadAllBytes(aside));
    }

    [Fact]
    public void SavingReplacesTheFileWholeAndLeavesNoTemporaryFiles()
    {
        var data = ExtraDataManager.Instance;
        data.Unlock();
        // A long record goes to disk first and a much shorter one after it. Writing over the old
        // file without cutting it to length would leave a tail of old bytes.
        for (var i = 0; i < 40; i++) data.GetTrackInfo(i).coinStatus = [true, true];
        data.SaveGame();
        data.ClearCoinTrackData();
        Assert.Equal(SaveFormat.Serialize(data.currentSave), File.ReadAllBytes(SavePath));
        Assert.Equal(["save"], Directory.GetFiles(SaveDir).Select(Path.GetFileName));
    }

    [Fact]
    public void AWriteFailureIsReportedOnceAndLeavesTheRecordAndTheOldFile()
    {
        var data = ExtraDataManager.Instance;
        data.SetCheckpoint(4);
        var before = File.ReadAllBytes(SavePath);
        // A directory squatting on the temporary file's rename target makes the replace fail.
        File.Delete(SavePath);
        Directory.CreateDirectory(SavePath);
        // Holds the old bytes inside the blocking directory, so the test can show later that the
        // failed replace left its target alone.
        File.WriteAllBytes(Path.Combine(SavePath, "keep"), before);
        // Two saves are asked for while the target is blocked, yet just one error is logged. The
        // record in memory still moves on to 7.
        data.SetCheckpoint(6);
        data.SetCheckpoint(7);
        Assert.True(data.IsSaveFailing);
        Assert.Single(Errors);
        Assert.Equal(7, data.GetCheckpoint());
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(SavePath, "keep")));
        Assert.Equal(["save"], Directory.GetFileSystemEntries(SaveDir).Select(Path.GetFileName));

        Directory.Delete(SavePath, true);
        // With the target free again, the next save succeeds and clears the failing state by
        // itself.
        data.SetCheckpoint(8);
        Assert.False(data.IsSaveFailing);
        Assert.Equal(8, SavedRecord().currentIndex);
    }

    [Fact]
    public void TheLastRecordAskedForIsTheOneOnDiskAndAQuitWaitsForIt()
    {
        // Saves are written off the frame, one in flight and newer records replacing waiting ones: however
        // fast the changes come, the file settles on the last of them.
        var data = ExtraDataManager.Instance;
        // Built by hand because the SavePath getter waits for the write, which would hide whether
        // WaitForSave and Quit do so themselves.
        var file = Path.Combine(DataDir, "Save", "save");
        for (var i = 1; i <= 200; i++)
        {
            // The first flag flips and the checkpoint rises on each pass, so each record differs
            // from the one before it and no save is skipped by the forward-only guard.
            data.GetTrackInfo(i % 40).coinStatus = [i % 2 == 0, true];
            data.SetCheckpoint(i);
        }
        Assert.True(data.WaitForSave());
        Assert.Equal(0, data.SaveWritesInFlight);
        Assert.Equal(SaveFormat.Serialize(data.currentSave), File.ReadAllBytes(file));

        // Changes made while a write runs wait for the next save: the file holds the record as it was asked for.
        data.GetTrackInfo(3).coinStatus = [true, true, true];
        data.SaveGame();
        var asked = SaveFormat.Serialize(data.currentSave);
        // Both changes come after SaveGame: one flips a flag, the other grows the list to 301
        // entries. If the writer read the live record instead of its state at the call, the bytes
        // would differ from asked.
        data.GetTrackInfo(3).coinStatus![1] = false;
        data.GetTrackInfo(300);
        Assert.True(data.WaitForSave());
        Assert.Equal(asked, File.ReadAllBytes(file));

        // A change just before quitting is on disk once the quit returns, without anyone waiting for it.
        data.SetCurrentCharacter((Plonko)3);
        // 500 is above the 200 reached in the loop, so the guard lets it through and this call
        // saves the character change with it.
        data.SetCheckpoint(500);
        Host.Quit();
        Assert.Equal(0, data.SaveWritesInFlight);
        Assert.True(SaveFormat.TryParse(File.ReadAllBytes(file), out var saved, out var problem), problem);
        Assert.Equal(500, saved!.currentIndex);
        Assert.Equal((Plonko)3, saved.currentCharacter);
        Assert.Equal(["save"], Directory.GetFiles(Path.GetDirectoryName(file)!).Select(Path.GetFileName));
        Assert.Empty(Errors);
    }
}
