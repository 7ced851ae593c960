using XnaMicrophone = Microsoft.Xna.Framework.Audio.Microphone;

namespace Longroad.Engine.Audio;

/// <summary>
/// Recording devices and recordings. A recording fills a <see cref="MicrophoneClip"/>, looping as
/// a ring buffer or stopping when full, and advances with <see cref="AudioSystem.Update(float)"/>.
/// Devices are the real capture devices (found by <see cref="AudioSystem.Initialize"/>) and, put
/// first, a WAV file chosen with <see cref="UseFile"/>. With no device at all nothing records and
/// <see cref="Start"/> returns null.
/// </summary>
public static class Microphone
{
    private static readonly List<MicrophoneFeed> Feeds = [];
    private static readonly List<string> Names = [];
    private static readonly List<(MicrophoneFeed Feed, MicrophoneClip Clip)> Recordings = [];
    private static FileMicrophoneFeed? _fileFeed;
    private static SignalMicrophoneFeed? _signalFeed;
    private static bool _reportedNoDevice;

    /// <summary>Names of the devices that can record, the preferred one first.</summary>
    public static IReadOnlyList<string> Devices => Names;

    /// <summary>
    /// Records from a WAV file instead of a device (command-line testing, machines without a
    /// microphone). A file that cannot be read is reported and leaves the devices as they were.
    /// </summary>
    public static bool UseFile(string path)
    {
        AudioClip file;
        try
        {
            file = WavFile.Read(path);
        }
        catch (InvalidDataException ex)
        {
            Log.Error($"Microphone: {ex.Message}; not using it");
            return false;
        }
        UseClip(path, file);
        return true;
    }

    /// <summary>Records from a clip already read from <paramref name="path"/> (the executable checks the file before starting).</summary>
    public static void UseClip(string path, AudioClip file)
    {
        if (_fileFeed != null)
        {
            EndFeed(_fileFeed);
            Feeds.Remove(_fileFeed);
        }
        _fileFeed = new FileMicrophoneFeed($"WAV file {Path.GetFileName(path)}", file);
        Feeds.Insert(0, _fileFeed);
        RebuildNames();
        Log.Info($"Microphone: recording from {path} ({file})");
    }

    /// <summary>
    /// Records a made-up voice whose loudness (0 to 1) <paramref name="level"/> gives as it is recorded, put
    /// first among the devices under <paramref name="name"/>; a second call replaces the first.
    /// </summary>
    public static void UseSignal(string name, Func<float> level)
    {
        RemoveSignal();
        _signalFeed = new SignalMicrophoneFeed(name, level);
        Feeds.Insert(0, _signalFeed);
        RebuildNames();
        Log.Info($"Microphone: recording from {name}");
    }

    /// <summary>Takes the made-up voice of <see cref="UseSignal"/> away again.</summary>
    public static void RemoveSignal()
    {
        if (_signalFeed == null) return;
        EndFeed(_signalFeed);
        Feeds.Remove(_signalFeed);
        _signalFeed = null;
        RebuildNames();
    }

    /// <summary>
    /// Starts recording on <paramref name="device"/> (null or empty: the first device) into a new
    /// clip of <paramref name="lengthSeconds"/> at <paramref name="frequency"/> Hz. Starting a
    /// device that is already recording restarts it. Returns null when there is no such device.
    /// </summary>
    public static MicrophoneClip? Start(string? device, bool loop, int lengthSeconds, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(lengthSeconds, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(lengthSeconds, 3600);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 8000);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(frequency, 192_000);

        var feed = FindFeed(device);
        if (feed == null)
        {
            if (Feeds.Count > 0) Log.Error($"Microphone: no device named '{device}'");
            else if (!_reportedNoDevice)
            {
                _reportedNoDevice = true;
                Log.Info("Microphone: no recording device; voice input stays silent");
            }
            return null;
        }
        EndFeed(feed);
        var clip = new MicrophoneClip(feed.Name, checked(lengthSeconds * frequency), frequency, loop);
        if (!feed.Begin(clip)) return null;
        Recordings.Add((feed, clip));
        AudioSystem.EnsureRunning();
        return clip;
    }

    public static void End(string? device)
    {
        var feed = FindFeed(device);
        if (feed != null) EndFeed(feed);
    }

    public static bool IsRecording(string? device) => IndexOfRecording(FindFeed(device)) >= 0;

    /// <summary>The frame the next recorded sample goes to (0 when not recording).</summary>
    public static int GetPosition(string? device)
    {
        int i = IndexOfRecording(FindFeed(device));
        return i < 0 ? 0 : Recordings[i].Clip.Position;
    }

    /// <summary>Looks for real capture devices; needs the audio system to have a device layer.</summary>
    internal static void RefreshDevices()
    {
        for (int i = Feeds.Count - 1; i >= 0; i--)
            if (Feeds[i] is DeviceMicrophoneFeed) { EndFeed(Feeds[i]); Feeds.RemoveAt(i); }
        try
        {
            foreach (var mic in XnaMicrophone.All) Feeds.Add(new DeviceMicrophoneFeed(mic));
        }
        catch (Exception ex)
        {
            Log.Info($"Microphone: capture devices unavailable ({ex.GetType().Name}: {ex.Message})");
        }
        RebuildNames();
    }

    internal static void Update(float deltaSeconds)
    {
        for (int i = Recordings.Count - 1; i >= 0; i--)
        {
            var (feed, clip) = Recordings[i];
            feed.Update(deltaSeconds);
            if (clip.Full) EndFeed(feed);
        }
    }

    /// <summary>Ends every recording and forgets every device (tests, shutdown).</summary>
    internal static void Reset()
    {
        for (int i = Recordings.Count - 1; i >= 0; i--) EndFeed(Recordings[i].Feed);
        Feeds.Clear();
        Names.Clear();
        _fileFeed = null;
        _signalFeed = null;
        _reportedNoDevice = false;
    }

    private static MicrophoneFeed? FindFeed(string? device)
    {
        if (string.IsNullOrEmpty(device)) return Feeds.Count > 0 ? Feeds[0] : null;
        foreach (var f in Feeds)
            if (f.Name == device) return f;
        return null;
    }

    private static int IndexOfRecording(MicrophoneFeed? feed)
    {
        if (feed == null) return -1;
        for (int i = 0; i < Recordings.Count; i++)
            if (Recordings[i].Feed == feed) return i;
        return -1;
    }

    private static void EndFeed(MicrophoneFeed feed)
    {
        int i = IndexOfRecording(feed);
        if (i < 0) return;
        Recordings.RemoveAt(i);
        feed.End();
    }

    private static void RebuildNames()
    {
        Names.Clear();
        foreach (var f in Feeds) Names.Add(f.Name);
        _reportedNoDevice = false;
    }
}
