using System.Numerics;
using Longroad.Engine.Physics;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;
using Longroad.Engine.Splines;
using Longroad.Game.Core;

namespace Longroad.Game.Track.Content;

/// <summary>Turns one laid-out piece into a template: spline, road and ground with colliders, scenery, checkpoint, coins, station.</summary>
public static class PieceBuilder
{
    public const float RoadThickness = 0.4f;
    public const float PlazaWidth = 26f;
    public const float CoinHeight = 1.1f;
    public const int CoinValue = 5;

    public static TrackPart Build(PieceLayout layout, TrackLooks looks)
    {
        var theme = layout.Theme;
        var def = layout.Piece;
        var materials = looks.For(theme);
        var root = SceneObject.CreateTemplate($"{theme.Id}_part_{layout.PieceIndex}");
        root.Transform.Position = layout.Origin;

        var station = def.Station;
        TrackPart part = station != null ? root.AddComponent<StationPart>() : root.AddComponent<TrackPart>();
        var spline = root.AddComponent<Spline>();
        spline.Type = SplineType.CatmullRom;
        spline.SetPoints(layout.LocalPoints, SplineSpace.Local);
        part.computer = spline;
        part.isStation = station != null;

        part.meshRenderer = Surface(root, "Road", spline, theme.RoadWidth, RoadThickness, 0f, 2f, [materials.Road, materials.Kerb]);
        var ground = Surface(root, "Ground", spline, SceneryBuilder.GroundHalfWidth * 2f, 0f, SceneryBuilder.GroundLift, 4f, [materials.Ground], DrawnGroundCells);
        // Off the road the tyres meet the theme's ground: it grips less and drags a car down clearly.
        ground.SceneObject.GetComponent<CellCollider>()!.WheelSurface = GroundSurface(theme.Look.Scenery);
        part.groundRenderers.Add(ground);

        var scenery = SceneObject.CreateChild("Scenery", root);
        var sceneryRenderer = scenery.AddComponent<MeshRenderer>();
        sceneryRenderer.Mesh = SceneryBuilder.Build(layout);
        sceneryRenderer.Material = looks.VertexColoured;

        part._checkpoint = Checkpoint(root, theme.RoadWidth, looks);
        Coins(root, part, layout, looks);

        if (station != null && part is StationPart stationPart) Station(root, stationPart, layout, station, materials, looks);
        PropBuilder.Build(root, layout);
        return part;
    }

    /// <summary>What the ground beside the road is, for the tyres: grass in fields and town, sand in the desert, snow.</summary>
    public static WheelSurface GroundSurface(string scenery) => scenery switch
    {
        "desert" => WheelSurface.Sand,
        "snow" => WheelSurface.Snow,
        _ => WheelSurface.Grass,
    };

    /// <summary>
    /// Cells across the drawn ground. Each cross-section is a straight line with one normal and colour, so
    /// splitting it finer changes nothing on screen but the triangle count; the road keeps the middle cell
    /// to itself, and the collider has its own cells (<see cref="RoadSurface.colliderWidthSegments"/>).
    /// </summary>
    internal const int DrawnGroundCells = 5;

    private static RoadMeshGenerator Surface(SceneObject root, string name, Spline spline, float width, float thickness, float lift, float spacing, Material[] materials, int drawnCells = 0)
    {
        var obj = SceneObject.CreateChild(name, root);
        var road = obj.AddComponent<RoadMeshGenerator>();
        road.Width = width;
        // Cells near square (long slivers of triangles make ray casts against the collider miss), and an
        // odd number of them so that no cell edge runs along the centre line, where rays also slip through.
        road.WidthSegments = drawnCells > 0 ? drawnCells : Math.Max(1, (int)MathF.Round(width / (spacing * 2.5f))) | 1;
        road.Thickness = thickness;
        road.Lift = lift;
        road.SampleSpacing = spacing;
        road.UvTileLength = ThemeMaterials.LaneRepeat;
        road.Spline = spline;
        // The piece builds its surfaces once its joins are made (Build); re-joins at later evaluations
        // borrow the same neighbours' points, so following every rebuild of the spline would only redo
        // the same meshes and collider bakes.
        road.AutoRebuild = false;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Materials = materials;
        var collider = obj.AddComponent<CellCollider>();
        var surface = obj.AddComponent<RoadSurface>();
        surface.generator = road;
        surface.meshRenderer = renderer;
        surface.cellCollider = collider;
        // The collider is a run of solid slabs along a coarser strip than the one drawn: twice the
        // spacing for the road, three times for the ground, one slab per stretch across the whole width.
        surface.colliderSpacing = spacing * (thickness > 0f ? 2f : 3f);
        return road;
    }

    private static CheckPoint Checkpoint(SceneObject root, float roadWidth, TrackLooks looks)
    {
        var obj = SceneObject.CreateChild("CheckPoint", root);
        var checkpoint = obj.AddComponent<CheckPoint>();
        // The gate's posts and beam fade while they stand between a follow camera and its target.
        obj.AddComponent<CameraOccluder>();
        var box = obj.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(roadWidth + 2f, 6f, 4f);
        box.Center = new Vector3(0f, 3f, 0f);

        var spawn = SceneObject.CreateChild("SpawnPoint", obj);
        spawn.Transform.LocalPosition = new Vector3(0f, 1f, 1f);
        checkpoint.spawnPoint = spawn.Transform;
        var fx = SceneObject.CreateChild("SparkleFx", obj);
        fx.Transform.LocalPosition = new Vector3(0f, 5.4f, 0f);
        checkpoint.sparkleFxPosition = fx.Transform;

        var (archMesh, bannerMesh) = looks.Arch(roadWidth);
        var arch = SceneObject.CreateChild("Arch", obj).AddComponent<MeshRenderer>();
        arch.Mesh = archMesh;
        arch.Material = looks.VertexColoured;
        var banner = SceneObject.CreateChild("Banner", obj).AddComponent<MeshRenderer>();
        banner.Mesh = bannerMesh;
        banner.Material = looks.Locked;
        checkpoint.checkpointRenderer = banner;
        checkpoint.lockedMaterial = looks.Locked;
        checkpoint.passbyMaterial = looks.Passed;
        return checkpoint;
    }

    private static void Coins(SceneObject root, TrackPart part, PieceLayout layout, TrackLooks looks)
    {
        var holder = SceneObject.CreateChild("Coins", root);
        part.coinHolder = holder.Transform;
        var length = (float)layout.VisibleLength;
        foreach (var c in layout.Piece.Coins)
        {
            for (var k = 0; k < c.Count; k++)
            {
                var t = c.Count == 1 ? 0.5f : k / (float)(c.Count - 1);
                SplineSample s;
                var up = CoinHeight;
                if (c.Kind == "line")
                {
                    s = layout.SampleVisible(c.Count == 1 ? c.From : c.From + (c.To - c.From) * t);
                }
                else
                {
                    var centre = c.At * length;
                    s = layout.SampleMetres(centre - c.Span * 0.5f + c.Span * t);
                    up += c.Height * 4f * t * (1f - t);
                }
                part.coins.Add(Coin(holder, part.coins.Count, layout.LocalAt(s, c.Offset, up), PieceLayout.FacingRoad(s), looks));
            }
        }
    }

    private static TrackCoin Coin(SceneObject holder, int index, Vector3 position, Quaternion rotation, TrackLooks looks)
    {
        var obj = SceneObject.CreateChild("Coin_" + index, holder);
        obj.Transform.SetLocalPositionAndRotation(position, rotation);
        var coin = obj.AddComponent<TrackCoin>();
        coin.coinValue = CoinValue;
        var sphere = obj.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = 1.1f;
        var visual = SceneObject.CreateChild("Visual", obj);
        var renderer = visual.AddComponent<MeshRenderer>();
        renderer.Mesh = looks.CoinMesh;
        renderer.Material = looks.Coin;
        visual.AddComponent<Spinner>();
        return coin;
    }

    private static void Station(SceneObject root, StationPart part, PieceLayout layout, StationDefinition def, ThemeMaterials materials, TrackLooks looks)
    {
        part.headRoadEndPoint = def.HeadRoadEndPoint;
        part.endRoadStartPoint = def.EndRoadStartPoint;
        var spline = part.computer!;
        part.extraRenderer = Surface(root, "RoadAfter", spline, layout.Theme.RoadWidth, RoadThickness, 0f, 2f, [materials.Road, materials.Kerb]);
        part.plazaRenderer = Surface(root, "Forecourt", spline, PlazaWidth, RoadThickness, 0f, 2f, [looks.Plaza, materials.Kerb]);

        var spawn = SceneObject.CreateChild("SpawnPlayer", root);
        Place(spawn, layout, def.Spawn, 0.1f);
        part.spawnPlayerPosition = spawn.Transform;

        var stationObj = SceneObject.CreateChild("Station", root);
        var station = stationObj.AddComponent<Station>();
        station.checkpointIndex = layout.GlobalIndex;
        var characters = SceneObject.CreateChild("CharacterSpawn", stationObj);
        Place(characters, layout, def.Characters, 0.1f);
        station.spawnPosition = characters.Transform;

        var gateObj = SceneObject.CreateChild("Gate", root);
        Place(gateObj, layout, new PlacementDefinition { At = def.Gate.At }, 0f);
        var gate = gateObj.AddComponent<ChangeStationGate>();
        var box = gateObj.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(layout.Theme.RoadWidth + 2f, 6f, 2f);
        box.Center = new Vector3(0f, 3f, 0f);
        gate.checkpointIndex = layout.GlobalIndex;
        gate.isUsingSandStorm = def.Gate.SandStorm;
        gate.weatherType = Enum.Parse<WeatherType>(def.Gate.Weather);
        gate.unlockMiniGame = Enum.Parse<MiniGame>(def.Gate.MiniGame);
        if (gate.unlockMiniGame != MiniGame.None)
        {
            var miniGate = SceneObject.CreateChild("MiniGameGate", root);
            Place(miniGate, layout, def.Gate.MiniGameGate, 0f);
            gate.gateToMiniGame = miniGate.Transform;
            part.gateToMiniGame = miniGate.Transform;
            MiniGames.MiniGameWorld.EquipGate(miniGate, gate.unlockMiniGame);
        }
        foreach (var (game, at) in new[] { (MiniGames.InWorldGame.Pushing, MiniGames.InWorldGameBuilder.PushingRingAt), (MiniGames.InWorldGame.Racing, MiniGames.InWorldGameBuilder.RacingRingAt) })
        {
            var ring = SceneObject.CreateChild(game + "Ring", root);
            Place(ring, layout, new PlacementDefinition { At = at, Side = MiniGames.InWorldGameBuilder.RingSide }, 0f);
            MiniGames.InWorldGameBuilder.EquipRing(ring, game);
        }
        if (def.Garage is { } g)
        {
            var s = layout.SampleVisible(g.At);
            Vehicle.Repair.GarageBuilder.Build(root, layout.LocalAt(s, g.Side, 0f), PieceLayout.FacingRoad(s, g.Yaw), looks.VertexColoured);
        }
    }

    private static void Place(SceneObject obj, PieceLayout layout, PlacementDefinition p, float up)
    {
        var s = layout.SampleVisible(p.At);
        obj.Transform.SetLocalPositionAndRotation(layout.LocalAt(s, p.Side, up), PieceLayout.FacingRoad(s, p.Yaw));
    }
}
