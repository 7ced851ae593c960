/*
 * Exercises the store of best ghost runs together with its file format, its split text and the
 * font that draws that text. The store tests offer made-up trails to a GhostBook on a folder under
 * the test's data directory, wait for the writes to end, then open a second GhostBook on the same
 * folder to prove that the result came from disk and not from memory. That order matters, because
 * an offer returns before its file need be there. The format tests call GhostFile directly on byte
 * arrays, and the last test reads the font file's own tables to see whether a character has a
 * glyph.
 */
using System.Numerics;
using Longroad.Engine;
using Longroad.Game.Tests.Core;
using Longroad.Game.Vehicle.Ghost;

namespace Longroad.Game.Tests.Ghost;

/// <summary>The best run of each stretch: which run is kept, how it is stored, and what a bad file costs.</summary>
public sealed class GhostBookTests : CoreTestBase
{
    private static readonly StretchKey Sedan3 = new(3, "OldSedan");

    /// <summary>A run along +Z at a steady pace, with a little steering and a turn of the body.</summary>
    private static GhostTrail Run(double seconds, float metres = 100f)
    {
        // One pose per 0.05 s plus one for the start, so 12 s gives about 240 poses. The run must
        // last at least two poses, since count - 1 is the divisor below. What Add returns is
        // ignored: a run beyond the trail's limit stops gaining poses but still claims its full
        // time.
        var trail = new GhostTrail(0.05f);
        var count = (int)(seconds / 0.05) + 1;
        for (var i = 0; i < count; i++)
        {
            var f = i / (float)(count - 1);
            trail.Add(new Vector3(MathF.Sin(f * 3f), 0.4f, f * metres), Quaternion.CreateFromAxisAngle(Vector3.UnitY, f), 10f * MathF.Sin(f * 6f));
        }
        // The book compares runs by this figure and not by the number of poses, so it has to be
        // set by hand here.
        trail.RunSeconds = seconds;
        return trail;
    }

    private string Folder => Path.Combine(DataDir, GhostBook.FolderName);

    /// <summary>
    /// The cases are a faster run, an equal one and a slower one. An equal time does not replace
    /// the best, so the run that was there first stays.
    /// </summary>
    [Theory]
    [InlineData(12.0, 11.2, true, 11.2)]
    [InlineData(12.0, 12.0, false, 12.0)]
    [InlineData(12.0, 13.5, false, 12.0)]
    public void AFasterRunReplacesTheBestAndASlowerOneDoesNot(double first, double second, bool replaces, double best)
    {
        var book = new GhostBook(Folder);
        var a = book.Offer(Sedan3, Run(first));
        // With no earlier run there is nothing to compare with, so the outcome has no split.
        Assert.Equal(new RunOutcome(true, first, null), a);
        Assert.Null(a.Split);

        var b = book.Offer(Sedan3, Run(second));
        Assert.Equal(replaces, b.IsNewBest);
        Assert.Equal(first, b.PreviousBest);
        // The split is the new time minus the old best, so negative means faster: 11.2 against
        // 12.0 gives -0.8, and 13.5 gives +1.5. It is reported for a losing run too.
        Assert.Equal(second - first, b.Split!.Value, 9);
        Assert.Equal(best, book.Best(Sedan3)!.RunSeconds);

        // A fresh book (the next start of the game) reads the same best from disk.
        Assert.True(book.WaitForWrites(TimeSpan.FromSeconds(10)));
        Assert.Equal(best, new GhostBook(Folder).Best(Sedan3)!.RunSeconds, 9);
    }

    [Fact]
    public void EachVehicleHasItsOwnBestOnAStretch()
    {
        var book = new GhostBook(Folder);
        book.Offer(Sedan3, Run(12.0));
        var truck = new StretchKey(3, "RedContainer");
        // The key is the stretch and the vehicle together, so the sedan's run on stretch 3 must
        // not show up for the truck.
        Assert.Null(book.Best(truck));
        Assert.True(book.Offer(truck, Run(15.0)).IsNewBest);
        Assert.Equal(12.0, book.Best(Sedan3)!.RunSeconds);
        Assert.Equal(15.0, book.Best(truck)!.RunSeconds);
        Assert.True(book.WaitForWrites(TimeSpan.FromSeconds(10)));
        // The names are sorted because the file system promises no order. Comparing the whole list
        // also proves that the writes leave no other file behind.
        Assert.Equal(["3-OldSedan.ghost", "3-RedContainer.ghost"], Directory.GetFiles(Folder).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void TheFileKeepsThePosesCloseEnoughToDriveAgain()
    {
        var run = Run(13.37, 240f);
        var bytes = GhostFile.Write(Sedan3, run);
        var back = GhostFile.Read(bytes);
        Assert.Equal(Sedan3, back.Stretch);
        Assert.Equal(run.RunSeconds, back.Trail.RunSeconds);
        Assert.Equal(run.Count, back.Trail.Count);
        Assert.Equal(run.SampleSeconds, back.Trail.SampleSeconds);
        for (var i = 0; i < run.Count; i++)
        {
            // Positions must come back exactly, while rotation and steering below may lose a
            // little in storage.
            Assert.Equal(run.PositionAt(i), back.Trail.PositionAt(i));
            // A quaternion and its negative are the same rotation, hence the absolute value. The
            // dot product is the cosine of half the angle between the two, so 0.99999 allows about
            // half a degree.
            Assert.True(MathF.Abs(Quaternion.Dot(run.RotationAt(i), back.Trail.RotationAt(i))) > 0.99999f);
            Assert.Equal(run.SteerAt(i), back.Trail.SteerAt(i), 0.26f);
        }
        // Half a minute at twenty poses a second stays small.
        Assert.InRange(GhostFile.Write(Sedan3, Run(30.0, 600f)).Length, 1_000, 16 * 1024);
    }

    /// <summary>
    /// Pairs a broken file with the exact message the reader must give for it. The last three are
    /// made from one good file, so that only the harm under test sets them apart from a readable
    /// one.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenFiles()
    {
        var good = GhostFile.Write(Sedan3, Run(10.0));
        var newer = (byte[])good.Clone();
        // The format number is at offset 8, as the expected message shows by quoting the 7.
        newer[8] = 7;
        var damaged = (byte[])good.Clone();
        // Flipping bits with a nonzero mask is sure to change each byte it touches. The first 14
        // bytes and the last 4 are left alone, so the file still passes as a ghost file of the
        // right format and fails on its data instead.
        for (var i = 14; i < damaged.Length - 4; i += 3) damaged[i] ^= 0x5A;
        return new TheoryData<string, byte[]>
        {
            { "it is not a ghost file", "{\"best\": 1}"u8.ToArray() },
            { "it is not a ghost file", [] },
            { "it was written in ghost format 7; this game reads format 1", newer },
            { "it is cut short", good[..(good.Length / 2)] },
            { "its data is damaged", damaged },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void ABrokenFileIsSetAsideWithItsReasonAndTheOtherStretchesKeepTheirBest(string reason, byte[] bytes)
    {
        var book = new GhostBook(Folder);
        // This run gives the test a healthy neighbour, and waiting for its write makes sure the
        // folder exists before the broken file is put there directly.
        book.Offer(new StretchKey(4, "OldSedan"), Run(9.0));
        Assert.True(book.WaitForWrites(TimeSpan.FromSeconds(10)));
        var path = book.PathOf(Sedan3);
        File.WriteAllBytes(path, bytes);

        // The reader is asked first by itself: it throws, and it is the book that turns the
        // exception into an empty best and a log line.
        var ex = Record.Exception(() => GhostFile.Read(bytes));
        Assert.Equal(reason, Assert.IsType<GhostFileException>(ex).Message);

        var fresh = new GhostBook(Folder);
        Assert.Null(fresh.Best(Sedan3));
        Assert.False(File.Exists(path));
        // The bad file is renamed and not deleted, and its bytes stay as they were. That also
        // frees the usual name for the next run's file.
        var aside = Assert.Single(Directory.GetFiles(Folder, "3-OldSedan.ghost.broken-*"));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        var line = Assert.Single(Errors);
        Assert.Contains(path, line, StringComparison.Ordinal);
        Assert.Contains(reason, line, StringComparison.Ordinal);
        // One unreadable file costs only its own stretch.
        Assert.Equal(9.0, fresh.Best(new StretchKey(4, "OldSedan"))!.RunSeconds);

        // The stretch starts over: its next run is its best.
        Assert.True(fresh.Offer(Sedan3, Run(20.0)).IsNewBest);
        Assert.True(fresh.WaitForWrites(TimeSpan.FromSeconds(10)));
        Assert.Equal(20.0, new GhostBook(Folder).Best(Sedan3)!.RunSeconds);
    }

    [Fact]
    public void ABestThatCannotBeWrittenStaysForTheDriveAndSaysWhy()
    {
        // Where the folder should be, a file: nothing can be written under it.
        File.WriteAllText(Folder, "in the way");
        var book = new GhostBook(Folder);
        Assert.True(book.Offer(Sedan3, Run(12.0)).IsNewBest);
        // True here means that the pending writes have ended, not that they succeeded: this one
        // failed and the wait still returns true.
        Assert.True(book.WaitForWrites(TimeSpan.FromSeconds(10)));
        Assert.Equal(12.0, book.Best(Sedan3)!.RunSeconds);
        // The slower run is measured against the best held in memory. As it is not kept, it brings
        // no second write, and the single error below stays single.
        Assert.False(book.Offer(Sedan3, Run(13.0)).IsNewBest);
        var line = Assert.Single(Errors);
        Assert.Contains("stretch 3 could not be saved", line, StringComparison.Ordinal);
        // A run no file could hold is not kept at all.
        Assert.False(book.Offer(new StretchKey(5, "OldSedan"), Run(GhostTrail.MaxSeconds + 1)).IsNewBest);
        Assert.Null(book.Best(new StretchKey(5, "OldSedan")));
    }

    [Fact]
    public void OnlyTheLastFewStretchesStayInMemory()
    {
        var book = new GhostBook(Folder, keep: 3);
        // Stretches 0 to 9 get times of 5 to 14 s, so a time tells which stretch it belongs to.
        for (var i = 0; i < 10; i++) book.Offer(new StretchKey(i, "OldSedan"), Run(5.0 + i));
        Assert.True(book.WaitForWrites(TimeSpan.FromSeconds(10)));
        Assert.Equal(3, book.InMemory);
        // The older ones are read back from disk when asked for.
        Assert.Equal(5.0, book.Best(new StretchKey(0, "OldSedan"))!.RunSeconds);
        // Reading stretch 0 back puts it in memory and pushes another out, so the count stays at
        // the limit.
        Assert.Equal(3, book.InMemory);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// From 0.05 s up the text has one decimal, and below that two, so that a small gap does not
    /// read as zero. Below 0.005 s, where two decimals would show 0.00, the sign goes and the
    /// colour is the even one: -0.03 keeps its minus, -0.0049 does not.
    /// </summary>
    [Theory]
    [InlineData(-1.4, "\u22121.4 s", "faster")]
    [InlineData(0.8, "+0.8 s", "slower")]
    [InlineData(-12.349, "\u221212.3 s", "faster")]
    [InlineData(0.05, "+0.1 s", "slower")]
    [InlineData(-0.03, "\u22120.03 s", "faster")]
    [InlineData(0.004, "0.00 s", "even")]
    [InlineData(0.0, "0.00 s", "even")]
    [InlineData(-0.0049, "0.00 s", "even")]
    public void TheSplitReadsWithATrueMinusInGreenOrAPlusInRed(double split, string text, string colour)
    {
        Assert.Equal(text, GhostSplit.Text(split));
        // The colour comes in as a word because an attribute can hold only constants.
        var expected = colour switch
        {
            "faster" => GhostSplit.Faster,
            "slower" => GhostSplit.Slower,
            _ => GhostSplit.Even,
        };
        Assert.Equal(expected, GhostSplit.ColorOf(split));
        Assert.True(GhostSplit.Faster.G > 0.9f && GhostSplit.Faster.R < 0.5f);
        Assert.True(GhostSplit.Slower.R > 0.9f && GhostSplit.Slower.G < 0.5f);
    }

    [Fact]
    public void TheShippedFontHasTheMinusSign()
    {
        // The split is drawn bold.
        var font = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fonts", "DejaVuSans-Bold.ttf"));
        Assert.NotEqual(0, GlyphIndex(font, GhostSplit.MinusSign));
        Assert.NotEqual(0, GlyphIndex(font, '+'));
        // A character the font lacks must give 0. Without this check, a lookup that found a glyph
        // for anything would pass the two above.
        Assert.Equal(0, GlyphIndex(font, '\u4E00'));
    }

    /// <summary>The glyph the font's Unicode map (format 4) gives the character; 0 is the missing-glyph box.</summary>
    private static int GlyphIndex(byte[] ttf, char c)
    {
        // Font files store numbers with the high byte first.
        static int U16(byte[] b, int o) => (b[o] << 8) | b[o + 1];
        static int U32(byte[] b, int o) => (b[o] << 24) | (b[o + 1] << 16) | (b[o + 2] << 8) | b[o + 3];
        var tables = U16(ttf, 4);
        for (var t = 0; t < tables; t++)
        {
            // The table list follows a 12-byte header in records of 16 bytes: a four-letter tag, a
            // checksum, then the offset read below.
            var rec = 12 + t * 16;
            if (ttf[rec] != 'c' || ttf[rec + 1] != 'm' || ttf[rec + 2] != 'a' || ttf[rec + 3] != 'p') continue;
            var cmap = U32(ttf, rec + 8);
            var subtables = U16(ttf, cmap + 2);
            for (var s = 0; s < subtables; s++)
            {
                // The subtable records start 4 bytes into the map and take 8 bytes each, with the
                // offset in the last four. That offset counts from the start of the map, not of
                // the file.
                var sub = cmap + U32(ttf, cmap + 4 + s * 8 + 4);
                if (U16(ttf, sub) != 4) continue;
                // The font stores twice the number of segments, which is the byte length of each
                // array of 16-bit values, so i is a byte offset and steps by 2. With 3 segments
                // this is 6: the ends begin at 14, the starts at 22 after two bytes of padding,
                // the deltas at 28 and the range offsets at 34.
                var segX2 = U16(ttf, sub + 6);
                for (var i = 0; i < segX2; i += 2)
                {
                    var end = U16(ttf, sub + 14 + i);
                    var start = U16(ttf, sub + 16 + segX2 + i);
                    if (c < start || c > end) continue;
                    var delta = U16(ttf, sub + 16 + 2 * segX2 + i);
                    var rangeAt = sub + 16 + 3 * segX2 + i;
                    var range = U16(ttf, rangeAt);
                    // The delta is read unsigned, so a negative one wraps round and the mask
                    // brings it back: 43 + 65507 = 65550, which leaves 14.
                    if (range == 0) return (c + delta) & 0xFFFF;
                    // A nonzero range offset counts from the place where it is itself stored,
                    // hence rangeAt in the sum.
                    var glyph = U16(ttf, rangeAt + range + 2 * (c - start));
                    // Zero means no glyph and must stay zero, so the delta is not added to it.
                    return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
                }
            }
        }
        return 0;
    }
}
