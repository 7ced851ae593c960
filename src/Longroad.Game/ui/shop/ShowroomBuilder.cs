using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Physics;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;
using Longroad.Game.World.Characters;

namespace Longroad.Game.UI.Shop;

/// <summary>
/// The showroom the garage looks into, far below the road: a turntable floor the vehicles stand on, a back
/// wall and lamps, the vehicle camera, the closer camera of the character tab and the dancing character.
/// </summary>
public static class ShowroomBuilder
{
    public const string SpotName = "Showroom Spot";
    public const string CameraName = "ShowroomCamera";
    public const string CharacterFocusName = "CharacterFocus";
    public const string TileCameraName = "TileCamera";

    public static readonly Vector3 Position = new(0f, -500f, 0f);

    public static SceneObject Build()
    {
        var garage = new SceneObject("CarGarage");
        garage.Transform.Position = Position;
        // Its own place under the road: it stays where it is however far the drive has moved the world.
        garage.AddComponent<FixedToOrigin>();
        var floor = Part(garage, "Floor", MeshBuilder.CreateCylinder(6f, 0.3f, 32, new Color(0.3f, 0.32f, 0.36f)), new Vector3(0, -0.15f, 0));
        floor.AddComponent<BoxCollider>().Size = new Vector3(12f, 0.3f, 12f);
        Part(garage, "Wall", MeshBuilder.CreateBox(new Vector3(20f, 8f, 0.5f), new Color(0.93f, 0.72f, 0.32f)), new Vector3(0, 4f, -7f));
        Part(garage, "Ground", MeshBuilder.CreateBox(new Vector3(24f, 0.2f, 20f), new Color(0.2f, 0.2f, 0.23f)), new Vector3(0, -0.4f, 0));
        for (var i = -1; i <= 1; i++)
            Part(garage, "Lamp" + (i + 1), MeshBuilder.CreateBox(new Vector3(2.5f, 0.15f, 0.6f), new Color(1f, 0.97f, 0.85f)), new Vector3(i * 4f, 7.5f, -3f), emissive: true);

        var spot = SceneObject.CreateChild(SpotName, garage);
        // Turned a little, so the vehicle shows its front and its side.
        spot.Transform.LocalRotation = MathX.Euler(0f, -35f, 0f);

        var showroomCamera = SceneObject.CreateChild(CameraName, garage);
        showroomCamera.Transform.LocalPosition = new Vector3(1.2f, 3f, 11.5f);
        showroomCamera.Transform.LocalRotation = MathX.Euler(11f, 180f, 0f);
        var cam = showroomCamera.AddComponent<Camera>();
        cam.Depth = 5f;
        cam.FieldOfView = 48f;
        showroomCamera.SetActive(false);

        // Closer than the showroom's own view: the tiles' photographs are small.
        var tile = SceneObject.CreateChild(TileCameraName, garage);
        tile.Transform.LocalPosition = new Vector3(0.6f, 2.4f, 8f);
        tile.Transform.LocalRotation = MathX.Euler(14f, 180f, 0f);
        tile.AddComponent<Camera>().FieldOfView = 36f;
        tile.SetActive(false);

        var focus = SceneObject.CreateChild(CharacterFocusName, garage);
        focus.Transform.LocalPosition = new Vector3(0.3f, 1.5f, 7f);
        focus.Transform.LocalRotation = MathX.Euler(5f, 180f, 0f);
        var focusCam = focus.AddComponent<Camera>();
        focusCam.Depth = 5f;
        focusCam.FieldOfView = 40f;
        focus.SetActive(false);

        var preview = SceneObject.CreateChild("Character Preview", garage);
        var character = preview.AddComponent<Character>();
        character.skinRendererParent = SceneObject.CreateChild("Skin", preview).Transform;
        preview.SetActive(false);

        garage.SetActive(false);
        new SceneObject("Vehicle Photos").AddComponent<VehiclePhotos>().garage = garage;
        return garage;
    }

    private static SceneObject Part(SceneObject parent, string name, Mesh mesh, Vector3 position, bool emissive = false)
    {
        var obj = SceneObject.CreateChild(name, parent);
        obj.Transform.LocalPosition = position;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = emissive ? new Material(Color.White, name) { Emission = new Color(0.8f, 0.78f, 0.7f) } : new Material(Color.White, name);
        return obj;
    }
}
