using System.Numerics;
using Longroad.Engine.Scene;
using Longroad.Engine.UI;

namespace Longroad.Game.UI;

/// <summary>
/// Base of every screen <see cref="UIManager"/> opens and closes by type. Open means the screen's object
/// is active; closing deactivates it, or destroys it when <see cref="IsDestroyOnClose"/> is set so that the
/// next request builds a fresh copy from the template.
/// </summary>
public abstract class CustomUICanvas : Component
{
    /// <summary>Destroy the screen's object when it closes instead of only deactivating it.</summary>
    public bool IsDestroyOnClose;

    /// <summary>Displays taller than this (height over width) get the top inset.</summary>
    public const float TallDisplayRatio = 2.1f;

    /// <summary>Top inset in canvas units on tall displays, clear of a notch.</summary>
    public const float TallDisplayInset = 100f;

    /// <summary>Top inset in canvas units applied on very tall displays (0 or 100).</summary>
    public float m_OffsetY;

    /// <summary>The screen's rectangle, taken when it starts (screens with their own start step call the base).</summary>
    protected UiRect? m_Rect;

    protected override void Start()
    {
        m_Rect = GetComponent<UiRect>();
        if (m_Rect == null || (float)Screen.Height / Screen.Width <= TallDisplayRatio) return;
        m_Rect.OffsetMax = new Vector2(m_Rect.OffsetMax.X, -TallDisplayInset);
        m_Rect.OffsetMin = new Vector2(m_Rect.OffsetMin.X, 0f);
        m_OffsetY = TallDisplayInset;
    }

    /// <summary>Called by <see cref="UIManager.OpenUI{T}"/> before <see cref="Open"/>; fills the screen.</summary>
    public virtual void Setup()
    {
    }

    public virtual void Open() => SceneObject.SetActive(true);

    /// <summary>Closes now: off the back stack, deactivated, and destroyed if the screen says so.</summary>
    public virtual void CloseDirectly()
    {
        UIManager.Instance?.RemoveBackUI(this);
        SceneObject.SetActive(false);
        if (IsDestroyOnClose) Objects.Destroy(SceneObject);
    }

    /// <summary>
    /// Closes after <paramref name="delayTime"/> seconds of game time: a frozen game (time scale 0) holds
    /// the close back until time runs again.
    /// </summary>
    public virtual void Close(float delayTime) => Invoke(nameof(CloseDirectly), delayTime);
}
