using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Physics;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;

namespace Longroad.Game.MiniGames.DoReMi;

/// <summary>
/// The courses of the Do-Re-Mi game. A course is a row of gates: a wall of boxes from the ground to the
/// top with one gap, a box high, at one of the preset heights. The square passes a gate by holding the
/// gap's height (or singing it); a shape waits in each gap. The designed maps rise in difficulty: more
/// gates, closer together, bigger leaps between their gaps.
/// </summary>
public static class DoReMiCourse
{
    /// <summary>The preset hold heights of tap mode: one note each, do to ti.</summary>
    public static readonly float[] Heights = [1f, 2f, 3f, 4f, 5f, 6f, 7f];

    /// <summary>The gaps of the designed maps, gate by gate, easiest first.</summary>
    public static readonly int[][] DesignedGaps =
    [
        [1, 2, 1, 2, 1],
        [1, 2, 3, 2, 1, 2],
        [2, 3, 1, 3, 2, 4],
        [2, 4, 2, 3, 5, 3],
        [3, 5, 2, 4, 1, 3, 5],
        [4, 2, 5, 3, 6, 2, 4],
        [2, 5, 3, 6, 4, 1, 5],
        [5, 2, 6, 3, 7, 4, 2, 6],
        [3, 7, 2, 6, 1, 5, 7, 3],
        [6, 2, 7, 3, 5, 1, 6, 4, 7],
    ];

    /// <summary>The distance between gates of each designed map, units.</summary>
    public static readonly float[] DesignedSpacing = [16f, 15f, 14f, 13f, 12f, 12f, 11f, 11f, 10f, 10f];

    /// <summary>Where the first gate of a designed map stands, units ahead of the square.</summary>
    public const float FirstGate = 14f;

    /// <summary>The finish comes this far after the last gate.</summary>
    public const float FinishAfter = 8f;

    public const float GateDepth = 1f;

    /// <summary>How far before its wall a voice gate tells the singer the next height, units.</summary>
    public const float VoiceGateAhead = 4f;
    public const float GateWidth = 3f;

    /// <summary>The top of every wall; the square cannot climb over it.</summary>
    public const float WallTop = 9f;

    // Walls and road take their colours from the road theme's textures; the blocks only alternate in shade.
    private static readonly Color WallColor = new(0.9f, 0.9f, 0.9f);
    private static readonly Color WallAltColor = new(1f, 1f, 1f);
    private static readonly Color ShapeColor = new(1f, 0.84f, 0.2f);
    private static readonly Color RoadColor = Color.White;
    private static readonly Color FinishColor = new(0.1f, 0.1f, 0.1f);

    /// <summary>Builds a designed map as an inactive template.</summary>
    public static SkinMap BuildDesigned(int index, SceneObject parent)
    {
        var gaps = DesignedGaps[index];
        var spacing = DesignedSpacing[index];
        var obj = SceneObject.CreateChild("Map" + (index + 1), parent);
        obj.SetActive(false);
        var map = obj.AddComponent<SkinMap>();
        for (var i = 0; i < gaps.Length; i++)
        {
            var segment = BuildSegment(obj, "Gate" + (i + 1), gaps[i]);
            segment.Transform.LocalPosition = new Vector3(0f, 0f, FirstGate + spacing * i);
            map.skinNot.Add(segment);
        }
        map.length = FirstGate + spacing * (gaps.Length - 1) + FinishAfter;
        Road(obj, map.length + 4f);
        var finish = SceneObject.CreateChild("Finish", obj);
        finish.Transform.LocalPosition = new Vector3(0f, MapRandom.FinishHeight, map.length);
        BuildFinish(finish);
        return map;
    }

    /// <summary>The random maps' segment templates, one per gap height; each is one segment long with its gate in the middle.</summary>
    public static SkinNot[] BuildSegmentTemplates(SceneObject parent)
    {
        var templates = new SkinNot[Heights.Length];
        for (var i = 0; i < templates.Length; i++)
        {
            var segment = BuildSegment(parent, "ObjDo" + i, (int)Heights[i]);
            Road(segment.SceneObject, MapRandom.SegmentLength, -MapRandom.SegmentLength * 0.5f);
            segment.SceneObject.SetActive(false);
            templates[i] = segment;
        }
        return templates;
    }

    /// <summary>A gate with its gap at <paramref name="gap"/>: two walls (below and above the gap), the voice gate and the shape in the gap.</summary>
    public static SkinNot BuildSegment(SceneObject parent, string name, int gap)
    {
        var obj = SceneObject.CreateChild(name, parent);
        var segment = obj.AddComponent<SkinNot>();
        var column = SceneObject.CreateChild("Column", obj);
        if (gap > 0) Wall(column, "Lower", 0f, gap);
        Wall(column, "Upper", gap + 1f, WallTop);

        var gate = SceneObject.CreateChild("VoiceGate", obj);
        gate.Tag = DoReMiKeys.TagWall;
        gate.Transform.LocalPosition = new Vector3(0f, gap + 0.5f, -VoiceGateAhead);
        var gateBox = gate.AddComponent<BoxCollider>();
        gateBox.IsTrigger = true;
        gateBox.Size = new Vector3(GateWidth, WallTop, 0.2f);
        gateBox.Center = new Vector3(0f, WallTop * 0.5f - gap - 0.5f, 0f);
        gate.AddComponent<ObjCheckVoice>().numVoice = gap;

        var shape = SceneObject.CreateChild("Shape", obj);
        shape.Tag = DoReMiKeys.TagShape;
        shape.Transform.LocalPosition = new Vector3(0f, gap + 0.5f, 0f);
        shape.Transform.LocalRotation = MathX.Euler(45f, 0f, 45f);
        Visual(shape, MeshBuilder.CreateBox(new Vector3(0.35f), ShapeColor));
        var pick = shape.AddComponent<BoxCollider>();
        pick.IsTrigger = true;
        pick.Size = new Vector3(0.4f);

        // The Christmas decoration: a red-and-white cap on the wall, shown by the Christmas theme.
        var sock = SceneObject.CreateChild("Sock", obj);
        sock.Transform.LocalPosition = new Vector3(0f, WallTop + 0.2f, 0f);
        Visual(sock, MeshBuilder.CreateBox(new Vector3(GateWidth + 0.2f, 0.4f, GateDepth + 0.2f), new Color(0.85f, 0.1f, 0.12f)));
        sock.SetActive(false);
        segment.objSock = sock;
        return segment;
    }

    /// <summary>A wall from <paramref name="from"/> to <paramref name="to"/> (heights): stacked blocks, one box to hit.</summary>
    private static void Wall(SceneObject column, string name, float from, float to)
    {
        var wall = SceneObject.CreateChild(name, column);
        wall.Tag = DoReMiKeys.TagBox;
        var box = wall.AddComponent<BoxCollider>();
        box.Size = new Vector3(GateWidth, to - from, GateDepth);
        box.Center = new Vector3(0f, (from + to) * 0.5f, 0f);
        box.IsTrigger = true;
        for (var y = (int)from; y < (int)to; y++)
        {
            var block = SceneObject.CreateChild("Block", wall);
            block.Transform.LocalPosition = new Vector3(0f, y + 0.5f, 0f);
            Visual(block, MeshBuilder.CreateBox(new Vector3(GateWidth, 0.96f, GateDepth), y % 2 == 0 ? WallColor : WallAltColor));
        }
    }

    /// <summary>The finish: a trigger across every height under a dark banner.</summary>
    public static void BuildFinish(SceneObject finish)
    {
        finish.Tag = DoReMiKeys.TagFinish;
        var box = finish.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(GateWidth + 2f, WallTop + 1f, 0.6f);
        var banner = SceneObject.CreateChild("Banner", finish);
        banner.Transform.LocalPosition = new Vector3(0f, WallTop - MapRandom.FinishHeight, 0f);
        Visual(banner, MeshBuilder.CreateBox(new Vector3(GateWidth + 2f, 0.8f, 0.3f), FinishColor));
        var line = SceneObject.CreateChild("Line", finish);
        line.Transform.LocalPosition = new Vector3(0f, -MapRandom.FinishHeight + 0.03f, 0f);
        Visual(line, MeshBuilder.CreateBox(new Vector3(GateWidth + 2f, 0.05f, 0.6f), Color.White));
        foreach (var side in new[] { -1f, 1f })
        {
            var post = SceneObject.CreateChild("Post", finish);
            post.Transform.LocalPosition = new Vector3(side * (GateWidth * 0.5f + 1f), WallTop * 0.5f - MapRandom.FinishHeight, 0f);
            Visual(post, MeshBuilder.CreateBox(new Vector3(0.3f, WallTop, 0.3f), Color.White));
        }
    }

    private static void Road(SceneObject parent, float length, float start = 0f)
    {
        // A unit-long piece stretched to length, so its texture can repeat along it.
        var road = SceneObject.CreateChild("Road", parent);
        road.Transform.LocalPosition = new Vector3(0f, -0.05f, start + length * 0.5f);
        road.Transform.LocalScale = new Vector3(1f, 1f, length);
        Visual(road, MeshBuilder.CreateBox(new Vector3(GateWidth + 1f, 0.1f, 1f), RoadColor));
    }

    public static MeshRenderer Visual(SceneObject obj, Mesh mesh)
    {
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(Color.White, obj.Name);
        return r;
    }
}
