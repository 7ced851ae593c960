using System.Runtime.InteropServices;
using Longroad.Engine;
using Longroad.Engine.Hosting;
using Longroad.Engine.Scene;
using Longroad.Engine.Storage;
using Longroad.Game;

namespace Longroad.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        LaunchOptions options;
        try
        {
            options = CommandLine.Parse(args, GameBoot.Options);
        }
        catch (LaunchOptionsException ex)
        {
            Console.Error.WriteLine($"longroad: {ex.Message}");
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage(GameBoot.Options));
            return 0;
        }

        // Every module starts from its registered reset, as it does before each test.
        EngineRuntime.Reset();
        if (options.DataDir != null) DataPaths.DataDirectory = options.DataDir;
        Log.AttachFile(DataPaths.LogFile);
        Log.Info($"{GameBoot.Title} starting; data directory {DataPaths.DataDirectory}");
        if (options.Seed is { } seed) GameRandom.SetSeed(seed);
        if (options.MicFile != null) Longroad.Engine.Audio.Microphone.UseFile(options.MicFile);

        // A terminal's Ctrl+C or a session's SIGTERM closes the game like its window does: the quit moment
        // runs and coins, consent and settings reach the disk.
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, RequestQuit);
        using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, RequestQuit);

        try
        {
            GameBoot.Register(options);
            var first = options.Scene ?? 0;
            if (!Scenes.IsRegistered(first))
            {
                Console.Error.WriteLine($"longroad: there is no scene {first}");
                return 2;
            }
            if (options.Headless)
            {
                var host = new HeadlessHost();
                host.LoadScene(first);
                host.Run(options.Frames ?? 600);
            }
            else
            {
                DesktopHost.Run(options, () => Scenes.Load(first));
            }
            Preferences.Save();
            Log.Info("Quit cleanly.");
            return 0;
        }
        catch (Exception ex)
        {
            Log.Error("The game stopped on an unexpected error", ex);
            Log.Error(ex.ToString());
            return 1;
        }
        finally
        {
            Log.DetachFile();
        }
    }

    private static void RequestQuit(PosixSignalContext context)
    {
        context.Cancel = true;
        Log.Info($"{context.Signal} received; quitting.");
        App.RequestQuit();
    }
}
