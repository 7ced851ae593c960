using System.Globalization;
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Scene;
using Longroad.Engine.Storage;

namespace Longroad.Game.MiniGames.DoReMi;

/// <summary>
/// Builds the courses after the designed maps from segment templates. The composition is rolled on a win
/// and kept in the preferences, so a replayed or resumed level shows the same course; sing and tap-hold
/// levels share it.
/// </summary>
public sealed class MapRandom : Component
{
    public const int DefaultCount = 6;
    public const int MinCount = 5;
    public const int MaxCount = 7;
    public const float SegmentLength = 8f;
    public const float FinishHeight = 4.17f;

    /// <summary>The segment templates.</summary>
    public SkinNot[] objMap = [];
    public List<SkinNot> listObjMap = new();
    public Transform? pointEnd;
    public DoReMiManager? manager;

    /// <summary>Rolls a new composition of 5 to 7 segments and stores it.</summary>
    public void SetLvlNew()
    {
        var count = GameRandom.Range(MinCount, MaxCount + 1);
        Preferences.SetInt(DoReMiKeys.RandomCount, count);
        for (var i = 0; i < count; i++) SaveObjDo(i, GameRandom.Range(0, Math.Max(1, objMap.Length)));
    }

    /// <summary>Builds the stored composition under this builder, with the finish after its last segment.</summary>
    public void Init()
    {
        if (manager != null) manager.isMapRandom = true;
        var count = Math.Max(0, Preferences.GetInt(DoReMiKeys.RandomCount, DefaultCount));
        for (var i = 0; i < count; i++)
        {
            var index = GetValueObjDo(i);
            // A stored index from an older set of templates falls back to the first one.
            if ((uint)index >= (uint)objMap.Length) index = 0;
            if (objMap.Length == 0) break;
            var template = objMap[index];
            // Placed before it wakes, so that its volumes join the map's body where they stand.
            var segment = Objects.Instantiate(template, Transform);
            var at = template.Transform.Position;
            segment.Transform.Position = new Vector3(at.X, at.Y, SegmentLength * i + SegmentLength);
            segment.SceneObject.SetActive(true);
            listObjMap.Add(segment);
        }
        if (pointEnd != null) pointEnd.LocalPosition = new Vector3(0f, FinishHeight, SegmentLength * count + SegmentLength);
    }

    public void DeleteAll()
    {
        foreach (var s in listObjMap)
            if (Component.Exists(s)) Objects.Destroy(s.SceneObject);
        listObjMap.Clear();
    }

    public static void SaveObjDo(int index, int value) => Preferences.SetInt(Key(index), value);

    public static int GetValueObjDo(int index) => Preferences.GetInt(Key(index), 0);

    public void ChangeChristmas(bool isShow)
    {
        foreach (var s in listObjMap)
            if (Component.Exists(s)) s.ChangeChristmas(isShow);
    }

    private static string Key(int index) => DoReMiKeys.RandomSegmentPrefix + index.ToString(CultureInfo.InvariantCulture);
}
