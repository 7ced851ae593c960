using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Physics;
using Longroad.Engine.Scene;

namespace Longroad.Game.MiniGames.DoReMi;

/// <summary>The map root: carries the course towards the square at <see cref="speedMove"/> units per second.</summary>
public sealed class MapMove : Component
{
    public float speedMove = 6f;

    /// <summary>One in-game frame of scrolling, along the root's own z axis.</summary>
    public void Move(float deltaTime)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, Transform.Rotation);
        Transform.Position -= forward * (speedMove * deltaTime);
    }
}

/// <summary>The mini-game's follow camera: keeps its x and y and eases its z to <see cref="distance"/> behind the target.</summary>
public sealed class CameraFollow : Component
{
    public Transform? target;
    public float distance = 10f;
    public bool isFollow = true;

    public void Follow(float deltaTime)
    {
        if (!isFollow || target == null) return;
        var p = Transform.Position;
        var goal = target.Position.Z - distance;
        p.Z += (goal - p.Z) * Math.Clamp(3f * deltaTime, 0f, 1f);
        Transform.Position = p;
    }
}

/// <summary>The clean-up volume behind the square: boxes that have passed it are removed.</summary>
public sealed class DestroyBox : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag(DoReMiKeys.TagBox)) return;
        var parent = other.Transform.Parent;
        if (parent != null) Objects.Destroy(parent.SceneObject);
    }
}

/// <summary>A voice gate: the height the singer must hold to pass it.</summary>
public sealed class ObjCheckVoice : Component
{
    public float numVoice = 4f;
}

/// <summary>One segment of a course (a random map is built of these).</summary>
public sealed class SkinNot : Component
{
    /// <summary>The Christmas decoration of the segment, if it has one.</summary>
    public SceneObject? objSock;

    public void ChangeChristmas(bool isShow)
    {
        if (SceneObject.Exists(objSock)) objSock.SetActive(isShow);
    }
}

/// <summary>A designed or karaoke map: its segments and its finish.</summary>
public sealed class SkinMap : Component
{
    public List<SkinNot> skinNot = new();

    /// <summary>Where the finish line lies along the course, units from the map's start.</summary>
    public float length;

    public void ChangeChristmas(bool isShow)
    {
        foreach (var s in skinNot)
            if (Component.Exists(s)) s.ChangeChristmas(isShow);
    }
}
