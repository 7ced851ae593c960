using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Physics;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;
using Longroad.Game.Core;

namespace Longroad.Game.MiniGames;

/// <summary>The walk-in parts of a mini-game gate beside a station: the chooser's volume, its glow and padlock, and the wider on-foot zone.</summary>
public static class MiniGameWorld
{
    /// <summary>Size of the walk-in volume over the gate's floor plate, metres.</summary>
    public static readonly Vector3 ZoneSize = new(4.4f, 3f, 4.4f);

    /// <summary>Radius of the zone in which the HUD switches to its on-foot buttons, metres.</summary>
    public const float OnFootRadius = 9f;

    /// <summary>Adds the zones and signs to the gate node <paramref name="gate"/> (its origin on the ground, facing through the gate).</summary>
    public static MiniGameCheckZone EquipGate(SceneObject gate, MiniGame kind)
    {
        var zoneObj = SceneObject.CreateChild("MiniGameCheckZone", gate);
        var box = zoneObj.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = ZoneSize;
        box.Center = new Vector3(0f, ZoneSize.Y * 0.5f, 0f);
        var zone = zoneObj.AddComponent<MiniGameCheckZone>();
        zone.miniGameType = kind;
        zone.minigameIndex = MiniGameScenes.EntryOf(kind);

        var colour = MiniGameScenes.ColorOf(kind);
        zone.miniGameGateFx = Visual(gate, "GateFx", MeshBuilder.CreateBox(new Vector3(4.2f, 4.4f, 0.15f), Color.White), new Vector3(0f, 2.4f, 0f),
            new Material(new Color(colour.R, colour.G, colour.B, 0.55f), "MiniGameGlow") { Emission = colour });
        zone.lockImage = Visual(gate, "LockSign", MeshBuilder.CreateBox(new Vector3(1.4f, 1.2f, 0.3f), Color.White), new Vector3(0f, 3.2f, 0f),
            new Material(new Color(0.85f, 0.15f, 0.15f), "MiniGameLock") { Emission = new Color(0.4f, 0.05f, 0.05f) });
        zone.miniGameGateFx.SetActive(false);

        var near = SceneObject.CreateChild("MiniGameTrigger", gate);
        var sphere = near.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = OnFootRadius;
        near.AddComponent<MiniGameTrigger>();
        return zone;
    }

    private static SceneObject Visual(SceneObject parent, string name, Mesh mesh, Vector3 position, Material material)
    {
        var obj = SceneObject.CreateChild(name, parent);
        obj.Transform.LocalPosition = position;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return obj;
    }
}
