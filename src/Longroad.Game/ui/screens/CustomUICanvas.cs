using Longroad.Engine.Scene;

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

    /// <summary>Top inset in canvas units applied on very tall displays (0 or 100).</summary>
    public float m_OffsetY;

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
