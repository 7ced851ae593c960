/*
 * Keeps a zero-based level number in the preferences under LEVEL_KEY; Init loads it into levelNow
 * and shows it one higher, so a stored 0 reads "LEVEL 1".
 */
using System.Globalization;
using Longroad.Engine.Scene;
using Longroad.Engine.Storage;
using Longroad.Engine.UI;

namespace Longroad.Game.Track.Progress;

/// <summary>A level counter kept in the preferences, shown as "LEVEL n" (counting from 1).</summary>
public sealed class LevelControl : Component
{
    public string LEVEL_KEY = "CurrentLevel";
    public int levelNow;
    public UiText? levelText;

    public void Init()
    {
        if (levelText != null) levelText.SceneObject.SetActive(true);
        levelNow = GetLevel();
        if (levelText != null) levelText.Text = "LEVEL " + (levelNow + 1).ToString(CultureInfo.InvariantCulture);
    }

    public int GetLevel() => Preferences.GetInt(LEVEL_KEY, 0);

    /// <summary>
    /// Counts from the levelNow that Init loaded and leaves that field and the label unchanged; the
    /// new level appears at the next Init.
    /// </summary>
    public void SetNextLevel() => Preferences.SetInt(LEVEL_KEY, levelNow + 1);

    public void HideLevel()
    {
        if (levelText != null) levelText.SceneObject.SetActive(false);
    }
}
