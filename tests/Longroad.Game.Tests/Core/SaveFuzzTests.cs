/*
 * Runs a long, repeatable series of damaged save files through the real load path and checks the
 * outcome of each. Cases yields the files one at a time; the main test writes each to disk, loads
 * it through the one ExtraDataManager instance, and tells acceptance from refusal by whether the
 * file is still in place. It then saves, reads the result back and clears the directory, so that
 * the next case starts with its own file alone. A second test covers a broken file that is already
 * there when the manager is first used.
 */
using System.Text;
using Longroad.Engine;
using Longroad.Game.Core;

namespace Longroad.Game.Tests.Core;

/// <summary>
/// Feeds thousands of malformed save files to start-up: the game must always start with a usable record,
/// keep a refused file aside byte for byte, and write a valid file at the next save.
/// </summary>
public sealed class SaveFuzzTests : CoreTestBase
{
    private static readonly string Valid = Encoding.UTF8.GetString(SaveFormat.Serialize(Sample()));

    private static TruckSaveData Sample()
    {
        var s = new TruckSaveData { currentVehicleType = CarType.PurpleSedan, currentIndex = 23, currentCharacter = Plonko.Racer };
        s.trackData.Add(null);
        s.trackData.Add(new TruckSaveData.TrackInfo { coinStatus = [true, false, true] });
        s.trackData.Add(new TruckSaveData.TrackInfo());
        s.carObtain.AddRange([CarType.PurpleSedan, CarType.RedContainer]);
        s.plonkoList.Add(Plonko.Racer);
        s.miniGameList.AddRange([MiniGame.GlassBridge, MiniGame.Doremi]);
        return s;
    }

    private static IEnumerable<byte[]> Cases()
    {
        // The fixed seed makes the random cases repeat from run to run, so the case number in a
        // failure message can be traced. Adding or moving a draw changes the random cases after
        // it.
        var rng = new Random(20261222);
        // The text ends with a closing brace and a line feed, and the longest prefix taken below
        // stops short of that brace, so each one is an incomplete object.
        var valid = Encoding.UTF8.GetBytes(Valid);

        // Every truncation, as a crash mid-write would have left it with the old truncating writer.
        for (var n = 0; n < valid.Length - 2; n++) yield return valid[..n];

        // Each member's value replaced by a value of another type, a huge number or deep nesting.
        string[] members = ["currentVehicleType", "currentIndex", "currentCharacter", "trackData", "carObtain", "plonkoList", "miniGameList"];
        // Some of these are valid for some members, such as [] or [null] for trackData, so the
        // test does not expect every case to be refused. The whole numbers include those one step
        // outside the 32-bit range, and 1e400 is beyond a double.
        string[] values =
        [
            "\"7\"", "true", "null", "{}", "[]", "1.5", "-1", "1e400", "99999999999999999999999999", "-2147483649", "2147483648",
            "[\"a\"]", "[1.0e2]", "[null]", "[[true]]", "[{\"coinStatus\": 3}]", "[{\"coinStatus\": [1]}]", "[9999]", "[-5]",
            new string('[', 300) + new string(']', 300), "{\"a\":" + string.Concat(Enumerable.Repeat("{\"a\":", 200)) + "1" + new string('}', 201),
        ];
        var tree = System.Text.Json.Nodes.JsonNode.Parse(Valid)!.AsObject();
        foreach (var m in members)
        {
            foreach (var v in values)
            {
                var copy = System.Text.Json.Nodes.JsonNode.Parse(Valid)!.AsObject();
                var compact = copy.ToJsonString();
                // Works on the compact form because the saved text is indented and would not
                // match. For example, "currentIndex":23 becomes "currentIndex":true.
                var text = compact.Replace($"\"{m}\":{tree[m]!.ToJsonString()}", $"\"{m}\":{v}", StringComparison.Ordinal);
                // Without this, a search that found nothing would quietly feed the valid save as
                // if it were damaged.
                Assert.NotEqual(compact, text);
                yield return Encoding.UTF8.GetBytes(text);
            }
        }

        // Whole-file oddities.
        foreach (var text in new[] { "", " ", "null", "0", "\"save\"", "[]", "{", "}", "{}{}", "{\"currentIndex\":1,}", "\uFEFF\uFEFF{}", "{\"currentIndex\": 1} x" })
            yield return Encoding.UTF8.GetBytes(text);
        // Nesting this deep would exhaust the stack of a reader that recursed without a limit, and
        // that ends the process instead of raising an error it could handle.
        yield return Encoding.UTF8.GetBytes(new string('[', 100_000));
        yield return Encoding.UTF8.GetBytes("{\"trackData\": [" + string.Join(",", Enumerable.Repeat("{\"coinStatus\": [true, \"x\"]}", 5000)) + "]}");

        // Random bytes, and the valid file with a few random bytes changed, dropped or repeated.
        for (var i = 0; i < 1500; i++)
        {
            var blob = new byte[rng.Next(0, 400)];
            rng.NextBytes(blob);
            yield return blob;
        }
        for (var i = 0; i < 1500; i++)
        {
            var bytes = new List<byte>(valid);
            var edits = rng.Next(1, 4);
            // One to three edits build on each other. The count check guards the indexing below,
            // since an empty list has no position to pick.
            for (var e = 0; e < edits && bytes.Count > 0; e++)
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
    }

    [Fact]
    public void MalformedSavesAlwaysStartAUsableGameAndAreKeptAsideUnchanged()
    {
        var data = ExtraDataManager.Instance;
        Directory.CreateDirectory(SaveDir);
        int refused = 0, accepted = 0, index = 0;
        foreach (var bytes in Cases())
        {
            index++;
            File.WriteAllBytes(SavePath, bytes);
            // The error count keeps growing across cases, so each case is judged by the
            // difference.
            var errorsBefore = Log.ErrorCount;

            data.LoadGame();

            AssertUsable(data.currentSave, index);
            var others = Directory.GetFiles(SaveDir).Where(f => Path.GetFileName(f) != "save").ToArray();
            // A refused file is moved aside, so a file still at the save path means that it was
            // accepted.
            if (File.Exists(SavePath))
            {
                // Accepted as it stands (a harmless change such as a dropped space): left untouched.
                accepted++;
                Assert.Empty(others);
                Assert.Equal(bytes, File.ReadAllBytes(SavePath));
                Assert.Equal(errorsBefore, Log.ErrorCount);
            }
            else
            {
                refused++;
                var aside = Assert.Single(others);
                Assert.Contains(".broken-", Path.GetFileName(aside), StringComparison.Ordinal);
                Assert.Equal(bytes, File.ReadAllBytes(aside));
                // Exactly one error per refused file, even for the case with 5000 bad track
                // entries.
                Assert.Equal(errorsBefore + 1, Log.ErrorCount);
                // The previous case left a checkpoint of its own in this same instance, so 0 shows
                // that a refusal starts a new record and does not keep the old one.
                Assert.Equal(0, data.GetCheckpoint());
                File.Delete(aside);
            }

            // The next save writes a file that loads back to the same record.
            data.SetCheckpoint(data.GetCheckpoint() + 1);
            // Reading the file straight after SetCheckpoint relies on the save having been written
            // by the time that call returns.
            Assert.True(SaveFormat.TryParse(File.ReadAllBytes(SavePath), out var reread, out var problem), $"case {index}: {problem}");
            Assert.Equal(SaveFormat.Serialize(data.currentSave), SaveFormat.Serialize(reread!));
            File.Delete(SavePath);
        }
        // These bounds stop the test from passing emptily if the generator shrinks or the reader
        // starts to accept or refuse everything. The random loops alone give 3000 cases.
        Assert.True(index > 3000, $"only {index} cases");
        Assert.True(refused > 2500, $"only {refused} of {index} refused");
        Assert.True(accepted > 0, "some harmless edits load");
    }

    [Fact]
    public void AFreshStartOverABrokenFileGivesTheSameResultAsALoad()
    {
        Directory.CreateDirectory(SaveDir);
        var bytes = Encoding.UTF8.GetBytes(Valid[..(Valid.Length / 2)]);
        // The broken file must exist before Instance is first touched, because this test never
        // calls LoadGame and relies on the manager's own start to read it.
        File.WriteAllBytes(SavePath, bytes);
        var data = ExtraDataManager.Instance;
        AssertUsable(data.currentSave, 0);
        Assert.Equal(0, data.GetCheckpoint());
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(Directory.GetFiles(SaveDir))));
        data.SetCheckpoint(2);
        // Two files now: the broken one set aside and the new save.
        Assert.Equal(2, Directory.GetFiles(SaveDir).Length);
    }

    private static void AssertUsable(TruckSaveData save, int index)
    {
        Assert.True(Enum.IsDefined(save.currentVehicleType), $"case {index}: vehicle");
        Assert.True(Enum.IsDefined(save.currentCharacter), $"case {index}: character");
        Assert.NotNull(save.trackData);
        Assert.NotNull(save.carObtain);
        Assert.NotNull(save.plonkoList);
        Assert.NotNull(save.miniGameList);
        Assert.All(save.carObtain, c => Assert.True(Enum.IsDefined(c)));
        Assert.All(save.plonkoList, p => Assert.True(Enum.IsDefined(p)));
        Assert.All(save.miniGameList, m => Assert.True(Enum.IsDefined(m)));
        // Being a defined CarType is not enough, because None is defined too; the current vehicle
        // must also be found in the catalogue.
        Assert.NotNull(Catalogues.Vehicles.GetCarInfor(save.currentVehicleType));
    }
}
