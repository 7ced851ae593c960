using Longroad.Engine;
using Longroad.Engine.Audio;
using Longroad.Engine.Hosting;
using Longroad.Engine.Scene;

namespace Longroad.Game.MiniGames.DoReMi;

/// <summary>
/// Plays a karaoke map's song in step with the scroll: a note sounds when the square reaches its gate, so
/// the tune keeps the map's pace. A wall that pushes the course back silences the note, and the song takes
/// up again from the gate the square comes back to. The notes use the tap mode's voice. While the song runs
/// the game's music waits (it plays on again at the finish, or when the level is left).
/// </summary>
public sealed class KaraokeTune : Component
{
    public const float Volume = 0.8f;

    /// <summary>How far ahead of the square's centre its front is: a note starts as the front meets its gate.</summary>
    public const float SquareFront = 0.35f;

    public KaraokeSong? song;

    /// <summary>Where each note begins (the near face of its gate), in the map's own units.</summary>
    public float[] starts = [];

    public AudioSource? source;

    /// <summary>The note the square is in (−1 before the first).</summary>
    public int Current { get; private set; } = -1;

    /// <summary>Notes started so far (a note replayed after a push-back counts again).</summary>
    public int NotesPlayed { get; private set; }

    /// <summary>Raised with the note's index when it starts to sound.</summary>
    public event Action<int>? NoteStarted;

    private AudioClip[]? _clips;

    protected override void Start()
    {
        if (song != null) _clips = ClipsOf(song);
        if (source == null)
        {
            source = SceneObject.AddComponent<AudioSource>();
            source.MixerGroup = AudioMixer.Effects;
            source.Volume = Volume;
        }
    }

    protected override void OnFrame()
    {
        var m = DoReMiManager.Ins;
        var square = m?.squereMove;
        var singing = m != null && square != null && m.GameState == GameState.IN_GAME && !square.isDoneGame;
        HoldMusic(singing);
        if (!singing || starts.Length == 0) return;
        Follow(square!.Transform.Position.Z - Transform.Position.Z + SquareFront);
    }

    protected override void OnDisabled() => HoldMusic(false);

    protected override void OnDestroyed() => HoldMusic(false);

    private AudioSource? _heldMusic;

    /// <summary>True while this song keeps the game's music waiting.</summary>
    public bool HoldsMusic => _heldMusic != null;

    private void HoldMusic(bool hold)
    {
        if (hold)
        {
            if (_heldMusic != null || !UI.Sound.GlobalAudioManager.HaveInstance) return;
            var music = UI.Sound.GlobalAudioManager.Instance!.music;
            if (music == null || !music.IsPlaying) return;
            music.Pause();
            _heldMusic = music;
        }
        else if (_heldMusic != null)
        {
            if (Exists(_heldMusic)) _heldMusic.UnPause();
            _heldMusic = null;
        }
    }

    /// <summary>Moves the song to the square's front at <paramref name="front"/> (map units along the course).</summary>
    public void Follow(float front)
    {
        if (Current >= 0 && front < starts[Current])
        {
            // Pushed back: the note stops, and the one the square is in now has been heard already.
            while (Current >= 0 && front < starts[Current]) Current--;
            source?.Stop();
            return;
        }
        var next = Current;
        while (next + 1 < starts.Length && front >= starts[next + 1]) next++;
        if (next == Current) return;
        Current = next;
        NotesPlayed++;
        if (source != null && _clips != null && next < _clips.Length)
        {
            source.Stop();
            source.Clip = _clips[next];
            source.Play();
        }
        NoteStarted?.Invoke(next);
    }

    private static readonly Dictionary<KaraokeSong, AudioClip[]> Cache = new();
    private static readonly Dictionary<(int Midi, int Milliseconds), AudioClip> Notes = new();

    [ResetOnStart]
    private static void ResetCache()
    {
        Cache.Clear();
        Notes.Clear();
    }

    /// <summary>The song's notes as clips, made the first time the song is played and kept (notes of the same pitch and length are one clip).</summary>
    public static AudioClip[] ClipsOf(KaraokeSong song)
    {
        if (Cache.TryGetValue(song, out var clips)) return clips;
        clips = new AudioClip[song.Notes.Length];
        for (var i = 0; i < clips.Length; i++)
        {
            var note = song.Notes[i];
            var midi = KaraokeSong.MidiOf(note);
            var seconds = note.Beats * song.SecondsPerBeat;
            var key = (midi, (int)MathF.Round(seconds * 1000f));
            if (!Notes.TryGetValue(key, out var clip))
            {
                clip = Synth.ToClip("Karaoke " + midi + " " + key.Item2, DoReMiNotes.Sung(midi, seconds));
                Notes[key] = clip;
            }
            clips[i] = clip;
        }
        Cache[song] = clips;
        return clips;
    }
}
