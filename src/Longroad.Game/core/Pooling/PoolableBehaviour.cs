using Longroad.Engine.Scene;

namespace Longroad.Game.Core;

/// <summary>A component that <see cref="SimpleObjectPool"/> can park and wake.</summary>
public class PoolableBehaviour : Component
{
    [SerializeField] internal string _identifier = "";

    /// <summary>The object is parked in the pool.</summary>
    public bool cached;

    /// <summary>The pool key; the object's name until one is given.</summary>
    public string Identifier
    {
        get
        {
            if (_identifier.Length == 0) _identifier = Name;
            return _identifier;
        }
    }

    public virtual void DoCache()
    {
        cached = true;
        SceneObject.SetActive(false);
    }

    public virtual void WakeUp()
    {
        cached = false;
        SceneObject.SetActive(true);
    }
}
