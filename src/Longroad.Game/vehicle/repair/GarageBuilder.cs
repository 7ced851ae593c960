using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Hosting;
using Longroad.Engine.Physics;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;
using Longroad.Game.Core;

namespace Longroad.Game.Vehicle.Repair;

/// <summary>
/// Builds a drive-through repair garage: a tall workshop with a roller door at each end, an entrance
/// trigger, the repair zone inside and solid side walls. Local +Z is the way through (in at the front,
/// out at the back); the floor is at y = 0.
/// </summary>
public static class GarageBuilder
{
    /// <summary>Clear width and length inside, and the height of the doorways.</summary>
    public const float InnerWidth = 5.6f, InnerLength = 13f, DoorHeight = 4.4f;

    private const float WallThickness = 0.7f, WallHeight = 6.2f, FacadeHeight = 10.8f;

    /// <summary>Height of a door's pivot: the roller box at the top of the facade.</summary>
    public const float DoorPivotHeight = 10f;

    private static readonly Color WallColour = new(0.93f, 0.9f, 0.82f);
    private static readonly Color TrimColour = new(0.85f, 0.2f, 0.16f);
    private static readonly Color RoofColour = new(0.36f, 0.38f, 0.42f);
    private static readonly Color FloorColour = new(0.62f, 0.62f, 0.6f);
    private static readonly Color StripeColour = new(1f, 0.8f, 0.15f);
    private static readonly Color DoorColour = new(0.72f, 0.76f, 0.8f);
    private static readonly Color SlatColour = new(0.55f, 0.6f, 0.66f);

    private static Mesh? _building, _door;

    /// <summary>The shared building and door meshes are made again after a reset.</summary>
    [ResetOnStart]
    private static void Reset() => (_building, _door) = (null, null);

    /// <param name="vertexColoured">A white material that shows the meshes' vertex colours.</param>
    public static VehicleGarage Build(SceneObject parent, Vector3 localPosition, Quaternion localRotation, Material vertexColoured, string name = "RepairGarage")
    {
        var root = SceneObject.CreateChild(name, parent);
        root.Transform.SetLocalPositionAndRotation(localPosition, localRotation);
        var garage = root.AddComponent<VehicleGarage>();

        var shell = SceneObject.CreateChild("Building", root).AddComponent<MeshRenderer>();
        shell.Mesh = _building ??= BuildingMesh();
        shell.Material = vertexColoured;

        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var wall = SceneObject.CreateChild(side < 0 ? "WallLeft" : "WallRight", root);
            wall.Layer = WorldLayers.Walls;
            wall.Transform.LocalPosition = new Vector3(side * (InnerWidth + WallThickness) * 0.5f, WallHeight * 0.5f, 0f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(WallThickness, WallHeight, InnerLength + WallThickness);
        }

        garage.frontDoor = Door(root, "FrontDoor", -InnerLength * 0.5f + 0.45f, vertexColoured);
        garage.backDoor = Door(root, "BackDoor", InnerLength * 0.5f - 0.45f, vertexColoured);

        var entrance = SceneObject.CreateChild("Entrance", root);
        entrance.Transform.LocalPosition = new Vector3(0f, 2f, -InnerLength * 0.5f + 0.5f);
        entrance.AddComponent<GarageDoorTrigger>();
        var entranceBox = entrance.AddComponent<BoxCollider>();
        entranceBox.IsTrigger = true;
        entranceBox.Size = new Vector3(InnerWidth, 4f, 2f);

        var zoneObj = SceneObject.CreateChild("RepairZone", root);
        zoneObj.Transform.LocalPosition = new Vector3(0f, 2f, 0.75f);
        var zone = zoneObj.AddComponent<RepairZone>();
        var zoneBox = zoneObj.AddComponent<BoxCollider>();
        zoneBox.IsTrigger = true;
        zoneBox.Size = new Vector3(InnerWidth, 4f, InnerLength - 2.5f);
        garage.repairZone = zone;

        var sign = SceneObject.CreateChild("Sign", root).AddComponent<WorldLabel>();
        sign.Text = "REPAIR";
        sign.Color = Color.White;
        sign.OutlineColor = TrimColour;
        sign.WorldHeight = 1.1f;
        sign.Offset = new Vector3(0f, 7.6f, -InnerLength * 0.5f - 0.6f);
        sign.MaxDistance = 140f;
        return garage;
    }

    /// <summary>
    /// A roller door hung from its pivot high in the facade, its depth axis pointing down: at depth scale 1
    /// it is a thin roll up in the facade, at 100 it reaches the floor.
    /// </summary>
    private static SceneObject Door(SceneObject root, string name, float z, Material material)
    {
        var door = SceneObject.CreateChild(name, root);
        door.Transform.SetLocalPositionAndRotation(new Vector3(0f, DoorPivotHeight, z),
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI * 0.5f));
        var renderer = door.AddComponent<MeshRenderer>();
        renderer.Mesh = _door ??= DoorMesh();
        renderer.Material = material;
        return door;
    }

    private static Mesh DoorMesh()
    {
        // Local z from (pivot − door top) / 100 to pivot / 100, so that at scale 100 the door spans the doorway.
        var top = (DoorPivotHeight - DoorHeight - 0.2f) / 100f;
        var bottom = DoorPivotHeight / 100f;
        var b = new MeshBuilder();
        const int slats = 8;
        var step = (bottom - top) / slats;
        for (var i = 0; i < slats; i++)
        {
            b.Color = i % 2 == 0 ? DoorColour : SlatColour;
            b.AddBox(new Vector3(InnerWidth + 0.3f, 0.12f, step), new Vector3(0f, 0f, top + step * (i + 0.5f)));
        }
        b.Color = StripeColour;
        b.AddBox(new Vector3(InnerWidth + 0.32f, 0.14f, step * 0.35f), new Vector3(0f, 0f, bottom - step * 0.2f));
        return b.ToMesh("GarageDoor");
    }

    private static Mesh BuildingMesh()
    {
        var b = new MeshBuilder();
        var halfW = InnerWidth * 0.5f + WallThickness;
        var outerW = halfW * 2f;
        b.Color = WallColour;
        // Side walls.
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
            b.AddBox(new Vector3(WallThickness, WallHeight + 0.3f, InnerLength + WallThickness), new Vector3(side * (halfW - WallThickness * 0.5f), (WallHeight - 0.3f) * 0.5f, 0f));
        // Facades: pillars beside the doorway and the tall panel above it that hides the rolled-up door.
        foreach (var end in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var z = end * InnerLength * 0.5f;
            b.Color = WallColour;
            b.AddBox(new Vector3(outerW + 0.4f, FacadeHeight - DoorHeight, 0.6f), new Vector3(0f, (FacadeHeight + DoorHeight) * 0.5f, z));
            b.Color = TrimColour;
            b.AddBox(new Vector3(outerW + 0.5f, 0.5f, 0.7f), new Vector3(0f, DoorHeight + 0.25f, z));
            b.AddBox(new Vector3(outerW + 0.6f, 0.4f, 0.8f), new Vector3(0f, FacadeHeight + 0.2f, z));
            foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                b.Color = StripeColour;
                b.AddBox(new Vector3(0.25f, DoorHeight, 0.7f), new Vector3(side * (InnerWidth * 0.5f + 0.12f), DoorHeight * 0.5f, z));
            }
            // The wrench badge on the facade.
            b.Color = Color.White;
            b.AddBox(new Vector3(3.6f, 0.35f, 0.1f), new Vector3(0f, 6.6f, z + end * 0.36f));
            b.AddBox(new Vector3(0.8f, 1.2f, 0.1f), new Vector3(-1.9f, 6.6f, z + end * 0.36f));
            b.AddBox(new Vector3(0.8f, 1.2f, 0.1f), new Vector3(1.9f, 6.6f, z + end * 0.36f));
        }
        // Roof and floor.
        b.Color = RoofColour;
        b.AddBox(new Vector3(outerW + 0.6f, 0.4f, InnerLength + 0.4f), new Vector3(0f, WallHeight + 0.1f, 0f));
        b.Color = FloorColour;
        b.AddBox(new Vector3(InnerWidth, 0.16f, InnerLength), new Vector3(0f, -0.07f, 0f));
        b.Color = StripeColour;
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
            b.AddBox(new Vector3(0.15f, 0.02f, InnerLength - 1f), new Vector3(side * (InnerWidth * 0.5f - 0.4f), 0.02f, 0f));
        return b.ToMesh("RepairGarage");
    }
}
