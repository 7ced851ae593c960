/*
 * Checks how stored files, settings, the log and the command line behave when their input is
 * broken, missing or of an odd kind. Each test puts files into the DataDir of the base class and
 * then calls the code under test. The settings file has to be in place before the first
 * Preferences getter, since that call loads it. Error lines from the log reach a list through the
 * static Log.Written event, so a test can assert both a result and how many complaints it caused.
 * Tests that need special files or Linux paths return early elsewhere and then count as passed.
 */
using System.Diagnostics;
using System.Text;
using Longroad.Engine.Hosting;
using Longroad.Engine.Storage;
using Longroad.Tests.Shared;

namespace Longroad.Engine.Tests.Storage;

public sealed class DataFileTests : EngineTestBase
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the list starts empty each
    /// time and the counts below belong to one case.
    /// </summary>
    private readonly List<string> _errors = [];

    /// <summary>
    /// The event is static and would keep a finished test's handler alive, so this subscription is
    /// paired with the removal in Dispose.
    /// </summary>
    public DataFileTests() => Log.Written += OnLog;

    private void OnLog(string line, bool error)
    {
        if (error) _errors.Add(line);
    }

    /// <summary>
    /// xUnit calls this after each case. The handler goes first, so that nothing logged during the
    /// base teardown lands in the list.
    /// </summary>
    public override void Dispose()
    {
        Log.Written -= OnLog;
        base.Dispose();
    }

    [Theory]
    [InlineData("fifo", "a named pipe")]
    [InlineData("dev-zero", "a character device")]
    [InlineData("dev-urandom", "a character device")]
    [InlineData("directory", "a directory")]
    public void WhatIsNotARegularFileIsRefusedAtOnceAndSetAsideAsItIs(string kind, string said)
    {
        if (!SpecialFiles.Supported) return;
        var path = Path.Combine(DataDir, "settings.json");
        SpecialFiles.Make(kind, path);

        // A plain open of a pipe without a writer blocks, and a device such as /dev/zero has no
        // end. A quick answer therefore shows that the kind was judged before any attempt to read
        // the content through.
        var clock = Stopwatch.StartNew();
        var content = DataFile.Read(path, DataFile.SettingsMaxBytes);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2), "reading took " + clock.Elapsed);
        Assert.Equal(DataFileStatus.Refused, content.Status);
        Assert.Contains(said, content.Problem, StringComparison.Ordinal);

        // The settings store goes through the same reader: defaults, one line, the thing moved aside.
        Assert.Equal(5, Preferences.GetInt("coins", 5));
        Assert.Single(_errors);
        // The entry must be gone from its old name, which a mere copy would not achieve. That
        // leaves the name free for the Save below.
        Assert.False(DataFile.Exists(path));
        // GetFileSystemEntries is used because GetFiles would not list the directory case.
        var aside = Assert.Single(Directory.GetFileSystemEntries(DataDir, "settings.json.broken-*"));
        // The kind is compared after the move to show that the thing itself was renamed, not
        // replaced by a regular file holding its content. Both device cases expect
        // CharacterDevice.
        Assert.Equal(kind == "directory" ? DataFile.FileKind.Directory : kind == "fifo" ? DataFile.FileKind.Pipe : DataFile.FileKind.CharacterDevice,
            DataFile.KindOf(aside));
        Preferences.SetInt("coins", 6);
        Preferences.Save();
        // Saving after the refusal works again and leaves an ordinary file under the settings
        // name.
        Assert.True(DataFile.IsRegularFile(path));
    }

    [Fact]
    public void TheSizeLimitHoldsWhileReadingAndMissingIsNotAnError()
    {
        // The limit is inclusive: 1000 bytes are refused with a limit of 999 and read in full with
        // a limit of 1000.
        var path = Path.Combine(DataDir, "big");
        File.WriteAllBytes(path, new byte[1000]);
        Assert.Equal(DataFileStatus.Refused, DataFile.Read(path, 999).Status);
        var exact = DataFile.Read(path, 1000);
        Assert.Equal(DataFileStatus.Read, exact.Status);
        Assert.Equal(1000, exact.Bytes.Length);

        Assert.Equal(DataFileStatus.Missing, DataFile.Read(Path.Combine(DataDir, "none"), 10).Status);
        // A missing parent directory counts the same as a missing file, so a caller needs no
        // separate check for the folder.
        Assert.Equal(DataFileStatus.Missing, DataFile.Read(Path.Combine(DataDir, "none", "deeper"), 10).Status);
        if (SpecialFiles.Supported)
        {
            var dangling = Path.Combine(DataDir, "dangling");
            SpecialFiles.Make("dangling-link", dangling);
            // The two calls differ on a link without a target: Read follows it and finds nothing,
            // while Exists sees the link entry itself.
            Assert.Equal(DataFileStatus.Missing, DataFile.Read(dangling, 10).Status);
            Assert.True(DataFile.Exists(dangling));
        }
        // Read reports through its status only. Neither the refusal nor the missing files above
        // wrote an error line.
        Assert.Empty(_errors);
    }

    /// <summary>
    /// Each row is valid JSON with one bad entry. A float ends near 3.4e38, so 1e300 and -3.5e38 do
    /// not fit; 2147483648 is one more than the largest int, and 1.5 is not whole.
    /// </summary>
    [Theory]
    [InlineData("{\"revenueAd3\": {\"float\": 1e300}}", "outside the range of a float")]
    [InlineData("{\"revenueAd3\": {\"float\": -3.5e38}}", "outside the range of a float")]
    [InlineData("{\"Money\": {\"int\": 2147483648}}", "32-bit")]
    [InlineData("{\"Money\": {\"int\": 1.5}}", "32-bit")]
    [InlineData("{\"Money\": null}", "not an object")]
    [InlineData("{\"Money\": {\"int\": null}}", "no int, float or string")]
    public void NumbersOutsideTheirKindAreABrokenSettingsFile(string content, string said)
    {
        var path = DataPaths.PreferencesFile;
        File.WriteAllText(path, content);
        // One bad entry condemns the whole file, whichever key is asked for. The first getter
        // triggers the load and its error line; the second gets its default without another line.
        Assert.Equal(0f, Preferences.GetFloat("revenueAd3"));
        Assert.Equal(0, Preferences.GetInt("Money"));
        var line = Assert.Single(_errors);
        Assert.Contains(said, line, StringComparison.Ordinal);
        Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(DataDir, "settings.json.broken-*"))));
    }

    [Fact]
    public void AValueOfTheWrongKindIsReportedAndACopyOfTheFileKept()
    {
        // Every entry here is well formed, so the file loads without complaint. A mismatch can
        // only show when a getter asks for another kind than the one stored.
        const string content = "{\"Money\": {\"float\": 12.5}, \"music\": {\"int\": 0}, \"name\": {\"string\": \"x\"}}";
        File.WriteAllText(DataPaths.PreferencesFile, content);

        // The default is 1, so a result of 0 can only be the stored value.
        Assert.Equal(0, Preferences.GetInt("music", 1));
        Assert.Empty(_errors);
        // A whole number where a decimal is asked for is taken as it is.
        Assert.Equal(0f, Preferences.GetFloat("music", 1f));

        // 12.5 is neither rounded nor cut to 12: the caller gets the default 0, and the error line
        // names the key.
        Assert.Equal(0, Preferences.GetInt("Money"));
        var line = Assert.Single(_errors);
        Assert.Contains("\"Money\"", line, StringComparison.Ordinal);
        var copy = Assert.Single(Directory.GetFiles(DataDir, "settings.json.broken-*"));
        Assert.Equal(content, File.ReadAllText(copy));

        // A second wrong kind is reported too, without another copy.
        Assert.Equal(-1, Preferences.GetInt("name", -1));
        Assert.Equal(2, _errors.Count);
        Assert.Single(Directory.GetFiles(DataDir, "settings.json.broken-*"));

        // The default is what is written back; the other values stay.
        Preferences.Save();
        // After the failed read the store has no Money entry left to write, so the key is absent
        // from the new file. Its 12.5 survives only in the copy.
        var saved = File.ReadAllText(DataPaths.PreferencesFile);
        Assert.DoesNotContain("Money", saved, StringComparison.Ordinal);
        Assert.Contains("music", saved, StringComparison.Ordinal);

        // Values the game wrote itself are not the file's fault.
        Preferences.SetString("title", "t");
        // This is a wrong kind as well and gives the default 3, but the value came from SetString
        // and not from disk, so the error count stays at 2.
        Assert.Equal(3, Preferences.GetInt("title", 3));
        Assert.Equal(2, _errors.Count);
    }

    [Fact]
    public void StaleTemporaryFilesOfDeadWritersAreClearedAndNothingElse()
    {
        var save = Path.Combine(DataDir, "Save");
        Directory.CreateDirectory(save);
        var dead = DeadPid();
        // Format N gives 32 hex digits without dashes, the form a temporary name must carry to be
        // recognised.
        string G() => Guid.NewGuid().ToString("N");
        // One file lies in a subfolder and one at the top, so the clearing has to descend from
        // DataDir. Both follow the pattern of dot, target name, process id, guid and .tmp.
        var stale = new[] { Path.Combine(save, $".save.{dead}.{G()}.tmp"), Path.Combine(DataDir, $".settings.json.{dead}.{G()}.tmp") };
        // Each name fails one condition for removal: its process is alive, its guid part is no
        // guid, it has no process id and guid at all, or it is a real save.
        var kept = new[]
        {
            Path.Combine(save, $".save.{Environment.ProcessId}.{G()}.tmp"), // this process may be writing it
            Path.Combine(save, $".save.1.{G()}.tmp"),                      // a live process
            Path.Combine(save, $".save.{dead}.notaguid.tmp"),
            Path.Combine(DataDir, ".notes.tmp"),
            Path.Combine(save, "save"),
        };
        foreach (var f in stale.Concat(kept)) File.WriteAllText(f, "x");

        // The return value is the number of files removed, which must match the stale ones
        // exactly.
        Assert.Equal(2, AtomicFile.ClearStaleTemporaryFiles(DataDir));
        Assert.All(stale, f => Assert.False(File.Exists(f)));
        Assert.All(kept, f => Assert.True(File.Exists(f), f));

        // Counts down from a high number to the first id without a /proc entry. Where /proc does
        // not exist, the first candidate is returned at once.
        static int DeadPid()
        {
            for (var pid = 4_000_000; ; pid--)
                if (!Directory.Exists($"/proc/{pid}")) return pid;
        }
    }

    [Fact]
    public void AFullDiskUnderTheLogDropsItsLinesWithOneMessageAndNeverThrows()
    {
        if (!File.Exists("/dev/full")) return;
        var stderr = new StringWriter();
        // Console.Error belongs to the whole process, so it is kept here and put back in the
        // finally block even when a log call throws.
        var before = Console.Error;
        Console.SetError(stderr);
        try
        {
            // /dev/full answers every write with "no space left on device", as a full file system does.
            Log.AttachStream(new FileStream("/dev/full", FileMode.Open, FileAccess.Write), "/dev/full");
            Log.Info("one");
            Log.Error("two");
            // This line is larger than the default 4096-byte buffer of a FileStream, so it forces
            // a write to the device even if the short lines were only buffered.
            Log.Info(new string('x', 10_000));
            // Closing may flush what is left and fail again, and the second call finds nothing
            // attached. Neither may throw.
            Log.DetachFile();
            Log.DetachFile();
        }
        finally
        {
            Console.SetError(before);
        }
        var lines = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Three lines were lost, but exactly one message may say so. Other output on the error
        // stream would not fail this.
        Assert.Single(lines, l => l.Contains("cannot be written", StringComparison.Ordinal));
    }

    /// <summary>
    /// An absolute first value wins, otherwise an absolute home gets .local/share appended.
    /// Relative, blank and null values are passed over, and so is the bare root: "relative/xdg"
    /// with "/home/ann" gives the path under home, while "/" with "/" gives null.
    /// </summary>
    [Theory]
    [InlineData(null, "/home/ann", null, "/home/ann/.local/share/game")]
    [InlineData("/xdg", "/home/ann", null, "/xdg/game")]
    [InlineData("relative/xdg", "/home/ann", null, "/home/ann/.local/share/game")]
    [InlineData(null, "", null, null)]
    [InlineData(null, "/", null, null)]
    [InlineData("/", "/", null, null)]
    [InlineData(null, null, null, null)]
    [InlineData("", "relative/home", null, null)]
    [InlineData("relative/xdg", "  ", null, null)]
    public void WithoutAnAbsoluteHomeThereIsNoDefaultDataDirectory(string? xdg, string? home, string? appData, string? expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        Assert.Equal(expected, DataPaths.DefaultDirectory(xdg, home, appData));
    }

    /// <summary>
    /// Pairs of arguments and a part of the expected message. "/tmp/" ends in a separator and so
    /// names no file, /etc/hostname is a file where a folder is needed, and a NUL character cannot
    /// occur in a path at all.
    /// </summary>
    public static TheoryData<string[], string> BadCommandLines => new()
    {
        { ["--data-dir", ""], "needs a value" },
        { ["--data-dir", "  "], "needs a value" },
        { ["--mic-file", ""], "needs a value" },
        { ["--frames", "3", "--screenshot", ""], "needs a value" },
        { ["--mic-file", "/nonexistent/voice.wav"], "does not exist" },
        { ["--frames", "3", "--screenshot", "/nonexistent/dir/shot.png"], "does not exist" },
        { ["--frames", "3", "--screenshot", "/tmp/"], "not a file name" },
        { ["--data-dir", "/etc/hostname"], "not a directory" },
        { ["--data-dir", "a\0b"], "not a directory" },
        { ["--scene", ""], "needs a value" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void BadOptionValuesAreRefusedWithAMessage(string[] args, string said)
    {
        // Assert.Throws wants exactly this type, so an ArgumentException or IOException leaking
        // out of a path check fails the row.
        var ex = Assert.Throws<LaunchOptionsException>(() => CommandLine.Parse(args));
        Assert.Contains(said, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AMicrophoneFileThatIsAPipeIsRefusedWithoutWaiting()
    {
        if (!SpecialFiles.Supported) return;
        var fifo = Path.Combine(DataDir, "voice.wav");
        SpecialFiles.MakeFifo(fifo);
        var ex = Assert.Throws<LaunchOptionsException>(() => CommandLine.Parse(["--mic-file", fifo]));
        Assert.Contains("not a regular file", ex.Message, StringComparison.Ordinal);
        // The WAV reader refuses the pipe by itself, with its own exception type, so a path that
        // never went through the command line is covered too.
        Assert.Throws<InvalidDataException>(() => Longroad.Engine.Audio.WavFile.Read(fifo));
    }

    [Fact]
    public void ThousandsOfGeneratedCommandLinesEitherParseOrSayWhy()
    {
        var wav = Path.Combine(DataDir, "voice.wav");
        File.WriteAllBytes(wav, Encoding.ASCII.GetBytes("RIFF"));
        string[] tokens =
        [
            "--data-dir", "--width", "--height", "--fullscreen", "--frames", "--screenshot", "--headless", "--scene", "--seed",
            "--mic-file", "--uncapped", "--help", "-h", "--ads", "--autopilot", "--", "-", "", " ", "0", "-1", "1", "600",
            "99999999999", "1e3", "0x10", "NaN", "always", DataDir, wav, "/nonexistent", "/dev/null", "/tmp/", "shot.png", "é",
            "--data-dir=" + DataDir, "\t", "a\0b",
        ];
        var extra = new[] { new ExtraOption("autopilot", null, ""), new ExtraOption("ads", "MODE", "", ["always", "never"]) };
        // The fixed seed gives the same 4000 command lines on each run, so a failure can be
        // repeated.
        var rng = new Random(13);
        var refused = 0;
        for (var i = 0; i < 4000; i++)
        {
            // The upper bound of Next is exclusive, so a line has 0 to 6 arguments, and the empty
            // line is among those tried.
            var args = new string[rng.Next(0, 7)];
            for (var j = 0; j < args.Length; j++) args[j] = tokens[rng.Next(tokens.Length)];
            // Only LaunchOptionsException is caught. Any other exception from Parse ends the test
            // as a failure, which is the main thing this loop looks for.
            try
            {
                var o = CommandLine.Parse(args, extra);
                if (o.DataDir != null) Assert.False(string.IsNullOrWhiteSpace(o.DataDir));
                if (o.Screenshot != null) Assert.False(string.IsNullOrWhiteSpace(o.Screenshot));
            }
            catch (LaunchOptionsException ex)
            {
                Assert.False(string.IsNullOrWhiteSpace(ex.Message));
                refused++;
            }
        }
        // Keeps the loop meaningful: a parser that accepts nearly everything falls below 1000, and
        // one that refuses everything reaches 4000.
        Assert.InRange(refused, 1000, 3999);
    }
}
