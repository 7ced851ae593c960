using Longroad.Engine;
using Longroad.Engine.Hosting;
using Longroad.Engine.Scene;
using Longroad.Engine.Storage;
using Longroad.Engine.Vehicles;
using Longroad.Game.Core;
using Longroad.Game.Scenes;
using Longroad.Game.Services.StandIns;
using Longroad.Game.Tests.Core;
using EngineScenes = Longroad.Engine.Scene.Scenes;

namespace Longroad.Game.Tests.EndToEnd;

/// <summary>
/// The whole game as the executable boots it (start-up scene, stand-in services, driving world), played by
/// the autopilot on a private data directory, with a restart that keeps the directory.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public abstract class EndToEndTestBase : IDisposable
{
    // Start-up (consent, app-open card, loading) plus the first stretch of road takes well under a
    // minute of game time; the budget leaves room without letting a stalled run spin for long.
    protected const int BootFrames = 60 * 40;
    protected const int FirstCheckpointFrames = 60 * 60;

    protected EndToEndTestBase()
    {
        ResetStatics();
        Log.Console = false;
        Log.ResetCounters();
        Log.Written += OnLogWritten;
        DataDir = Path.Combine(Path.GetTempPath(), "longroad-e2e-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        DataPaths.DataDirectory = DataDir;
    }

    protected string DataDir { get; }
    protected HeadlessHost Host { get; private set; } = null!;
    /// <summary>The save folder, once the write in flight (if any) has settled: what a player would find on disk.</summary>
    protected string SaveDir
    {
        get
        {
            if (ExtraDataManager.HaveInstance) ExtraDataManager.Instance.WaitForSave();
            return Path.Combine(DataDir, ExtraDataManager.SaveFolder);
        }
    }
    protected string SavePath => Path.Combine(SaveDir, SaveFile.FileName);
    protected string SettingsPath => Path.Combine(DataDir, "settings.json");
    protected List<string> Errors { get; } = new();

    private void OnLogWritten(string line, bool error)
    {
        if (error) Errors.Add(line);
    }

    /// <summary>Boots the game from the start-up scene, as the executable does with these options.</summary>
    protected void Boot()
    {
        // Every stand-in ad fills, so the only error lines are the ones a test provokes.
        var options = CommandLine.Parse(["--autopilot", "--seed", "7", "--ads", "always"], GameBoot.Options);
        Host = new HeadlessHost();
        GameBoot.Register(options);
        Host.LoadScene(0);
    }

    /// <summary>Quits like closing the window (quit hooks, settings written), then resets everything but the data directory.</summary>
    protected void Quit()
    {
        Host.Quit();
        Host.Step();
        Preferences.Save();
        StandInServices.Current?.Dispose();
        ResetStatics();
        DataPaths.DataDirectory = DataDir;
    }

    // Looked up rather than through the singletons, which would create an instance where there is none.
    protected static bool InDrive => EngineScenes.ActiveScene.BuildIndex == DrivingScene.BuildIndex && ExtraDataManager.HaveInstance;

    protected static bool Driving => InDrive && Objects.FindFirst<GameManager>() is { isDriving: true };

    protected void StepToDrive() => Assert.True(Host.StepUntil(() => Driving, BootFrames), "never got on the vehicle");

    protected static int SavedCheckpoint() => ExtraDataManager.Instance.GetCheckpoint();

    protected void StepToCheckpoint(int atLeast) =>
        Assert.True(Host.StepUntil(() => InDrive && SavedCheckpoint() >= atLeast, FirstCheckpointFrames),
            $"saved checkpoint stayed at {(InDrive ? SavedCheckpoint() : -1)}");

    /// <summary>The save on disk, read strictly; fails the test when it is not a valid record.</summary>
    protected TruckSaveData ReadSaveFromDisk()
    {
        Assert.True(File.Exists(SavePath), "no save file");
        Assert.True(SaveFormat.TryParse(File.ReadAllBytes(SavePath), out var save, out var problem), "save on disk is invalid: " + problem);
        return save!;
    }

    protected string[] SetAside(string folder, string name) => Directory.GetFiles(folder, name + ".broken-*");

    private static void ResetStatics() => EngineRuntime.Reset();

    public virtual void Dispose()
    {
        Log.Written -= OnLogWritten;
        StandInServices.Current?.Dispose();
        ResetStatics();
        try
        {
            Directory.Delete(DataDir, true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }
}
