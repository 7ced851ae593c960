/*
 * Checks that settings survive a save and reload, that a broken settings file is set aside in
 * favour of defaults, and that atomic writes clean up after themselves. A restart is imitated by
 * calling Preferences.Reset and setting DataPaths.DataDirectory again, after which the next getter
 * reads from disk.
 */
using Longroad.Engine.Storage;

namespace Longroad.Engine.Tests.Storage;

public sealed class PreferencesTests : EngineTestBase
{
    [Fact]
    public void ValuesSurviveAReloadFromDisk()
    {
        Preferences.SetInt("coins", 1234);
        Preferences.SetFloat("volume", 0.25f);
        Preferences.SetString("name", "Zoë \"quoted\"");
        Preferences.Save();

        // Without the reset the getters below could answer from memory and the test would prove
        // nothing about the file.
        Preferences.Reset();
        DataPaths.DataDirectory = DataDir;
        Assert.Equal(1234, Preferences.GetInt("coins"));
        Assert.Equal(0.25f, Preferences.GetFloat("volume"));
        Assert.Equal("Zoë \"quoted\"", Preferences.GetString("name"));
        Assert.Equal(7, Preferences.GetInt("missing", 7));
        Assert.True(Preferences.HasKey("coins"));
        Preferences.DeleteKey("coins");
        Assert.False(Preferences.HasKey("coins"));
        // A key read as the wrong kind gives the default rather than a garbled value.
        Assert.Equal(-1, Preferences.GetInt("name", -1));
    }

    /// <summary>
    /// The third row is valid JSON but holds a bare number where an object naming the kind is
    /// needed. An empty file counts as broken too, not as a fresh start.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"coins\": 5}")]
    [InlineData("")]
    public void AnUnreadableFileIsSetAsideAndDefaultsAreUsed(string content)
    {
        File.WriteAllText(DataPaths.PreferencesFile, content);
        var errors = 0;
        // Counting covers just the first getter, because that call loads the file. The event is
        // static, hence the removal in finally.
        Log.Written += Count;
        try
        {
            Assert.Equal(3, Preferences.GetInt("coins", 3));
        }
        finally
        {
            Log.Written -= Count;
        }
        Assert.Equal(1, errors);
        var aside = Directory.GetFiles(DataDir, "settings.json.broken-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));

        Preferences.SetInt("coins", 9);
        Preferences.Save();
        Preferences.Reset();
        DataPaths.DataDirectory = DataDir;
        Assert.Equal(9, Preferences.GetInt("coins"));

        void Count(string _, bool isError)
        {
            if (isError) errors++;
        }
    }

    [Fact]
    public void AtomicWriteLeavesNoTemporaryFiles()
    {
        var path = Path.Combine(DataDir, "Save", "save");
        AtomicFile.WriteAllText(path, "one");
        AtomicFile.WriteAllText(path, "two");
        Assert.Equal("two", File.ReadAllText(path));
        // The second write replaces an existing file, so a single entry shows that neither write
        // left its temporary file beside the target.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
    }
}
