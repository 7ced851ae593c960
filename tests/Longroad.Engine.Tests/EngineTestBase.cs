using Longroad.Engine.Hosting;
using Longroad.Engine.Storage;

namespace Longroad.Engine.Tests;

/// <summary>Engine statics are process-wide: every test that touches them runs in this collection.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "Engine statics";
}

/// <summary>Starts each test from a clean engine and a private data directory.</summary>
[Collection(EngineCollection.Name)]
public abstract class EngineTestBase : IDisposable
{
    protected EngineTestBase()
    {
        EngineRuntime.Reset();
        Log.Console = false;
        Log.ResetCounters();
        DataDir = Path.Combine(Path.GetTempPath(), "longroad-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        DataPaths.DataDirectory = DataDir;
        Host = new HeadlessHost();
    }

    protected string DataDir { get; }
    protected HeadlessHost Host { get; }

    public virtual void Dispose()
    {
        EngineRuntime.Reset();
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
