/*
 * Checks that BackgroundFileWriter replaces a file as a whole and reports how the work ended.
 * Tests hand content over with Write or WriteStreamed, wait with WaitIdle, and then compare the
 * bytes on disk and take the result with TryTakeOutcome. The wait has to come first, because
 * writing goes on after the handover; only the polling thread in the first test looks at the file
 * in between.
 */
using System.Text;
using Longroad.Engine.Storage;

namespace Longroad.Engine.Tests.Storage;

public sealed class BackgroundFileWriterTests : EngineTestBase
{
    /// <summary>
    /// An upper limit for WaitIdle and not a fixed delay; running into it fails the test.
    /// </summary>
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(20);

    // Content number i: its number, then filler whose length depends on i, then an end mark, so a torn or
    // mixed file cannot pass for any of them.
    private static byte[] Content(int i) =>
        Encoding.UTF8.GetBytes($"record {i}\n" + new string((char)('a' + i % 26), 2000 + i * 37 % 30000) + $"\nend {i}\n");

    [Fact]
    public void TheLastContentHandedOverEndsOnDiskAndTheFileIsWholeAtEveryMoment()
    {
        // What a kill finds is the file at one moment; a reader polling as fast as it can sees those moments.
        var path = Path.Combine(DataDir, "Save", "save");
        var writer = new BackgroundFileWriter();
        // Filler lengths grow by 37 bytes per number, from 2,000 to 2,000 + 299 * 37 = 13,063, so
        // remains of another content would show in the size as well.
        var contents = Enumerable.Range(0, 300).Select(Content).ToArray();
        writer.Write(path, contents[0]);
        // The first content must be on disk before the reader starts, so that there is a whole
        // file to find from the first read on.
        Assert.True(writer.WaitIdle(Settle));

        var stop = false;
        var reads = 0;
        var bad = new List<string>();
        var reader = new Thread(() =>
        {
            while (!Volatile.Read(ref stop))
            {
                byte[] seen;
                try
                {
                    seen = File.ReadAllBytes(path);
                }
                catch (IOException)
                {
                    // A read that collides with the replacing of the file is tried again and
                    // counts neither as a read nor as a torn file.
                    continue;
                }
                reads++;
                var text = Encoding.UTF8.GetString(seen);
                // The number starts after the seven characters of "record ". For "record 42" the
                // line break is at index 9, so 9 - 7 = 2 digits are parsed.
                var n = int.Parse(text.AsSpan(7, text.IndexOf('\n') - 7));
                // Whichever number is found is accepted, as long as every byte belongs to it.
                if (!seen.AsSpan().SequenceEqual(contents[n])) lock (bad) bad.Add($"read {reads}: not whole content {n} ({seen.Length} bytes)");
            }
        });
        reader.Start();
        for (var i = 1; i < contents.Length; i++)
        {
            writer.Write(path, contents[i]);
            if (i % 50 == 0) Thread.Sleep(5);
        }
        Assert.True(writer.WaitIdle(Settle), "writes did not settle");
        Volatile.Write(ref stop, true);
        // After the join no other thread touches the list or the counter, so both can be read
        // without a lock.
        reader.Join();

        Assert.Empty(bad);
        // Guards against an empty pass, where the reader never got to see the file.
        Assert.True(reads > 0);
        Assert.Equal(contents[^1], File.ReadAllBytes(path));
        Assert.Equal(writer.HandedOver, writer.Finished);
        Assert.False(writer.IsBusy);
        // The target must be the only file in its folder, so no helper file may stay behind.
        Assert.Equal(["save"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
        // All 300 handovers leave a single outcome to take; the second call below finds none.
        Assert.True(writer.TryTakeOutcome(out var error));
        Assert.Null(error);
        Assert.False(writer.TryTakeOutcome(out _), "an outcome is taken once");
    }

    [Fact]
    public void AFailedWriteComesBackAsAnOutcomeAndTheNextOneMendsTheFile()
    {
        var path = Path.Combine(DataDir, "out");
        // A directory squatting on the name makes the replace fail.
        Directory.CreateDirectory(path);
        var writer = new BackgroundFileWriter();
        writer.Write(path, Content(1));
        // A failed write also counts as settled, so the wait succeeds and the error is found only
        // in the outcome.
        Assert.True(writer.WaitIdle(Settle));
        Assert.True(writer.TryTakeOutcome(out var error));
        Assert.IsAssignableFrom<IOException>(error);
        // GetFiles lists no directories, so an empty result means that the failed write left no
        // file of its own beside the blocking directory.
        Assert.Empty(Directory.GetFiles(DataDir));

        Directory.Delete(path);
        // The same writer is used again: an earlier failure must not stop later writes.
        writer.Write(path, Content(2));
        Assert.True(writer.WaitIdle(Settle));
        Assert.True(writer.TryTakeOutcome(out error));
        Assert.Null(error);
        Assert.Equal(Content(2), File.ReadAllBytes(path));
    }

    [Fact]
    public void StreamedContentReplacesTheFileWholeAndOneThatFailsHalfwayLeavesTheOldFile()
    {
        var path = Path.Combine(DataDir, "Save", "save");
        var writer = new BackgroundFileWriter();
        writer.WriteStreamed(path, into =>
        {
            // Many small pieces, as a serializer hands them on.
            for (var i = 0; i < 40; i++) into.Write(Content(i));
        });
        Assert.True(writer.WaitIdle(Settle));
        Assert.True(writer.TryTakeOutcome(out var error));
        Assert.Null(error);
        var whole = Enumerable.Range(0, 40).SelectMany(Content).ToArray();
        Assert.Equal(whole, File.ReadAllBytes(path));

        writer.WriteStreamed(path, into =>
        {
            into.Write(Content(99));
            // Pushes the bytes on before the failure, so that the callback breaks off with part of
            // the content already handed over.
            into.Flush();
            throw new IOException("disk gone");
        });
        Assert.True(writer.WaitIdle(Settle));
        Assert.True(writer.TryTakeOutcome(out error));
        // The exception thrown by the callback comes back as the outcome with its own message.
        Assert.Equal("disk gone", error!.Message);
        Assert.Equal(whole, File.ReadAllBytes(path));
        Assert.Equal(["save"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }
}

