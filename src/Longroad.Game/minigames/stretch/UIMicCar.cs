using Longroad.Engine.Scene;
using Longroad.Engine.UI;

namespace Longroad.Game.MiniGames.Stretch;

/// <summary>The loudness bar and the three hints of the stretching game.</summary>
public sealed class UIMicCar : Component
{
    public UiImage? imgMic;
    public SceneObject? objTut1;
    public SceneObject? objTut2;
    public SceneObject? objTut3;
    public bool isTouchBoxTut;
    public ElasticManager? manager;

    /// <summary>The bar shows the smoothed loudness: empty in silence, full at the top of the scale.</summary>
    public void FillImageMic()
    {
        if (imgMic == null || manager?.elasticVoice == null) return;
        imgMic.FillAmount = manager.elasticVoice.volume / ElasticVoice.MaxLevel;
    }

    /// <summary>The bar empties (a win or a wreck).</summary>
    public void DoneGame()
    {
        if (imgMic != null) imgMic.FillAmount = 0f;
    }

    /// <summary>A hint trigger on the course: the first level swaps its hint; later levels show two hints, then clear them.</summary>
    public void ChangeTut2()
    {
        if (manager != null && manager.levelNow == 0)
        {
            Show(objTut1, false);
            Show(objTut2, true);
            return;
        }
        if (!isTouchBoxTut)
        {
            isTouchBoxTut = true;
            Show(objTut1, true);
            Show(objTut3, true);
            return;
        }
        EndTut();
    }

    public void EndTut()
    {
        Show(objTut1, false);
        Show(objTut2, false);
        Show(objTut3, false);
    }

    public void TurnOnTut() => Show(objTut1, true);

    public void TurnOnTut3() => Show(objTut3, true);

    private static void Show(SceneObject? obj, bool show)
    {
        if (SceneObject.Exists(obj)) obj.SetActive(show);
    }
}
