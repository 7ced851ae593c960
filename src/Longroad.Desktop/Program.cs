/*
 * Starts the game from the command line, in a window or headless, and turns the outcome into an
 * exit code. Main first settles the options, replay, scene, microphone clip and data directory,
 * and any of these can end the start through Refuse with code 2. Only then does it attach the log,
 * hook the signals and hand control to a host until the game quits. A replay takes the same path
 * with its own directory, scene and exit code.
 */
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
        GameBoot.ConfigurePaths();
        LaunchOptions options;
        try
        {
            options = CommandLine.Parse(args, GameBoot.Options);
        }
        catch (LaunchOptionsException ex)
        {
            return Refuse(ex.Message);
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage(GameBoot.Options));
            return 0;
        }

        // Every module starts from its registered reset, as it does before each test.
        EngineRuntime.Reset();
        // Everything that can refuse the command line runs before the first file is written.
        // A replay plays in a scratch directory made from the recording, never in the player's own.
        string? replayDir = null;
        if (options.Value(Longroad.Game.Vehicle.Replay.HeadlessReplay.Option) is { } replayFile)
        {
            // Checked before Prepare, so a conflicting command line is refused without making a
            // scratch directory.
            if (options.DataDir != null || options.Scene != null) return Refuse("--replay plays in a scratch directory from the scene the drive began in; drop --data-dir and --scene");
            replayDir = Longroad.Game.Vehicle.Replay.HeadlessReplay.Prepare(replayFile, out var why);
            if (replayDir == null) return Refuse(why);
            options.Scene = Longroad.Game.Scenes.DrivingScene.BuildIndex;
            // Set after parsing, so it replaces a value given on the command line.
            options.Extra[Longroad.Game.Services.ServicesBoot.AdsOption.Name] = "never";
        }
        // The replay's directory wins, then --data-dir, then the default, which is looked up only
        // when neither of the others is set.
        var dataDir = replayDir ?? options.DataDir ?? DataPaths.DefaultDirectory();
        if (dataDir == null) return Refuse(DataPaths.NoHomeMessage);
        GameBoot.RegisterScenes();
        var first = options.Scene ?? 0;
        if (!Scenes.IsRegistered(first)) return Refuse($"there is no scene {first}");
        Longroad.Engine.Audio.AudioClip? mic = null;
        if (options.MicFile != null)
        {
            try
            {
                // Decoded here so that a bad file is still refused with code 2; the clip is handed
                // to the microphone only after the log is attached.
                mic = Longroad.Engine.Audio.WavFile.Read(options.MicFile);
            }
            catch (InvalidDataException ex)
            {
                return Refuse($"--mic-file: {ex.Message}");
            }
        }
        try
        {
            DataPaths.DataDirectory = dataDir;
            Directory.CreateDirectory(DataPaths.DataDirectory);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Refuse($"cannot use {dataDir} as the data directory: {ex.Message}");
        }

        Log.AttachFile(DataPaths.LogFile);
        Log.Info($"{GameBoot.Title} starting; data directory {DataPaths.DataDirectory}");
        var stale = AtomicFile.ClearStaleTemporaryFiles(DataPaths.DataDirectory);
        if (stale > 0) Log.Info($"Cleared {stale} temporary file(s) left by an interrupted write.");
        if (options.Seed is { } seed) GameRandom.SetSeed(seed);
        if (mic != null) Longroad.Engine.Audio.Microphone.UseClip(options.MicFile!, mic);
        if (replayDir != null) Longroad.Game.Vehicle.Replay.HeadlessReplay.ApplyPreferences();

        // A terminal's Ctrl+C or a session's SIGTERM closes the game like its window does: the quit moment
        // runs and coins, consent and settings reach the disk.
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, RequestQuit);
        using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, RequestQuit);

        try
        {
            GameBoot.Register(options);
            if (replayDir != null) Longroad.Game.Vehicle.Replay.HeadlessReplay.Install();
            if (options.Headless)
            {
                var host = new HeadlessHost();
                host.LoadScene(first);
                // An explicit frame count wins. Without one a replay gets int.MaxValue frames, in
                // effect no limit, while a plain headless run stops after 600.
                host.Run(options.Frames ?? (replayDir != null ? int.MaxValue : 600));
            }
            else
            {
                DesktopHost.Run(options, () => Scenes.Load(first), GameBoot.Title);
            }
            Preferences.Save();
            Log.Info("Quit cleanly.");
            // A replay that ends without having set a result counts as failed: a null ExitCode
            // becomes 1.
            return replayDir != null ? Longroad.Game.Vehicle.Replay.HeadlessReplay.ExitCode ?? 1 : 0;
        }
        catch (Exception ex)
        {
            Log.Error("The game stopped on an unexpected error", ex);
            Log.Error(ex.ToString());
            return 1;
        }
        finally
        {
            // Runs after a clean quit and after a caught error alike. The log is detached before
            // Clean gets the scratch directory, as the log was opened once that directory had
            // become the data directory.
            Log.DetachFile();
            if (replayDir != null) Longroad.Game.Vehicle.Replay.HeadlessReplay.Clean(replayDir);
        }
    }

    /// <summary>
    /// Returns 2 so that a rejected command line can be told from 1, the code for a crash during
    /// play.
    /// </summary>
    private static int Refuse(string message)
    {
        Console.Error.WriteLine($"longroad: {message}");
        return 2;
    }

    private static void RequestQuit(PosixSignalContext context)
    {
        // Cancelling the signal's default action keeps the process alive, so the host can return
        // and Main can reach Preferences.Save.
        context.Cancel = true;
        Log.Info($"{context.Signal} received; quitting.");
        App.RequestQuit();
    }
}
