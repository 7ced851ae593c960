using System.Globalization;
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Scene;
using Longroad.Engine.Storage;

namespace Longroad.Game.MiniGames.Stretch;

/// <summary>
/// The courses after the designed ones: a row of segments picked from templates, rolled on each win and kept
/// in the preferences so a replay shows the same course. Longer rows come at higher levels; a course never
/// opens with one of the hard templates, and the car's courses hold at most one of them.
/// </summary>
public sealed class MapRandomCar : Component
{
    public const int DefaultCount = 6;
    /// <summary>The car's last three templates are the hard ones.</summary>
    public const int HardTemplates = 3;
    public const float FinishHeight = 4.17f;

    public SceneObject[] objMap = [];
    public List<SceneObject> listObjMap = new();
    public Transform? pointEnd;
    public bool isMapAnimal;

    public StretchVariant Variant => StretchVariant.Of(isMapAnimal);

    /// <summary>How many segments a course of level index <paramref name="lvl"/> may have: [min, max].</summary>
    public static (int Min, int Max) CountRange(int lvl) => lvl > 10 ? (3, 5) : lvl >= 5 ? (3, 4) : (3, 3);

    /// <summary>Rolls the course of level index <paramref name="lvl"/> and stores it.</summary>
    public void SetLvlNew(int lvl)
    {
        var (min, max) = CountRange(lvl);
        var count = GameRandom.Range(min, max + 1);
        Preferences.SetInt(Variant.CountKey, count);
        var t = objMap.Length;
        var hardSeen = false;
        for (var i = 0; i < count; i++)
        {
            int pick;
            if (isMapAnimal) pick = GameRandom.Range(0, Math.Max(1, i == 0 ? t - 2 : t));
            else if (i == 0 || hardSeen) pick = GameRandom.Range(0, Math.Max(1, t - HardTemplates));
            else
            {
                pick = GameRandom.Range(0, Math.Max(1, t));
                hardSeen = pick >= t - HardTemplates;
            }
            SaveObjDo(i, pick);
        }
    }

    /// <summary>Builds the stored course under this builder, with the finish after its last segment.</summary>
    public void Init()
    {
        var spacing = Variant.SegmentSpacing;
        var count = Math.Max(0, Preferences.GetInt(Variant.CountKey, DefaultCount));
        for (var i = 0; i < count && objMap.Length > 0; i++)
        {
            var index = GetValueObjDo(i);
            // A stored pick from an older set of templates falls back to the first one.
            if ((uint)index >= (uint)objMap.Length) index = 0;
            var template = objMap[index];
            var segment = Objects.Instantiate(template, Transform);
            var at = template.Transform.Position;
            segment.Transform.Position = new Vector3(at.X, at.Y, spacing * i + spacing);
            segment.SetActive(true);
            listObjMap.Add(segment);
        }
        if (pointEnd != null) pointEnd.LocalPosition = new Vector3(0f, FinishHeight, spacing * count + spacing);
    }

    public void DeleteAll()
    {
        foreach (var s in listObjMap)
            if (SceneObject.Exists(s)) Objects.Destroy(s);
        listObjMap.Clear();
    }

    public void SaveObjDo(int index, int value) => Preferences.SetInt(Key(index), value);

    public int GetValueObjDo(int index) => Preferences.GetInt(Key(index), 0);

    private string Key(int index) => Variant.SegmentKeyPrefix + index.ToString(CultureInfo.InvariantCulture);
}
