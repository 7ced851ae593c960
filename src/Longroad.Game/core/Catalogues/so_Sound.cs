using System.Text.Json;

namespace Longroad.Game.Core;

/// <summary>One sound effect kind: its base volume, output group and clip variants.</summary>
public struct SoundList
{
    /// <summary>Authoring label; the loader checks it names the <see cref="SoundEffect"/> of its slot.</summary>
    public string name;

    /// <summary>Base volume, multiplied by the volume given at play time.</summary>
    public float volume;

    /// <summary>Name of the mixer group the kind plays through.</summary>
    public string mixer;

    /// <summary>Clip paths; one is picked at random at each play.</summary>
    public string[] sounds;
}

/// <summary>The sound catalogue: <see cref="sounds"/>[i] describes <see cref="SoundEffect"/> i.</summary>
public sealed class so_Sound
{
    public const string FileName = "sounds.json";

    public static readonly int EffectCount = Enum.GetValues<SoundEffect>().Length;

    public SoundList[] sounds = [];

    public static so_Sound Load(string path) => CatalogueReader.Read(path, ReadCatalogue);

    public static so_Sound Parse(string file, string json) => CatalogueReader.ReadText(file, json, ReadCatalogue);

    private static so_Sound ReadCatalogue(CatalogueReader r, JsonElement root)
    {
        r.OnlyFields(root, "", "sounds");
        var list = new List<SoundList>();
        var i = 0;
        foreach (var item in r.Array(root, "", "sounds"))
        {
            var entry = $"sounds[{i}]";
            var e = r.Object(item, entry);
            r.OnlyFields(e, entry, "name", "volume", "mixer", "sounds");
            var name = r.String(e, entry, "name", allowEmpty: false);
            if (i < EffectCount && name != ((SoundEffect)i).ToString())
                throw r.Error(entry, "name", $"is \"{name}\" but entry {i} must describe {(SoundEffect)i}");
            var clips = new List<string>();
            var j = 0;
            foreach (var clip in r.Array(e, entry, "sounds"))
            {
                clips.Add(r.StringElement(clip, entry, $"sounds[{j}]"));
                j++;
            }
            if (clips.Count == 0) throw r.Error(entry, "sounds", "must name at least one clip");
            list.Add(new SoundList
            {
                name = name,
                volume = r.Float(e, entry, "volume", 0f, 1f),
                mixer = r.String(e, entry, "mixer", allowEmpty: false),
                sounds = clips.ToArray(),
            });
            i++;
        }
        if (i != EffectCount)
            throw r.Error("", "sounds", $"has {i} entries; it must list the {EffectCount} sound effects in {nameof(SoundEffect)} order");
        return new so_Sound { sounds = list.ToArray() };
    }
}
