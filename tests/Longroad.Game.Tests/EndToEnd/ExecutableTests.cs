/*
 * Calls the program's Main inside the test process and judges it by exit code, captured error
 * text, log file and what is left on disk. Run is the common path: it redirects the error stream,
 * calls Main, then puts back the console and resets the engine's shared state, so runs have to
 * follow one another. The tests cover refused options, random command lines, special files, a full
 * disk and a replay in a fresh run. Small helpers at the end mount a file system, list scratch
 * directories and find an unused process id.
 */
using System.Diagnostics;
using Longroad.Desktop;
using Longroad.Engine;
using Longroad.Engine.Hosting;
using Longroad.Engine.Storage;
using Longroad.Game.Core;
using Longroad.Game.Services.StandIns;
using Longroad.Tests.Shared;

namespace Longroad.Game.Tests.EndToEnd;

/// <summary>
/// The executable's entry point as a player's shell calls it: bad options end with code 2 and one line
/// before anything is written; pipes and devices in place of data files, left-over temporary files and a
/// full disk end in a clean quit.
/// </summary>
public sealed class ExecutableTests : EndToEndTestBase
{
    /// <summary>
    /// The base class makes DataDir but not this folder below it, so after a refused run its
    /// existence would show that something was written.
    /// </summary>
    private string Fresh => Path.Combine(DataDir, "fresh");

    /// <summary>
    /// Runs Main on the calling thread and returns its exit code with everything written to the
    /// error stream. Clean-up sits in the finally block, so an exception from Main still reaches
    /// the test but leaves no redirected console behind.
    /// </summary>
    private static (int Code, string Errors) Run(params string[] args)
    {
        var stderr = new StringWriter();
        var before = Console.Error;
        Console.SetError(stderr);
        var consoleBefore = Log.Console;
        int code;
        try
        {
            code = Program.Main(args);
        }
        finally
        {
            Console.SetError(before);
            Log.Console = consoleBefore;
            // Services are disposed before the engine is reset, the same order as in the base
            // class's Quit and Dispose. Run can be called hundreds of times in one test, so each
            // call has to leave the shared state ready for the next.
            StandInServices.Current?.Dispose();
            EngineRuntime.Reset();
            Preferences.Reset();
        }
        return (code, stderr.ToString());
    }

    /// <summary>
    /// The data is static while DataDir belongs to one test instance, so paths are written as {dir}
    /// and {fresh} and filled in by the test. For example, {dir}/none.wav becomes a path in DataDir
    /// that nobody creates.
    /// </summary>
    public static TheoryData<string, string[]> BadOptions => new()
    {
        { "empty data dir", ["--data-dir", "", "--headless", "--frames", "5"] },
        { "empty mic file", ["--mic-file", "", "--headless", "--frames", "5", "--data-dir", "{fresh}"] },
        { "empty screenshot", ["--frames", "5", "--screenshot", "", "--data-dir", "{fresh}"] },
        { "missing mic file", ["--mic-file", "{dir}/none.wav", "--headless", "--frames", "5", "--data-dir", "{fresh}"] },
        { "mic file not a sound", ["--mic-file", "{dir}/noise.wav", "--headless", "--frames", "5", "--data-dir", "{fresh}"] },
        { "mic file a pipe", ["--mic-file", "{dir}/pipe.wav", "--headless", "--frames", "5", "--data-dir", "{fresh}"] },
        { "no such scene", ["--scene", "77", "--headless", "--frames", "5", "--data-dir", "{fresh}"] },
        { "data dir is a file", ["--data-dir", "{dir}/noise.wav", "--headless", "--frames", "5"] },
        { "unknown option", ["--turbo", "--data-dir", "{fresh}"] },
    };

    [Theory]
    [MemberData(nameof(BadOptions))]
    public void ABadOptionValueEndsWithCodeTwoAndOneLineBeforeAnythingIsWritten(string kind, string[] args)
    {
        File.WriteAllText(Path.Combine(DataDir, "noise.wav"), "not a sound");
        // Opening a FIFO for reading normally waits for a writer, and here there is none, so the
        // option check has to refuse it without such an open. Only the pipe case needs one; the
        // others carry on where it cannot be made.
        if (SpecialFiles.Supported) SpecialFiles.MakeFifo(Path.Combine(DataDir, "pipe.wav"));
        else if (kind == "mic file a pipe") return;
        var expanded = args.Select(a => a.Replace("{fresh}", Fresh, StringComparison.Ordinal).Replace("{dir}", DataDir, StringComparison.Ordinal)).ToArray();

        var clock = Stopwatch.StartNew();
        var (code, errors) = Run(expanded);

        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), kind + " took " + clock.Elapsed);
        Assert.Equal(2, code);
        // Dropping empty entries ignores the piece after the final newline, so one message ending
        // in a line break counts as one line.
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("longroad: ", line, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Fresh), kind + ": the data directory was made");
    }

    [Fact]
    public void GeneratedCommandLinesEndWithCodeZeroOrTwoAndTwoWritesNothing()
    {
        File.WriteAllText(Path.Combine(DataDir, "noise.wav"), "not a sound");
        string[] tokens =
        [
            "--width", "--height", "--fullscreen", "--frames", "--screenshot", "--scene", "--seed", "--mic-file", "--uncapped",
            "--ads", "--autopilot", "--data-dir", "--bogus", "", " ", "0", "1", "-3", "77", "640", "1e9", "never", "flaky",
            Path.Combine(DataDir, "noise.wav"), Path.Combine(DataDir, "none"), "/dev/null", "/tmp/",
        ];
        // The fixed seed picks the same sequence of tokens each time, so a failing command line
        // can be met again.
        var rng = new Random(2612);
        // Indexed by exit code. Slot 1 stays at zero, because the check in the loop lets only 0
        // and 2 through before the count is raised.
        var codes = new int[3];
        for (var i = 0; i < 500; i++)
        {
            // A folder of its own for each run, so whether it exists speaks for that run alone.
            var fresh = Path.Combine(DataDir, "run" + i);
            var args = new List<string>();
            // The upper bound is exclusive, so zero to three tokens are drawn, repeats included.
            // An option can therefore meet a value of the wrong kind, such as --width followed by
            // never.
            for (var n = rng.Next(0, 4); n > 0; n--) args.Add(tokens[rng.Next(tokens.Length)]);
            // Always headless and short, and never outside this test's folder unless the command line itself says so.
            args.AddRange(["--headless", "--frames", "2", "--data-dir", fresh]);
            var (code, errors) = Run([.. args]);
            var shown = string.Join(' ', args);
            Assert.True(code is 0 or 2, $"{shown}: exit {code}\n{errors}");
            codes[code]++;
            if (code == 2)
            {
                var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
                Assert.StartsWith("longroad: ", line, StringComparison.Ordinal);
                Assert.False(Directory.Exists(fresh), shown + ": wrote before refusing");
            }
            else
            {
                Assert.Contains("Quit cleanly.", File.ReadAllText(Path.Combine(fresh, GameBoot.LogFileName)), StringComparison.Ordinal);
            }
        }
        // Needs at least eleven runs of each outcome; otherwise one branch of the loop could go
        // almost unchecked.
        Assert.True(codes[0] > 10 && codes[2] > 10, $"{codes[0]} ran, {codes[2]} refused");
    }

    [Fact]
    public async Task PipesAndDevicesInPlaceOfEveryDataFileAreSetAsideAndTheGameQuitsCleanly()
    {
        if (!SpecialFiles.Supported) return;
        Directory.CreateDirectory(Path.Combine(Fresh, "Save"));
        string[] files =
        [
            // (The consent answer is read only on the other start-up path; the fuzz test covers it.)
            Path.Combine("Save", SaveFile.FileName), "settings.json", StandInServices.SettingsFileName, StandInRemoteConfig.FileName,
            StandInServices.DeviceIdFileName, AnalyticsLog.FileName,
        ];
        // Even places get a pipe and odd ones the dev-zero kind, three of each: the save file is a
        // pipe, settings.json is not. Reading such files to the end like ordinary ones could wait
        // or run on for ever.
        for (var i = 0; i < files.Length; i++) SpecialFiles.Make(i % 2 == 0 ? "fifo" : "dev-zero", Path.Combine(Fresh, files[i]));
        // A write killed half-way in an earlier run.
        var stale = Path.Combine(Fresh, "Save", $".save.{DeadPid()}.{Guid.NewGuid():N}.tmp");
        File.WriteAllText(stale, "{");

        // Runs on another thread so that the test can give up after two minutes if a read blocks,
        // instead of hanging with it.
        var run = Task.Run(() => Run("--headless", "--autopilot", "--frames", "900", "--seed", "3", "--data-dir", Fresh));
        Assert.True(await Task.WhenAny(run, Task.Delay(TimeSpan.FromMinutes(2))) == run, "the game hung");
        Assert.Equal(0, (await run).Code);

        foreach (var f in files)
        {
            var path = Path.Combine(Fresh, f);
            var aside = Directory.GetFileSystemEntries(Path.GetDirectoryName(path)!, Path.GetFileName(path) + ".broken-*");
            Assert.True(aside.Length == 1, $"{f}: {aside.Length} kept aside");
        }
        // The process id in the name belongs to no running process, so the run must have cleared
        // the file away as abandoned.
        Assert.False(File.Exists(stale));
        var log = File.ReadAllText(Path.Combine(Fresh, GameBoot.LogFileName));
        Assert.Contains("Quit cleanly.", log, StringComparison.Ordinal);
        // .NET begins each stack trace line this way, so its absence means no exception was logged
        // with its trace.
        Assert.DoesNotContain("   at ", log, StringComparison.Ordinal);
        // One line per file kept aside and nothing else went wrong.
        Assert.Equal(files.Length, log.Split('\n').Count(l => l.Contains("[error]", StringComparison.Ordinal)));
    }

    [MountFact]
    public void AFullDiskEndsInACleanQuitWithTheLogLinesDroppedAfterOneMessage()
    {
        Assert.True(TryMountTinyFileSystem(Fresh), "a 256 KB tmpfs could not be mounted");
        try
        {
            // Fill it to the last byte, then play.
            using (var fill = new FileStream(Path.Combine(Fresh, "filler"), FileMode.Create))
            {
                // The write loop has no other way out than the IOException of a full disk. A 256
                // KB file system holds at most 64 of these 4 KB blocks.
                var block = new byte[4096];
                try
                {
                    while (true) fill.Write(block);
                }
                catch (IOException)
                {
                }
            }
            var (code, errors) = Run("--headless", "--autopilot", "--frames", "600", "--seed", "3", "--data-dir", Fresh);
            Assert.Equal(0, code);
            Assert.Single(errors.Split('\n'), l => l.Contains("cannot be written", StringComparison.Ordinal));
            Assert.DoesNotContain("   at ", errors, StringComparison.Ordinal);
        }
        finally
        {
            // Must happen before the base class deletes DataDir, since a folder with a file system
            // mounted on it cannot be removed. The finally block sees to it when an assertion
            // fails as well.
            Unmount(Fresh);
        }
    }

    [Fact]
    public void ADriveRecordedInOneRunReplaysHeadlessInAFreshOneToTheSameEndLeavingThePlayersFilesAlone()
    {
        // A drive of the autopilot's, recorded with R a few seconds after it gets in, then the game quits.
        Boot();
        StepToDrive();
        Host.StepSeconds(3f);
        var control = Vehicle.Replay.DriveRecordControl.Instance;
        control.ToggleRecording();
        Host.StepSeconds(20f);
        control.ToggleRecording();
        // Taken before Quit resets the state behind the control.
        var file = control.LastSavedPath;
        Assert.True(File.Exists(file), control.Status);
        Quit();
        // Taken after Quit, when the settings are written and the game no longer runs, so any
        // later difference comes from the replay.
        var before = Directory.GetFiles(DataDir, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.ReadAllBytes);
        int code;
        string errors;
        // Compared with a second listing after the replay, so directories already there do not
        // upset the check.
        var scratches = ScratchDirs();

        var output = new StringWriter();
        var stdout = Console.Out;
        // Run captures the error stream only, and the replay's verdict is printed to standard
        // output.
        Console.SetOut(output);
        try
        {
            (code, errors) = Run("--headless", "--replay", file);
        }
        finally
        {
            Console.SetOut(stdout);
        }
        var text = output.ToString();
        Assert.True(code == 0, text + errors);
        Assert.Contains("ran to its end", text, StringComparison.Ordinal);
        Assert.Contains("the same drive: same checkpoint, coins, and the end within 1 cm", text, StringComparison.Ordinal);
        // The recorded run's files are as they were, and the scratch directory is gone.
        var after = Directory.GetFiles(DataDir, "*", SearchOption.AllDirectories);
        // Both sides are sorted because directory listings promise no order. This catches added or
        // missing files, and the loop below catches changed contents.
        Assert.Equal(before.Keys.Order(), after.Order());
        foreach (var (path, bytes) in before) Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(path)), path + " changed");
        Assert.Equal(scratches, ScratchDirs());

        // A file that is no recording, or an option that would point the replay at the player's files, is refused.
        var foreign = Path.Combine(DataDir, "foreign.drive");
        File.WriteAllText(foreign, "{}");
        (code, errors) = Run("--headless", "--replay", foreign);
        Assert.Equal(2, code);
        Assert.Contains("not a drive recording", errors, StringComparison.Ordinal);
        (code, errors) = Run("--headless", "--replay", file, "--data-dir", DataDir);
        Assert.Equal(2, code);
        Assert.Contains("scratch directory", errors, StringComparison.Ordinal);
    }

    private static string[] ScratchDirs() => [.. Directory.GetDirectories(Path.GetTempPath(), "longroad-replay-*").Order()];

    /// <summary>
    /// Counts down from 4,000,000 to the first number without a folder in /proc, where Linux shows
    /// one for each running process. If 4,000,000 were taken, 3,999,999 would be tried next.
    /// </summary>
    private static int DeadPid()
    {
        for (var pid = 4_000_000; ; pid--)
            if (!Directory.Exists($"/proc/{pid}")) return pid;
    }

    // A 256 KB file system of its own where the machine allows mounting (as root in CI containers).
    private static bool TryMountTinyFileSystem(string dir)
    {
        Directory.CreateDirectory(dir);
        return Shell("mount", "-t", "tmpfs", "-o", "size=256k", "tmpfs", dir) == 0;
    }

    private static void Unmount(string dir) => Shell("umount", dir);

    /// <summary>
    /// Gives the command's exit code, or -1 when it cannot be started, so a missing mount command
    /// also makes TryMountTinyFileSystem return false.
    /// </summary>
    private static int Shell(string command, params string[] args) => MountFactAttribute.Run(command, args);
}
