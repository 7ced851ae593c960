/*
 * Feeds damaged contents and special files to the loaders of the data directory. Files pairs each
 * file with valid contents and a delegate that calls the real loader; Variants derives broken
 * contents from the valid ones; RunCase lays out a numbered directory, runs the delegate and
 * judges the outcome from the disk and the error log. The test method loops over these and checks
 * the totals. One seeded Random runs through all the files in turn, so a run can be repeated, but
 * an added draw or a reordered file changes the random variants after it.
 */
using System.Text;
using System.Text.Json.Nodes;
using Longroad.Engine.Storage;
using Longroad.Game.Core;
using Longroad.Game.Services;
using Longroad.Game.Services.StandIns;
using Longroad.Game.Tests.Core;
using Longroad.Tests.Shared;

namespace Longroad.Game.Tests.EndToEnd;

/// <summary>
/// Thousands of generated variants of every file the game reads from its data directory, each read the way
/// the game reads it: no exception and no hang; a refused file is kept aside byte for byte (or as the same
/// kind of special file) with a line in the log; an accepted file is left as it was; and nothing else in
/// the data directory changes.
/// </summary>
public sealed class DataFilesFuzzTests : CoreTestBase
{
    /// <summary>
    /// Read is given the case's directory, not the file's path, and fails the case by throwing.
    /// With OneLinePerFile off, a refusal may log more than one error line, but still needs at
    /// least one.
    /// </summary>
    private sealed record FileCase(string Name, string RelativePath, byte[] Valid, Action<string> Read, bool OneLinePerFile = true);

    private static readonly UTF8Encoding Utf8 = new(false);

    private static FileCase[] Files() =>
    [
        new("save", Path.Combine("Save", SaveFile.FileName), SaveFormat.Serialize(SampleSave()), dir =>
        {
            var save = SaveFile.Load(Path.Combine(dir, "Save", SaveFile.FileName));
            Assert.NotNull(save.carObtain);
        }),
        new("settings", "settings.json", Utf8.GetBytes("""
            {
              "CONFIG_CACHED": {"string": "{}"},
              "Money": {"int": 1500},
              "music": {"int": 1},
              "revenueAd3": {"float": 0.25}
            }
            """), dir =>
        {
            // Preferences is static, so it is reset before and after the reads; otherwise values
            // or the path of one case could leak into the next.
            Preferences.Reset();
            Preferences.FilePath = Path.Combine(dir, "settings.json");
            Preferences.GetInt("Money");
            Preferences.GetInt("music", 1);
            // The swapped-in 1e300 and 1e400 do not fit a float and would turn into infinity in a
            // plain conversion.
            Assert.True(float.IsFinite(Preferences.GetFloat("revenueAd3")));
            Preferences.GetString("CONFIG_CACHED");
            Preferences.Reset();
        }, OneLinePerFile: false),
        new("services", StandInServices.SettingsFileName,
            File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "services", StandInServices.SettingsFileName)), dir =>
        {
            // Whatever comes back is usable: every section there, every number in range.
            StandInServices.LoadSettings(dir).Validate();
        }),
        new("remote config", StandInRemoteConfig.FileName, Utf8.GetBytes("{\"config_capping_time_inter_ads\": 30}"), dir =>
        {
            var scheduler = new ServiceScheduler();
            var remote = new StandInRemoteConfig(new RemoteConfigStandInSettings(), scheduler, Path.Combine(dir, StandInRemoteConfig.FileName))
            {
                WholeNumbers = new Dictionary<string, (int, int)> { [QuindleAdManager.CappingKey] = (0, 86400) },
            };
            // Fetch and Activate report through the scheduler, which moves only by the ticks given
            // here, so no real time is spent waiting.
            remote.Fetch(TimeSpan.Zero, _ => { });
            scheduler.Tick(5);
            remote.Activate(_ => { });
            scheduler.Tick(1);
            // No value at all is acceptable. A value that is present must be a whole number in
            // range: int.Parse throws on text such as 1.5 and so fails the case.
            if (remote.TryGetValue(QuindleAdManager.CappingKey, out var text)) Assert.InRange(int.Parse(text, System.Globalization.CultureInfo.InvariantCulture), 0, 86400);
        }),
        new("consent", StandInConsentService.FileName, Utf8.GetBytes("{\"Status\":\"Obtained\",\"Personalised\":true}"), dir =>
        {
            var scheduler = new ServiceScheduler();
            var consent = new StandInConsentService(new ConsentStandInSettings(), scheduler, Path.Combine(dir, StandInConsentService.FileName));
            var done = false;
            consent.RequestInfoUpdate(false, _ => done = true);
            // The callback has to arrive whatever the file held, or a caller waiting for consent
            // would never go on.
            scheduler.Tick(1);
            Assert.True(done);
        }),
        new("device id", StandInServices.DeviceIdFileName, Utf8.GetBytes("0f8fad5b-d9cb-469f-a165-70867728950e"), dir =>
        {
            Assert.True(Guid.TryParse(StandInServices.DeviceId(dir), out _));
        }),
    ];

    private static TruckSaveData SampleSave()
    {
        var s = new TruckSaveData { currentVehicleType = CarType.PurpleSedan, currentIndex = 9 };
        // A null entry beside a filled one gives the swaps both shapes to work on, and the coin
        // list gives them nested array elements.
        s.trackData.Add(null);
        s.trackData.Add(new TruckSaveData.TrackInfo { coinStatus = [true, false] });
        s.miniGameList.Add(MiniGame.GlassBridge);
        return s;
    }

    /// <summary>Variants of one file: truncations, each value swapped for another type or an extreme, random edits, random bytes.</summary>
    private static IEnumerable<byte[]> Variants(byte[] valid, Random rng)
    {
        // Long files are cut at about 150 places: 1500 bytes give a step of 10. Below 300 bytes
        // the step is 1, so each length is tried. The cuts start at the empty file and stop short
        // of the full one.
        var step = Math.Max(1, valid.Length / 150);
        for (var n = 0; n < valid.Length; n += step) yield return valid[..n];

        // The numbers include the first values outside the int range on both sides and one beyond
        // double. The 200 nested arrays go past the default depth limit of 64 in System.Text.Json.
        string[] swaps = ["null", "\"7\"", "\"\"", "true", "{}", "[]", "[null]", "-1", "0", "1.5", "1e300", "-1e300", "1e400", "2147483648", "-2147483649",
            new string('[', 200) + new string(']', 200)];
        // The device id is bare text, not JSON, so it gets no swaps, only the cuts, fixed texts
        // and random bytes.
        if (TryParse(valid) is { } root)
        {
            foreach (var path in ValuePaths(root, ""))
                foreach (var swap in swaps)
                {
                    // Replace changes the tree in place, so each swap starts from a fresh copy and
                    // differs from the valid file in one value only.
                    var copy = TryParse(valid)!;
                    if (Replace(copy, path, swap)) yield return Utf8.GetBytes(copy.ToJsonString());
                }
        }

        foreach (var text in new[] { "", " ", "null", "0", "[]", "{", "}", "{}", "{}{}", "\uFEFF{}", "\"x\"", "{\"a\":1,}" })
            yield return Utf8.GetBytes(text);
        for (var i = 0; i < 150; i++)
        {
            var bytes = new List<byte>(valid);
            // One to three edits, as the upper bound of Next is exclusive. An edit may leave the
            // file readable, which is why the test does not demand that each variant be refused.
            for (var e = rng.Next(1, 4); e > 0 && bytes.Count > 0; e--)
            {
                var at = rng.Next(bytes.Count);
                switch (rng.Next(3))
                {
                    case 0: bytes[at] = (byte)rng.Next(256); break;
                    case 1: bytes.RemoveAt(at); break;
                    default: bytes.Insert(at, bytes[at]); break;
                }
            }
            yield return bytes.ToArray();
        }
        for (var i = 0; i < 60; i++)
        {
            var blob = new byte[rng.Next(0, 300)];
            rng.NextBytes(blob);
            yield return blob;
        }
    }

    /// <summary>
    /// Null stands both for text that is not JSON and for the JSON literal null.
    /// </summary>
    private static JsonNode? TryParse(byte[] bytes)
    {
        try
        {
            return JsonNode.Parse(bytes);
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Lists a container before its contents, so whole objects and arrays are swapped as well as
    /// the values inside them: {"Money":{"int":1500}} gives /Money and /Money/int. The root itself
    /// is not listed.
    /// </summary>
    private static IEnumerable<string> ValuePaths(JsonNode node, string prefix)
    {
        if (node is JsonObject o)
        {
            foreach (var (k, v) in o)
            {
                var path = prefix + "/" + k;
                yield return path;
                if (v != null)
                    foreach (var inner in ValuePaths(v, path)) yield return inner;
            }
        }
        else if (node is JsonArray a)
        {
            for (var i = 0; i < a.Count; i++)
            {
                var path = prefix + "/" + i;
                yield return path;
                if (a[i] != null)
                    foreach (var inner in ValuePaths(a[i]!, path)) yield return inner;
            }
        }
    }

    /// <summary>
    /// Expects a path from ValuePaths on the same tree. Keys must not be empty or contain a slash,
    /// since the path is split on slashes and empty parts are dropped.
    /// </summary>
    private static bool Replace(JsonNode root, string path, string json)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        var node = root;
        // Stops at the parent of the last part, because a node is replaced by assigning through
        // its container.
        for (var i = 0; i < parts.Length - 1; i++) node = node is JsonObject o ? o[parts[i]]! : node![int.Parse(parts[i], System.Globalization.CultureInfo.InvariantCulture)]!;
        // The raised depth lets the 200 nested arrays through here, so that it is the loader under
        // test that has to cope with them. The text null parses to a null reference, which is
        // stored as a JSON null.
        var value = JsonNode.Parse(json, documentOptions: new System.Text.Json.JsonDocumentOptions { MaxDepth = 512 });
        var last = parts[^1];
        if (node is JsonObject obj) obj[last] = value;
        else if (node is JsonArray arr) arr[int.Parse(last, System.Globalization.CultureInfo.InvariantCulture)] = value;
        else return false;
        return true;
    }

    [Fact]
    public void EveryDataFileSurvivesThousandsOfBrokenVariants()
    {
        var files = Files();
        var rng = new Random(20261224);
        var total = 0;
        var refused = 0;
        foreach (var file in files)
        {
            foreach (var variant in Variants(file.Valid, rng))
            {
                total++;
                if (RunCase(files, file, variant, null, total)) refused++;
            }
            if (SpecialFiles.Supported)
                foreach (var kind in new[] { "fifo", "dev-zero", "dev-urandom", "directory" })
                {
                    total++;
                    // Unlike the byte variants, a special file must be refused without exception.
                    Assert.True(RunCase(files, file, null, kind, total), $"{file.Name} as {kind} was not refused");
                    refused++;
                }
        }
        Assert.True(total > 3000, $"only {total} variants");
        // Guards the test itself: a loader that accepts nearly everything, or a generator whose
        // variants are all refused, would prove little. With 6000 cases, 2000 to 5999 must be
        // refused.
        Assert.InRange(refused, total / 3, total - 1);
    }

    /// <summary>Puts every data file in a fresh directory, replaces one, reads it; returns whether it was refused.</summary>
    private bool RunCase(FileCase[] files, FileCase target, byte[]? content, string? special, int n)
    {
        var dir = Path.Combine(DataDir, n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        foreach (var f in files)
        {
            var p = Path.Combine(dir, f.RelativePath);
            Directory.CreateDirectory(Path.GetDirectoryName(p)!);
            // The neighbours get valid contents, so a loader that touches a file other than its
            // own shows up in the snapshot.
            if (f != target) File.WriteAllBytes(p, f.Valid);
        }
        var path = Path.Combine(dir, target.RelativePath);
        if (special != null) SpecialFiles.Make(special, path);
        else File.WriteAllBytes(path, content!);
        var before = Snapshot(dir, path);
        var errorsBefore = Errors.Count;
        var describe = $"{target.Name} variant {n} ({special ?? Preview(content!)})";

        // Reading a pipe without a writer or an endless device could block for good; on a separate
        // task that becomes a failure after ten seconds. An exception from Read comes out of Wait
        // and fails the test as well.
        var read = Task.Run(() => target.Read(dir));
        Assert.True(read.Wait(TimeSpan.FromSeconds(10)), describe + " hung");

        Assert.Equal(before, Snapshot(dir, path));
        var asides = Directory.GetFileSystemEntries(Path.GetDirectoryName(path)!, Path.GetFileName(path) + ".broken-*");
        var lines = Errors.Count - errorsBefore;
        // Nothing kept aside means the file was accepted, so there must be no error line and its
        // bytes must be unchanged.
        if (asides.Length == 0)
        {
            Assert.True(lines == 0, $"{describe}: {lines} error lines but nothing kept aside");
            Assert.Equal(content, File.ReadAllBytes(path));
            return false;
        }
        var aside = Assert.Single(asides);
        if (target.OneLinePerFile) Assert.True(lines == 1, $"{describe}: {lines} error lines");
        else Assert.True(lines >= 1, describe + ": no error line");
        // Only ordinary contents are compared by bytes. Reading a pipe or device could block or
        // never end, so for special files the kind or the link target is checked instead.
        if (special == null) Assert.Equal(content, File.ReadAllBytes(aside));
        else if (special == "directory") Assert.True(Directory.Exists(aside), describe);
        else if (special == "fifo") Assert.False(DataFile.IsRegularFile(aside), describe);
        else Assert.Equal(special == "dev-zero" ? "/dev/zero" : "/dev/urandom", new FileInfo(aside).LinkTarget);
        return true;
    }

    /// <summary>Every other entry of the directory with its bytes; the file under test and its kept copies are left out.</summary>
    private static SortedDictionary<string, string> Snapshot(string dir, string target)
    {
        // Ordinal sorting gives two snapshots the same order, whatever order the file system lists
        // entries in.
        var result = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in Directory.EnumerateFileSystemEntries(dir, "*", SearchOption.AllDirectories))
        {
            // The last condition leaves out what lies beneath the target when the target is itself
            // a directory.
            if (entry == target || entry.StartsWith(target + ".broken-", StringComparison.Ordinal) || entry.StartsWith(target + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            // Directories are recorded too, so a new empty one also counts as a change.
            result[Path.GetRelativePath(dir, entry)] = File.Exists(entry) ? Convert.ToBase64String(File.ReadAllBytes(entry)) : "<dir>";
        }
        return result;
    }

    private static string Preview(byte[] bytes)
    {
        // The cut at 80 bytes may split a character; GetString then puts in a replacement
        // character instead of throwing.
        var text = Encoding.UTF8.GetString(bytes, 0, Math.Min(bytes.Length, 80));
        return text.Replace("\n", " ", StringComparison.Ordinal);
    }
}
