using System.Globalization;
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Physics;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;

namespace Longroad.Game.MiniGames.DoReMi;

/// <summary>One note of a karaoke song: its step on the scale (0 = the song's C), its length in beats, its syllable.</summary>
public readonly record struct KaraokeNote(int Step, float Beats, string Syllable);

/// <summary>
/// A karaoke song: an old tune everyone knows, written in C major. Its notes become the course: each note
/// is a gate open at the note's height, standing where the note begins, so the gates climb and fall with the
/// melody while the tune plays.
/// </summary>
public sealed class KaraokeSong
{
    public KaraokeSong(string title, float secondsPerBeat, string notes, string lyrics)
    {
        Title = title;
        SecondsPerBeat = secondsPerBeat;
        Notes = Parse(notes, lyrics);
        var low = int.MaxValue;
        var high = int.MinValue;
        foreach (var n in Notes)
        {
            low = Math.Min(low, n.Step);
            high = Math.Max(high, n.Step);
        }
        LowestStep = low;
        HighestStep = high;
        Beats = Notes.Sum(n => n.Beats);
    }

    public string Title { get; }

    /// <summary>The tempo: how long one beat lasts.</summary>
    public float SecondsPerBeat { get; }

    public KaraokeNote[] Notes { get; }

    public int LowestStep { get; }
    public int HighestStep { get; }

    /// <summary>The whole song's length in beats.</summary>
    public float Beats { get; }

    /// <summary>The height a note is sung at: the song's lowest note sits on the first preset height.</summary>
    public int HeightOf(KaraokeNote note) => note.Step - LowestStep + 1;

    /// <summary>The pitch of a note (C5 for step 0, as the first note of the tap mode's scale).</summary>
    public static int MidiOf(KaraokeNote note)
    {
        var octave = (int)Math.Floor(note.Step / 7.0);
        var degree = note.Step - octave * 7;
        return DoReMiNotes.MidiNotes[0] + 12 * octave + MajorScale[degree];
    }

    private static readonly int[] MajorScale = [0, 2, 4, 5, 7, 9, 11];

    /// <summary>
    /// Reads "C D E2 G,1.5 C'0.5": a letter of the C major scale, then ' for each octave up or , for each
    /// octave down, then the length in beats (1 when left out). The lyrics give one syllable per note,
    /// separated by spaces (a syllable may be "-" for none).
    /// </summary>
    public static KaraokeNote[] Parse(string notes, string lyrics)
    {
        var tokens = notes.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var words = lyrics.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length != 0 && words.Length != tokens.Length)
            throw new ArgumentException($"{tokens.Length} notes but {words.Length} syllables", nameof(lyrics));
        var result = new KaraokeNote[tokens.Length];
        for (var i = 0; i < tokens.Length; i++)
        {
            var t = tokens[i];
            var step = "CDEFGAB".IndexOf(t[0]);
            if (step < 0) throw new ArgumentException($"'{t}' is not a note", nameof(notes));
            var at = 1;
            for (; at < t.Length && (t[at] == '\'' || t[at] == ','); at++) step += t[at] == '\'' ? 7 : -7;
            var beats = at < t.Length ? float.Parse(t[at..], NumberStyles.Float, CultureInfo.InvariantCulture) : 1f;
            if (beats <= 0f) throw new ArgumentException($"'{t}' has no length", nameof(notes));
            var syllable = words.Length == 0 || words[i] == "-" ? "" : words[i].Replace('_', ' ');
            result[i] = new KaraokeNote(step, beats, syllable);
        }
        return result;
    }
}

/// <summary>
/// The karaoke maps: traditional tunes and old classical themes, long out of copyright, written down here
/// note by note. The first maps have the smallest leaps; the list cycles after the last.
/// </summary>
public static class DoReMiKaraoke
{
    public static readonly KaraokeSong[] Songs =
    [
        new("Mary Had a Little Lamb", 0.6f,
            "E D C D E E E2 D D D2 E G G2 E D C D E E E E D D E D C4",
            "Ma- ry had a lit- tle lamb, lit- tle lamb, lit- tle lamb, Ma- ry had a lit- tle lamb, its fleece was white as snow"),
        new("Twinkle, Twinkle, Little Star", 0.6f,
            "C C G G A A G2 F F E E D D C2 G G F F E E D2 G G F F E E D2 C C G G A A G2 F F E E D D C2",
            "Twin- kle, twin- kle, lit- tle star, how I won- der what you are! Up a- bove the world so high, "
            + "like a dia- mond in the sky. Twin- kle, twin- kle, lit- tle star, how I won- der what you are!"),
        new("Ode to Joy", 0.8f,
            "E E F G G F E D C C D E E1.5 D0.5 D2 E E F G G F E D C C D E D1.5 C0.5 C2",
            ""),
        new("London Bridge", 0.8f,
            "G1.5 A0.5 G F E F G2 D E F2 E F G2 G1.5 A0.5 G F E F G2 D2 G2 E C2",
            "Lon- don Bridge is fall- ing down, fall- ing down, fall- ing down, Lon- don Bridge is fall- ing down, my fair la- dy"),
        new("Frère Jacques", 1f,
            "C D E C C D E C E F G2 E F G2 G0.5 A0.5 G0.5 F0.5 E C G0.5 A0.5 G0.5 F0.5 E C C2 C2",
            "Are you sleep- ing, are you sleep- ing, Bro- ther John? Bro- ther John? Morn- ing bells are ring- ing, "
            + "morn- ing bells are ring- ing, ding, dong!"),
        new("Jingle Bells", 0.8f,
            "E E E2 E E E2 E G C1.5 D0.5 E4 F F F1.5 F0.5 F E E E0.5 E0.5 E D D E D2 G2 "
            + "E E E2 E E E2 E G C1.5 D0.5 E4 F F F F F E E E0.5 E0.5 G G F D C4",
            "Jin- gle bells, jin- gle bells, jin- gle all the way! Oh what fun it is to ride in a one- horse o- pen sleigh, hey! "
            + "Jin- gle bells, jin- gle bells, jin- gle all the way! Oh what fun it is to ride in a one- horse o- pen sleigh!"),
    ];

    /// <summary>Where the first note's gate stands, units ahead of the square.</summary>
    public const float Lead = 14f;

    /// <summary>A voice gate stands this far past the previous note's wall, so the square has left that wall behind.</summary>
    public const float GateAfterWall = 0.85f;

    /// <summary>
    /// The opening of a note's gate reaches this far below and above the square's body at the note's height: a
    /// voice that drops out for a single frame (a raw sample near a zero crossing) still passes, a wrong note
    /// (one height off) does not.
    /// </summary>
    public const float GapBelow = 0.3f;
    public const float GapAbove = 1.2f;

    /// <summary>
    /// The shortest note, in units of road: after the previous wall the voice gate needs a little road, and
    /// the singer a little more to reach the new height. The songs' tempos keep every note at least this long.
    /// </summary>
    public const float MinNoteUnits = 2.4f;

    /// <summary>How far the map moves in one beat of a song.</summary>
    public static float UnitsPerBeat(KaraokeSong song, float speed) => song.SecondsPerBeat * speed;

    /// <summary>Builds karaoke map <paramref name="index"/> as an inactive template.</summary>
    public static SkinMap Build(int index, SceneObject parent, float speed)
    {
        var song = Songs[index];
        var perBeat = UnitsPerBeat(song, speed);
        var obj = SceneObject.CreateChild("Karaoke" + (index + 1), parent);
        obj.SetActive(false);
        var map = obj.AddComponent<SkinMap>();
        var tune = obj.AddComponent<KaraokeTune>();
        tune.song = song;
        tune.starts = new float[song.Notes.Length];
        var beat = 0f;
        var half = DoReMiCourse.GateDepth * 0.5f;
        for (var i = 0; i < song.Notes.Length; i++)
        {
            var note = song.Notes[i];
            var wall = Lead + beat * perBeat;
            // The note sounds as the square's front meets its wall.
            tune.starts[i] = wall - half;
            var gateAt = i == 0 ? wall - DoReMiCourse.VoiceGateAhead : tune.starts[i - 1] + 2f * half + GateAfterWall;
            var segment = BuildNote(obj, "Note" + (i + 1), song.HeightOf(note), wall, note.Beats * perBeat, gateAt);
            map.skinNot.Add(segment);
            beat += note.Beats;
        }
        map.length = Lead + song.Beats * perBeat + DoReMiCourse.FinishAfter * 0.5f;
        var road = SceneObject.CreateChild("Road", obj);
        road.Transform.LocalPosition = new Vector3(0f, -0.05f, (map.length + 4f) * 0.5f);
        // A unit-long piece stretched to length, so the road theme's texture repeats along it.
        road.Transform.LocalScale = new Vector3(1f, 1f, map.length + 4f);
        DoReMiCourse.Visual(road, MeshBuilder.CreateBox(new Vector3(DoReMiCourse.GateWidth + 1f, 0.1f, 1f), RoadColor));
        var finish = SceneObject.CreateChild("Finish", obj);
        finish.Transform.LocalPosition = new Vector3(0f, MapRandom.FinishHeight, map.length);
        DoReMiCourse.BuildFinish(finish);
        return map;
    }

    private static readonly Color WallColor = new(0.55f, 0.3f, 0.9f);
    private static readonly Color WallAltColor = new(0.45f, 0.24f, 0.8f);
    private static readonly Color RoadColor = new(0.95f, 0.88f, 0.98f);
    private static readonly Color ShapeColor = new(1f, 0.84f, 0.2f);

    /// <summary>The colour of a height's ribbon: the rainbow from do (red) to ti (violet).</summary>
    public static Color RibbonColor(int height) => Ribbons[Math.Clamp(height - 1, 0, Ribbons.Length - 1)];

    private static readonly Color[] Ribbons =
    [
        new(1f, 0.35f, 0.35f), new(1f, 0.62f, 0.3f), new(1f, 0.88f, 0.3f), new(0.45f, 0.9f, 0.4f),
        new(0.35f, 0.8f, 1f), new(0.45f, 0.5f, 1f), new(0.78f, 0.45f, 1f),
    ];

    /// <summary>
    /// One note: a gate (a wall from the ground to the top with an opening at the note's height) at
    /// <paramref name="wall"/>, the voice gate at <paramref name="gateAt"/> telling the singer that height, a
    /// shape in the opening, and a ribbon along the wall side as long as the note lasts, so the melody can be
    /// read ahead like a score.
    /// </summary>
    private static SkinNot BuildNote(SceneObject map, string name, int height, float wall, float length, float gateAt)
    {
        var obj = SceneObject.CreateChild(name, map);
        obj.Transform.LocalPosition = new Vector3(0f, 0f, wall);
        var segment = obj.AddComponent<SkinNot>();
        var width = DoReMiCourse.GateWidth;
        var top = DoReMiCourse.WallTop;
        var column = SceneObject.CreateChild("Column", obj);
        Wall(column, "Lower", 0f, height - GapBelow);
        Wall(column, "Upper", height + GapAbove, top);

        var gate = SceneObject.CreateChild("VoiceGate", obj);
        gate.Tag = DoReMiKeys.TagWall;
        gate.Transform.LocalPosition = new Vector3(0f, top * 0.5f, gateAt - wall);
        var gateBox = gate.AddComponent<BoxCollider>();
        gateBox.IsTrigger = true;
        gateBox.Size = new Vector3(width, top, 0.2f);
        gate.AddComponent<ObjCheckVoice>().numVoice = height;

        var shape = SceneObject.CreateChild("Shape", obj);
        shape.Tag = DoReMiKeys.TagShape;
        shape.Transform.LocalPosition = new Vector3(0f, height + 0.5f, 0f);
        shape.Transform.LocalRotation = MathX.Euler(45f, 0f, 45f);
        DoReMiCourse.Visual(shape, MeshBuilder.CreateBox(new Vector3(0.35f), ShapeColor));
        var pick = shape.AddComponent<BoxCollider>();
        pick.IsTrigger = true;
        pick.Size = new Vector3(0.4f);

        var ribbon = SceneObject.CreateChild("Ribbon", obj);
        ribbon.Transform.LocalPosition = new Vector3(-width * 0.5f - 0.35f, height + 0.5f, length * 0.5f);
        DoReMiCourse.Visual(ribbon, MeshBuilder.CreateBox(new Vector3(0.25f, 0.3f, MathF.Max(0.3f, length - 0.3f)), RibbonColor(height)));

        var sock = SceneObject.CreateChild("Sock", obj);
        sock.Transform.LocalPosition = new Vector3(0f, top + 0.2f, 0f);
        DoReMiCourse.Visual(sock, MeshBuilder.CreateBox(new Vector3(width + 0.2f, 0.4f, DoReMiCourse.GateDepth + 0.2f), new Color(0.85f, 0.1f, 0.12f)));
        sock.SetActive(false);
        segment.objSock = sock;
        return segment;
    }

    /// <summary>One wall of a gate: one box to hit, drawn as one block.</summary>
    private static void Wall(SceneObject column, string name, float from, float to)
    {
        if (to <= from) return;
        var wall = SceneObject.CreateChild(name, column);
        wall.Tag = DoReMiKeys.TagBox;
        var box = wall.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(DoReMiCourse.GateWidth, to - from, DoReMiCourse.GateDepth);
        box.Center = new Vector3(0f, (from + to) * 0.5f, 0f);
        var block = SceneObject.CreateChild("Block", wall);
        block.Transform.LocalPosition = new Vector3(0f, (from + to) * 0.5f, 0f);
        DoReMiCourse.Visual(block, MeshBuilder.CreateBox(new Vector3(DoReMiCourse.GateWidth, to - from - 0.04f, DoReMiCourse.GateDepth), name == "Lower" ? WallColor : WallAltColor));
    }
}
