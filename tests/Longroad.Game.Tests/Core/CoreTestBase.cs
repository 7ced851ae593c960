using Longroad.Engine;
using Longroad.Engine.Hosting;
using Longroad.Engine.Storage;
using Longroad.Engine.Vehicles;
using Longroad.Game.Core;

namespace Longroad.Game.Tests.Core;

/// <summary>Engine and game statics are process-wide: every test that touches them runs in this collection.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameStaticsCollection
{
    public const string Name = "Game statics";
}

/// <summary>Starts each test from a clean engine, clean game statics and a private data directory.</summary>
[Collection(GameStaticsCollection.Name)]
public abstract class CoreTestBase : IDisposable
{
    private readonly List<string> _errors = new();
    private readonly List<string> _infos = new();

    protected CoreTestBase()
    {
        ResetStatics();
        Log.Console = false;
        Log.ResetCounters();
        Log.Written += OnLogWritten;
        DataDir = Path.Combine(Path.GetTempPath(), "longroad-game-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        DataPaths.DataDirectory = DataDir;
        Host = new HeadlessHost();
    }

    protected string DataDir { get; }
    protected HeadlessHost Host { get; }
    /// <summary>The save folder, once the write in flight (if any) has settled: what a player would find on disk.</summary>
    protected string SaveDir
    {
        get
        {
            if (ExtraDataManager.HaveInstance) ExtraDataManager.Instance.WaitForSave();
            return Path.Combine(DataDir, "Save");
        }
    }
    protected string SavePath => Path.Combine(SaveDir, "save");
    protected IReadOnlyList<string> Errors => _errors;
    protected IReadOnlyList<string> Infos => _infos;

    private void OnLogWritten(string line, bool error)
    {
        if (error) _errors.Add(line);
        else _infos.Add(line);
    }

    private static void ResetStatics() => EngineRuntime.Reset();

    public virtual void Dispose()
    {
        Log.Written -= OnLogWritten;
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
