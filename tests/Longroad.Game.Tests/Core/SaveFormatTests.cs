/*
 * Pins the JSON save format down to the byte and checks what the reader accepts, refuses and
 * copies. One fixture text and the record built by FixtureRecord describe the same save, so
 * writing is tested against the text and reading against the record. Because Serialize is checked
 * byte for byte, the other tests use its output to decide whether two records are equal. The copy
 * tests change a live record after copying it, and the last test compares stream output with the
 * in-memory form.
 */
using System.Text;
using Longroad.Game.Core;

namespace Longroad.Game.Tests.Core;

public sealed class SaveFormatTests
{
    // The file as it lies on disk: two spaces per level, one member or element per line, LF, no BOM.
    private const string Fixture = """
        {
          "currentVehicleType": 7,
          "currentIndex": 12,
          "currentCharacter": 7,
          "trackData": [
            null,
            {
              "coinStatus": [
                true,
                false
              ]
            },
            {
              "coinStatus": null
            },
            {
              "coinStatus": []
            }
          ],
          "carObtain": [
            0,
            7,
            7
          ],
          "plonkoList": [
            0
          ],
          "miniGameList": [
            2
          ]
        }

        """;

    /// <summary>
    /// Must stay in step with Fixture. A new record already holds entry 0 in carObtain and in
    /// plonkoList, so only the additions appear here: carObtain becomes 0, 7, 7 after RedContainer
    /// is added twice. The track entries cover the four shapes an entry can take: null, a filled
    /// list, a null list and an empty list.
    /// </summary>
    private static TruckSaveData FixtureRecord()
    {
        var s = new TruckSaveData { currentVehicleType = CarType.RedContainer, currentIndex = 12, currentCharacter = Plonko.Chef };
        s.trackData.Add(null);
        s.trackData.Add(new TruckSaveData.TrackInfo { coinStatus = [true, false] });
        s.trackData.Add(new TruckSaveData.TrackInfo());
        s.trackData.Add(new TruckSaveData.TrackInfo { coinStatus = [] });
        s.carObtain.Add(CarType.RedContainer);
        s.carObtain.Add(CarType.RedContainer);
        s.miniGameList.Add(MiniGame.Doremi);
        return s;
    }

    [Fact]
    public void SavedBytesMatchTheFixtureExactly()
    {
        var bytes = SaveFormat.Serialize(FixtureRecord());
        // The raw string takes its line breaks from the source file, so they are turned into LF
        // before the comparison. The blank line at its end supplies the final line feed that the
        // writer must produce.
        Assert.Equal(Encoding.UTF8.GetBytes(Fixture.ReplaceLineEndings("\n")), bytes);
        Assert.NotEqual(0xEF, bytes[0]);
    }

    [Fact]
    public void ANewRecordIsWrittenWithItsDefaults()
    {
        var text = Encoding.UTF8.GetString(SaveFormat.Serialize(new TruckSaveData()));
        Assert.Equal("{\n  \"currentVehicleType\": 0,\n  \"currentIndex\": 0,\n  \"currentCharacter\": 0,\n  \"trackData\": [],\n  \"carObtain\": [\n    0\n  ],\n  \"plonkoList\": [\n    0\n  ],\n  \"miniGameList\": []\n}\n", text);
    }

    [Fact]
    public void TheFixtureReadsBackToTheSameRecord()
    {
        Assert.True(SaveFormat.TryParse(Encoding.UTF8.GetBytes(Fixture), out var save, out var problem), problem);
        // Comparing serialized bytes covers the whole record at once. The asserts after it check
        // that a null entry and a null coin list stay apart, since both mean "no coins" but are
        // written differently.
        Assert.Equal(SaveFormat.Serialize(FixtureRecord()), SaveFormat.Serialize(save!));
        Assert.Null(save!.trackData[0]);
        Assert.Null(save.trackData[2]!.coinStatus);
        Assert.Equal([true, false], save.trackData[1]!.coinStatus!);
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("{\"currentIndex\": 4}")]
    [InlineData("{\"miniGameList\": [1, 1], \"unknown\": {\"deep\": [1]}}")]
    [InlineData("{\"carObtain\": [3], \"trackData\": [{}]}")]
    [InlineData("\uFEFF{\"currentIndex\": 4}")]
    [InlineData("  {\"currentIndex\":4,\"currentIndex\":6}  \n")]
    public void MissingMembersKeepNewRecordValuesAndAnyLayoutIsRead(string json)
    {
        Assert.True(SaveFormat.TryParse(Encoding.UTF8.GetBytes(json), out var save, out var problem), problem);
        var fresh = new TruckSaveData();
        // The expected value is worked out from the input text: 0 when the member is absent,
        // otherwise 4, or 6 for the input that names it twice, because the last duplicate wins.
        Assert.Equal(json.Contains("currentIndex", StringComparison.Ordinal) ? (json.Contains('6') ? 6 : 4) : 0, save!.currentIndex);
        // A list in the file replaces the new record's list and is not added to it: [3] gives
        // BlackMonsterTruck alone, without the default entry 0. Repeated values are kept, as the
        // [1, 1] of miniGameList shows.
        Assert.Equal(json.Contains("carObtain", StringComparison.Ordinal) ? [CarType.BlackMonsterTruck] : fresh.carObtain, save.carObtain);
        Assert.Equal(json.Contains("miniGameList", StringComparison.Ordinal) ? [MiniGame.GlassBridge, MiniGame.GlassBridge] : fresh.miniGameList, save.miniGameList);
        Assert.Equal(fresh.plonkoList, save.plonkoList);
        Assert.Equal(CarType.OldSedan, save.currentVehicleType);
        // An empty object still makes a track entry; only its coin list is null.
        if (json.Contains("trackData", StringComparison.Ordinal)) Assert.Null(Assert.Single(save.trackData)!.coinStatus);
    }

    [Theory]
    [InlineData("", "not valid JSON")]
    [InlineData("{\"currentIndex\": 1", "not valid JSON")]
    [InlineData("[]", "not an object")]
    [InlineData("null", "not an object")]
    [InlineData("{\"currentIndex\": \"3\"}", "currentIndex is a text")]
    [InlineData("{\"currentIndex\": 3.5}", "currentIndex is the number 3.5")]
    [InlineData("{\"currentIndex\": 2147483648}", "not a 32-bit whole number")]
    [InlineData("{\"currentVehicleType\": 10}", "currentVehicleType = 10 is not a CarType")]
    [InlineData("{\"currentVehicleType\": 9}", "currentVehicleType is None")]
    [InlineData("{\"currentCharacter\": -1}", "is not a Plonko")]
    [InlineData("{\"carObtain\": null}", "carObtain is null, not a list")]
    [InlineData("{\"carObtain\": [0, true]}", "carObtain[1] is a boolean")]
    [InlineData("{\"miniGameList\": [4]}", "miniGameList[0] = 4 is not a MiniGame")]
    [InlineData("{\"trackData\": [1]}", "trackData[0] is the number 1")]
    [InlineData("{\"trackData\": [{\"coinStatus\": [true, 1]}]}", "trackData[0].coinStatus[1] is the number 1")]
    [InlineData("{\"trackData\": {}}", "trackData is an object, not a list")]
    [InlineData("{} {}", "")]
    [InlineData("[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]", "not valid JSON")]
    public void BrokenOrWronglyTypedFilesAreRefusedWithTheReason(string json, string reason)
    {
        // A refusal must leave no half-filled record behind. Reasons name the exact spot, such as
        // carObtain[1] for the second element. Value 9 is a CarType, yet None is refused as the
        // current vehicle, while 10 is no CarType at all. Plain [] is valid JSON of the wrong
        // kind, but the deeply nested arrays are refused as invalid JSON.
        Assert.False(SaveFormat.TryParse(Encoding.UTF8.GetBytes(json), out var save, out var problem));
        Assert.Null(save);
        Assert.Contains(reason, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void InvalidUtf8IsRefused()
    {
        // Built from raw bytes because encoding a C# string cannot produce invalid UTF-8. 0xC3
        // opens a two-byte sequence that 0x28 cannot continue, here inside a member name; 0xFF
        // never occurs in UTF-8 and stands where a value should.
        byte[] inName = [.. "{\""u8, 0xC3, 0x28, .. "\": 1}"u8];
        byte[] bare = [.. "{\"currentIndex\": "u8, 0xFF, .. "}"u8];
        foreach (var bytes in new[] { inName, bare })
        {
            Assert.False(SaveFormat.TryParse(bytes, out _, out var problem));
            Assert.NotEmpty(problem);
        }
    }

    [Fact]
    public void ACopyForTheWriterMatchesTheRecordAndLaterChangesReachNeitherItNorTheNextCopysSharedEntries()
    {
        Assert.True(SaveFormat.TryParse(Encoding.UTF8.GetBytes(Fixture), out var live, out var problem), problem);
        var first = live!.Copy();
        Assert.Equal(SaveFormat.Serialize(live), SaveFormat.Serialize(first));
        // Taken before any change, so a later mismatch means that a change to the live record
        // reached the copy.
        var firstText = SaveFormat.Serialize(first);

        // Every kind of change play makes: a coin taken in place, an entry replaced, the list grown, a null filled.
        live.trackData[1]!.coinStatus![0] = false;
        live.trackData[2] = new TruckSaveData.TrackInfo { coinStatus = [true] };
        live.trackData.Add(new TruckSaveData.TrackInfo { coinStatus = [true, true] });
        live.trackData[0] = new TruckSaveData.TrackInfo();
        live.carObtain.Add(CarType.None);
        // Passing the previous copy lets unchanged entries be reused. Indexes 0, 1 and 2 were
        // changed above and index 4 is new, so index 3 is the one entry both copies must share.
        var second = live.Copy(first);
        Assert.Equal(firstText, SaveFormat.Serialize(first));
        Assert.Equal(SaveFormat.Serialize(live), SaveFormat.Serialize(second));

        // Entries left alone are shared with the copy before; changing the record again reaches neither copy.
        for (var i = 3; i < first.trackData.Count; i++) Assert.Same(first.trackData[i], second.trackData[i]);
        var secondText = SaveFormat.Serialize(second);
        // Flips the first coin in place wherever there is one, at indexes 1, 2 and 4. Index 0 has
        // a null list and index 3 an empty one, so the pattern skips them.
        foreach (var info in live.trackData)
            if (info?.coinStatus is { Count: > 0 } coins) coins[0] = !coins[0];
        Assert.Equal(firstText, SaveFormat.Serialize(first));
        Assert.Equal(secondText, SaveFormat.Serialize(second));
    }

    /// <summary>
    /// The sizes fall on both sides of 64 and beyond 128, where an off-by-one in packing bits into
    /// words would lose or move a coin. Zero checks that an empty list survives.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(63)]
    [InlineData(64)]
    [InlineData(65)]
    [InlineData(130)]
    public void PackedCoinStatusKeepsEveryCoinThroughTheFileACopyAndPlay(int coins)
    {
        // A pattern with no period that lines up with the words the bits are kept in.
        var status = Enumerable.Range(0, coins).Select(i => i * 7 % 5 < 2).ToList();
        var record = new TruckSaveData();
        // The spread gives the record its own list, so status remains an independent statement of
        // what is expected.
        record.trackData.Add(new TruckSaveData.TrackInfo { coinStatus = [.. status] });
        var text = SaveFormat.Serialize(record);

        Assert.True(SaveFormat.TryParse(text, out var read, out var problem), problem);
        var info = read!.trackData[0]!;
        // CoinCount and Coin are checked before coinStatus is read, because reading it turns the
        // packed status back into a list and these asserts would then no longer test the packed
        // form.
        Assert.Equal(coins, info.CoinCount);
        Assert.Equal(status, Enumerable.Range(0, coins).Select(info.Coin));
        Assert.Equal(text, SaveFormat.Serialize(read));
        var copy = read.Copy();
        Assert.Equal(text, SaveFormat.Serialize(copy));

        // Play takes the last coin; the status it reads is a list again, and the next copy packs the change.
        var live = info.coinStatus!;
        Assert.Equal(status, live);
        // With 64 coins the last index is 63, and 63 * 7 % 5 = 1 made it true, so this write
        // changes a bit at the very end of the pattern. The edit must reach the record and its
        // next copy but not the earlier copy.
        if (coins > 0) live[^1] = false;
        var next = read.Copy(copy);
        Assert.Equal(text, SaveFormat.Serialize(copy));
        if (coins > 0) status[^1] = false;
        Assert.Equal(status, Enumerable.Range(0, coins).Select(next.trackData[0]!.Coin));
        Assert.Equal(status, read.trackData[0]!.coinStatus);
    }

    [Fact]
    public void AStreamedSaveIsTheSameBytesAsOneMadeInMemory()
    {
        // Far past the few kilobytes the writer gathers before it hands text on to the file.
        var record = FixtureRecord();
        // Every ninth entry is null and the others hold 0 to 12 coins, so nulls, empty lists and
        // filled lists all occur at many positions in the output.
        for (var i = 0; i < 3000; i++)
            record.trackData.Add(i % 9 == 0 ? null : new TruckSaveData.TrackInfo { coinStatus = [.. Enumerable.Range(0, i % 13).Select(c => (c + i) % 3 != 0)] });
        // Streaming the copy and comparing it with the original record tests the copy and the
        // stream overload together.
        var copy = record.Copy();
        using var stream = new MemoryStream();
        SaveFormat.Serialize(copy, stream);
        Assert.Equal(SaveFormat.Serialize(record), stream.ToArray());
        // Keeps the test meaningful: a shorter save might fit in the writer's buffer and never be
        // handed over in pieces.
        Assert.True(stream.Length > 100_000);
    }
}
