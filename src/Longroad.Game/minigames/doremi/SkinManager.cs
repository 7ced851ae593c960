using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;

namespace Longroad.Game.MiniGames.DoReMi;

/// <summary>
/// The looks of the Do-Re-Mi course: the character riding the square, the road theme (road and wall
/// textures, the ground, the props beside the road, the Halloween and Christmas decorations and the sky)
/// and the happy face on a win.
/// </summary>
public sealed class SkinManager : Component
{
    /// <summary>The character's animator states on the course.</summary>
    public const string AnimIdle = "Idle";
    public const string AnimDance = "Dance1";

    public Material? matRoad;
    public Material? matPillar;
    public Texture[] texRoad = [];
    public Texture[] texPillar = [];
    /// <summary>The happy face per character kind.</summary>
    public Texture[] texHappy = [];
    public SceneObject? objCharNow;
    public SceneObject[] objChars = [];
    public Transform? pointDadChar;
    public SceneObject[] objMapHallowen = [];
    public SceneObject[] objChristmas = [];
    /// <summary>0 the everyday sky, 1 the Halloween night.</summary>
    public Sky[] skyboxs = [];
    public int indexChar;

    private static readonly Color NightAmbient = new(0.7f, 0.55f, 0.85f);

    public DoReMiManager? manager;

    /// <summary>The ground under the course, coloured by the theme.</summary>
    public MeshRenderer? ground;

    /// <summary>The props each theme stands beside the road (the seasonal ones are in their own lists).</summary>
    public SceneObject[][] themeProps = [];

    /// <summary>Where the model turns to on a win, so its face is seen.</summary>
    public Vector3 faceTowards = DoReMiScene.CameraWinPosition;

    /// <summary>The renderer the happy face goes on: the face of the model shown.</summary>
    public MeshRenderer? FaceRenderer { get; private set; }

    /// <summary>The theme applied last (−1 before the first).</summary>
    public int ThemeNow { get; private set; } = -1;

    private DoReMiManager? Manager => manager ?? DoReMiManager.Ins;

    /// <summary>Shows the model of character kind <paramref name="indexChar"/> in place of the one shown.</summary>
    public void SpawnCharacter(int indexChar)
    {
        this.indexChar = indexChar;
        if (SceneObject.Exists(objCharNow)) Objects.DestroyImmediate(objCharNow);
        objCharNow = null;
        FaceRenderer = null;
        if ((uint)indexChar >= (uint)objChars.Length || objChars[indexChar] == null) return;
        objCharNow = Objects.Instantiate(objChars[indexChar], pointDadChar);
        objCharNow.Transform.LocalPosition = Vector3.Zero;
        objCharNow.Transform.LocalRotation = Quaternion.Identity;
        objCharNow.SetActive(true);
        FaceRenderer = FindFace(objCharNow);
        objCharNow.GetComponent<Animator>()?.SetTrigger(AnimIdle);
    }

    /// <summary>The face plate on the model's head (made when missing), or the model's first renderer.</summary>
    private static MeshRenderer? FindFace(SceneObject model)
    {
        var existing = model.Transform.Find("Body/Head/Face");
        if (existing != null) return existing.SceneObject.GetComponent<MeshRenderer>();
        var head = model.Transform.Find("Body/Head");
        if (head == null) return model.GetComponentInChildren<MeshRenderer>();
        var face = SceneObject.CreateChild("Face", head.SceneObject);
        face.Transform.LocalPosition = new Vector3(0f, 0.19f, 0.16f);
        var r = face.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.CreateBox(new Vector3(0.24f, 0.2f, 0.03f));
        // Hidden until the win: the head's own eyes show the everyday face.
        r.Material = new Material(Color.White, "Face") { Unlit = true };
        r.Visible = false;
        return r;
    }

    /// <summary>Applies road theme <paramref name="numChange"/>: textures, ground, props, seasonal decorations and sky.</summary>
    public void ChangeMatAll(int numChange)
    {
        ThemeNow = numChange;
        if ((uint)numChange < (uint)RoadThemes.All.Length) Log.Info($"Do-Re-Mi road theme: {RoadThemes.All[numChange].Name}");
        var m = Manager;
        if (m != null) m.numRd = numChange;
        if (matRoad != null && (uint)numChange < (uint)texRoad.Length) matRoad.Texture = texRoad[numChange];
        if (matPillar != null && (uint)numChange < (uint)texPillar.Length) matPillar.Texture = texPillar[numChange];
        if (ground != null && (uint)numChange < (uint)RoadThemes.All.Length) ground.Tint = RoadThemes.All[numChange].Ground;
        for (var i = 0; i < themeProps.Length; i++)
            foreach (var prop in themeProps[i])
                if (SceneObject.Exists(prop)) prop.SetActive(i == numChange);

        var halloween = numChange == RoadThemes.Halloween;
        var christmas = numChange == RoadThemes.Christmas;
        ShowHalloween(halloween);
        ShowChristmas(christmas);
        if (halloween) SetSky(1);
        else if (!christmas) SetSky(0);
    }

    private void SetSky(int index)
    {
        if ((uint)index >= (uint)skyboxs.Length) return;
        Lighting.Sky = skyboxs[index];
        // The night sky gets a dusky light, so it does not sit over a noon-lit course.
        Lighting.AmbientColor = index == 0 ? Color.White : NightAmbient;
    }

    public void ShowHalloween(bool isShow)
    {
        foreach (var o in objMapHallowen)
            if (SceneObject.Exists(o)) o.SetActive(isShow);
    }

    public void ShowChristmas(bool isShow)
    {
        foreach (var o in objChristmas)
            if (SceneObject.Exists(o)) o.SetActive(isShow);
        Manager?.ChangeChristmas(isShow);
    }

    /// <summary>The win: the model's face turns happy (on this model only), it turns to the camera and dances.</summary>
    public void ChangeTexHappy()
    {
        if (!SceneObject.Exists(objCharNow)) return;
        var face = FaceRenderer;
        if (face != null && (uint)indexChar < (uint)texHappy.Length)
        {
            face.TextureOverride = texHappy[indexChar];
            face.Visible = true;
        }
        if (pointDadChar != null)
        {
            var to = faceTowards - pointDadChar.Position;
            var yaw = MathF.Atan2(to.X, to.Z) * 180f / MathF.PI;
            objCharNow.Transform.Rotation = MathX.Euler(0f, yaw, 0f);
        }
        objCharNow.GetComponent<Animator>()?.SetTrigger(AnimDance);
    }
}

/// <summary>Repeats the texture of a stretched piece once per 1.93 units of its length, on this piece only.</summary>
public sealed class MatChange : Component
{
    public const float TileLength = 1.93f;

    public MeshRenderer? objectRenderer;

    protected override void Start()
    {
        var r = objectRenderer ?? GetComponent<MeshRenderer>();
        if (r == null) return;
        r.TextureScaleOverride = new Vector2(1f, Transform.LocalScale.Z / TileLength);
    }
}
