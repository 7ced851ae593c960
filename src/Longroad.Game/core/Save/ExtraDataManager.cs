using Longroad.Engine;
using Longroad.Engine.Hosting;
using Longroad.Engine.Scene;
using Longroad.Engine.Storage;
using Longroad.Engine.Vehicles;

namespace Longroad.Game.Core;

/// <summary>Callback for a changed integer preference.</summary>
public delegate void IntPrefEvent(string name, int value);

/// <summary>
/// The one keeper of the player's persistent state: the save record (rewritten whole by every writing
/// operation) and the coin balance, control type and tutorial flags in the preferences store. Created on
/// first use and kept across scene loads.
/// </summary>
public sealed class ExtraDataManager : Component
{
    public const string TemplatePath = "System/PfDataManager";
    public const string SaveFolder = "Save";

    private IntPrefEvent? _newPrefValue;
    private bool _initialised;

    /// <summary>How long a quit (or a reset) waits for the save write in flight before giving up on it.</summary>
    public static readonly TimeSpan SaveSettleTimeout = TimeSpan.FromSeconds(10);

    private readonly BackgroundFileWriter _saveWriter = new();

    // The copy last handed to the writer; never changed, so the next copy shares its unchanged entries.
    private TruckSaveData? _lastWritten;

    // The record on disk is whole before the next run (or test) starts from it; the slot itself is
    // emptied by the reset after this one.
    [ResetOnStart]
    private static void ResetState() => SingletonSlot<ExtraDataManager>.Current?.WaitForSave();

    /// <summary>The coin balance in memory; written to "Money" only on pause, resume and quit.</summary>
    public int money;

    public string saveDirectory = "";
    public TruckSaveData currentSave = new();

    /// <summary>Raised after a preference was written through <see cref="UpdatePrefValue"/>.</summary>
    public event IntPrefEvent NewPrefValue
    {
        add => AtomicSubscribers.Add(ref _newPrefValue, value);
        remove => AtomicSubscribers.Remove(ref _newPrefValue, value);
    }

    public static ExtraDataManager Instance
    {
        get
        {
            if (SingletonSlot<ExtraDataManager>.Current is { } known) return known;
            var created = Create();
            SingletonSlot<ExtraDataManager>.Set(created);
            return created;
        }
    }

    public static bool HaveInstance => SingletonSlot<ExtraDataManager>.IsSet;

    public int Money
    {
        get => money;
        set => money = value;
    }

    /// <summary>Full path of the save file.</summary>
    public string SavePath => Path.Combine(saveDirectory, SaveFile.FileName);

    private static ExtraDataManager Create()
    {
        var template = Templates.Load(TemplatePath);
        ExtraDataManager? manager = null;
        if (template?.GetComponent<ExtraDataManager>() != null)
        {
            var obj = Objects.Instantiate(template);
            obj.KeepAcrossLoads();
            manager = obj.GetComponent<ExtraDataManager>();
        }
        if (manager == null)
        {
            var obj = new SceneObject("PfDataManager");
            // Kept first, so that the component is created at once even while a scene is being built.
            obj.KeepAcrossLoads();
            manager = obj.AddComponent<ExtraDataManager>();
        }
        // While a scene is being built the engine postpones the creation step; the instance must be usable now.
        manager.Initialise();
        return manager;
    }

    protected override void OnCreated()
    {
        if (!SingletonSlot<ExtraDataManager>.Claim(this))
        {
            Log.Error($"A second {nameof(ExtraDataManager)} on '{Name}' was removed; the first one keeps the player's state.");
            Objects.Destroy(SceneObject);
            return;
        }
        Initialise();
    }

    private void Initialise()
    {
        if (_initialised) return;
        _initialised = true;
        SceneObject.KeepAcrossLoads();
        saveDirectory = Path.Combine(DataPaths.DataDirectory, SaveFolder) + Path.DirectorySeparatorChar;
        money = Preferences.GetInt(PrefKeys.Money, PrefKeys.MoneyDefault);
        LoadGame();
        SetMobileController(GetControlType());
    }

    protected override void OnAppPause(bool paused) => Preferences.SetInt(PrefKeys.Money, money);

    protected override void OnAppQuit()
    {
        Preferences.SetInt(PrefKeys.Money, money);
        // A quit waits for the last change to reach the disk.
        WaitForSave();
    }

    protected override void OnFrame() => CollectSaveOutcome();

    protected override void OnDestroyed()
    {
        WaitForSave();
        SingletonSlot<ExtraDataManager>.Release(this);
    }

    // Coins.

    public int GetCoin() => money;

    public bool CheckCoinAvail(int price) => money >= price;

    /// <summary>
    /// Adds a possibly negative amount; callers check <see cref="CheckCoinAvail"/> before spending. The balance
    /// saturates instead of wrapping round, so a full purse stays full.
    /// </summary>
    public void ModifyMoney(int money) => this.money = (int)Math.Clamp((long)this.money + money, int.MinValue, int.MaxValue);

    // Preferences.

    public void UpdatePrefValue(string name, int value)
    {
        Preferences.SetInt(name, value);
        Volatile.Read(ref _newPrefValue)?.Invoke(name, value);
    }

    public int GetControlType() => Preferences.GetInt(PrefKeys.DriveControl, PrefKeys.DriveControlDefault);

    /// <summary>Stores the control type; <see cref="SetMobileController"/> applies it.</summary>
    public void SetControlType(int index) => Preferences.SetInt(PrefKeys.DriveControl, index);

    /// <summary>Applies a control type index (0 buttons, 1 wheel, 2 joystick, 3 tilt); other values are ignored.</summary>
    public void SetMobileController(int index)
    {
        VehicleInputMode mode;
        switch (index)
        {
            case 0: mode = VehicleInputMode.TouchScreen; break;
            case 1: mode = VehicleInputMode.SteeringWheel; break;
            case 2: mode = VehicleInputMode.Joystick; break;
            case 3: mode = VehicleInputMode.Gyro; break;
            default: return;
        }
        VehicleSettings.SetInputMode(mode);
    }

    public bool IsFinishTutorial() => Preferences.GetInt(PrefKeys.FinishTutorial, PrefKeys.FinishTutorialDefault) == 1;

    public bool IsFinishRepairTutorial() => Preferences.GetInt(PrefKeys.FinishRepairTutorial, PrefKeys.FinishRepairTutorialDefault) == 1;

    public void SetFinishTutorial() => SetFinishTutorial(1);

    public void SetFinishTutorial(int i)
    {
        Preferences.SetInt(PrefKeys.FinishTutorial, i);
        Preferences.Save();
        Log.Info($"{PrefKeys.FinishTutorial} = {Preferences.GetInt(PrefKeys.FinishTutorial, PrefKeys.FinishTutorialDefault)}");
    }

    public void SetFinishRepairTutorial() => SetFinishRepairTutorial(1);

    public void SetFinishRepairTutorial(int i)
    {
        Preferences.SetInt(PrefKeys.FinishRepairTutorial, i);
        Preferences.Save();
    }

    // The save file.

    public void LoadGame() => currentSave = SaveFile.Load(SavePath);

    /// <summary>
    /// Writes the record. A copy of the record is taken here, on the main thread (sharing the entries that did
    /// not change with the copy before); turning it into text and
    /// writing it straight into the file happen on a worker: one write in flight, a newer record replacing one still waiting,
    /// so the file ends as the last record saved, usually within milliseconds. Each write replaces the file
    /// atomically. (The text of a long road's record is megabytes; making it on the frame was the cost.)
    /// A failed write (full disk, read-only folder) is reported once and play goes on with the record in
    /// memory; the next successful write brings the file up to date. Checkpoints and coins save from
    /// trigger handlers, and a write error thrown there would stop the road from streaming on.
    /// </summary>
    public void SaveGame()
    {
        CollectSaveOutcome();
        var copy = currentSave.Copy(_lastWritten);
        _lastWritten = copy;
        _saveWriter.WriteStreamed(SavePath, into => SaveFormat.Serialize(copy, into));
    }

    /// <summary>
    /// Waits until the last record saved is on disk (or its write failed) and reports the outcome; false if
    /// the write was still running after <see cref="SaveSettleTimeout"/>.
    /// </summary>
    public bool WaitForSave()
    {
        var settled = _saveWriter.WaitIdle(SaveSettleTimeout);
        if (!settled) Log.Error($"Saving progress to {SavePath} did not finish within {SaveSettleTimeout.TotalSeconds:0} s; the previous save is kept whole.");
        CollectSaveOutcome();
        return settled;
    }

    /// <summary>Writes handed to the worker and not yet on disk (0 once the last save settled).</summary>
    public long SaveWritesInFlight => _saveWriter.HandedOver - _saveWriter.Finished;

    private void CollectSaveOutcome()
    {
        if (!_saveWriter.TryTakeOutcome(out var error)) return;
        if (error == null)
        {
            if (_saveFailing) Log.Info($"Progress is being saved to {SavePath} again.");
            _saveFailing = false;
            return;
        }
        if (!_saveFailing) Log.Error($"Could not save progress to {SavePath} ({error.Message}); playing on and trying again at the next change.");
        _saveFailing = true;
    }

    private bool _saveFailing;

    /// <summary>True while the last write of the record failed (waits for the write in flight to settle first).</summary>
    public bool IsSaveFailing
    {
        get
        {
            WaitForSave();
            return _saveFailing;
        }
    }

    public bool DataExist() => File.Exists(SavePath);

    public void ValidateDirectory() => Directory.CreateDirectory(saveDirectory);

    /// <summary>The live coin status of track part <paramref name="index"/>, created on demand; not saved here.</summary>
    public TruckSaveData.TrackInfo GetTrackInfo(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        var list = currentSave.trackData;
        while (list.Count <= index) list.Add(null);
        return list[index] ??= new TruckSaveData.TrackInfo();
    }

    // Checkpoints.

    /// <summary>Records a checkpoint unless a later one was already reached.</summary>
    public void SetCheckpoint(int checkpoint)
    {
        if (checkpoint < currentSave.currentIndex) return;
        currentSave.currentIndex = checkpoint;
        SaveGame();
    }

    /// <summary>Sets the checkpoint unconditionally (moving back is allowed).</summary>
    public void SetFixCheckPoint(int checkPoint)
    {
        currentSave.currentIndex = checkPoint;
        SaveGame();
    }

    public int GetCheckpoint() => currentSave.currentIndex;

    // Vehicles, characters and mini-games.

    public CarType GetCurrentVehicle() => currentSave.currentVehicleType;

    public void SetCurrentVehicle(CarType carType)
    {
        currentSave.currentVehicleType = carType;
        SaveGame();
    }

    public Plonko GetCurrentCharacter() => currentSave.currentCharacter;

    public void SetCurrentCharacter(Plonko plonko)
    {
        currentSave.currentCharacter = plonko;
        SaveGame();
    }

    public bool CheckUnlockVehicleState(CarType carType) => currentSave.carObtain.Contains(carType);

    public void SetUnlockVehicleState(CarType carType)
    {
        currentSave.carObtain.Add(carType);
        SaveGame();
    }

    public bool CheckUnlockCharacterState(Plonko plonko) => currentSave.plonkoList.Contains(plonko);

    public void SetUnlockPlonkoState(Plonko plonko)
    {
        currentSave.plonkoList.Add(plonko);
        SaveGame();
    }

    public bool CheckUnlockMiniGame(MiniGame miniGame) => currentSave.miniGameList.Contains(miniGame);

    public void SetUnlockMiniGame(MiniGame miniGame)
    {
        currentSave.miniGameList.Add(miniGame);
        SaveGame();
    }

    // Maintenance.

    /// <summary>Grants every player vehicle kind, unless more than one vehicle is owned already.</summary>
    public void Unlock()
    {
        if (currentSave.carObtain.Count > 1) return;
        for (var i = 0; i < so_CarTemplate.PlayerKindCount; i++) currentSave.carObtain.Add((CarType)i);
        SaveGame();
    }

    public void ClearObtainVehicle()
    {
        currentSave.carObtain = new List<CarType> { CarType.OldSedan };
        currentSave.currentCharacter = 0;
        SaveGame();
    }

    public void ClearObtainCharacter()
    {
        currentSave.plonkoList = new List<Plonko> { 0 };
        currentSave.currentCharacter = 0;
        SaveGame();
    }

    public void ClearMiniGame()
    {
        currentSave.miniGameList = new List<MiniGame>();
        SaveGame();
    }

    public void ClearCoinTrackData()
    {
        currentSave.trackData = new List<TruckSaveData.TrackInfo?>();
        Log.Info($"Track coin data cleared: {currentSave.trackData.Count} entries");
        SaveGame();
    }
}
