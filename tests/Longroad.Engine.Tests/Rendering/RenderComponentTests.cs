/*
 * Covers camera selection and projection, frustum culling, renderer materials and bounds, the
 * renderer registry, sun lighting and static batching. Components publish themselves to shared
 * state such as Camera.Current, RenderRegistry and Lighting as they are enabled, disabled or
 * destroyed, and the tests read that state straight back without stepping a frame. The null checks
 * and exact counts therefore depend on each test starting with no cameras or renderers left over.
 */
using System.Numerics;
using Longroad.Engine.Hosting;
using Longroad.Engine.Rendering;
using Longroad.Engine.Rendering.Gpu;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;

namespace Longroad.Engine.Tests.Rendering;

public sealed class RenderComponentTests : EngineTestBase
{
    [Fact]
    public void EnablingACameraMakesItCurrentAndDisablingFallsBack()
    {
        Assert.Null(Camera.Current);
        var a = new SceneObject("A").AddComponent<Camera>();
        var b = new SceneObject("B").AddComponent<Camera>();
        Assert.Same(b, Camera.Current);

        // With equal depths the most recently enabled camera wins. Disabling b hands over to a,
        // and enabling b again makes it the newest once more.
        b.Enabled = false;
        Assert.Same(a, Camera.Current);
        b.Enabled = true;
        Assert.Same(b, Camera.Current);
        // Switching the object off and on re-enables its camera, which counts as the latest
        // enabling just as the Enabled flag does.
        a.SceneObject.SetActive(false);
        a.SceneObject.SetActive(true);
        Assert.Same(a, Camera.Main);

        // Depth outranks the order of enabling.
        b.Depth = 5f;
        Assert.Same(b, Camera.Current);
        // DestroyImmediate takes effect inside the call, so the fallback can be checked without
        // running a frame.
        Objects.DestroyImmediate(b.SceneObject);
        Assert.Same(a, Camera.Current);
        Objects.DestroyImmediate(a.SceneObject);
        Assert.Null(Camera.Current);
    }

    [Fact]
    public void CameraProjectsTheLeftHandedWorldWithPlusXOnTheRight()
    {
        // The screen size is fixed so the expected centre is known: 1280 / 2 = 640 and 720 / 2 =
        // 360. The point lies straight ahead of a camera at z = -10, so its Z is the depth, 10.
        App.ScreenWidth = 1280;
        App.ScreenHeight = 720;
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 1, -10);

        var centre = cam.WorldToScreenPoint(new Vector3(0, 1, 0));
        Assert.Equal(640f, centre.X, 1);
        Assert.Equal(360f, centre.Y, 1);
        Assert.Equal(10f, centre.Z, 3);
        Assert.True(cam.WorldToScreenPoint(new Vector3(2, 1, 0)).X > 640f);
        // Screen Y grows downwards, so a higher point has a smaller Y. A point behind the camera
        // is recognised by its negative Z.
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 3, 0)).Y < 360f);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 1, -20)).Z < 0f);

        // Turned to look along +X, the world's -Z is on the right (a positive yaw turns +Z towards +X).
        cam.Transform.Rotation = MathX.Euler(0, 90, 0);
        Assert.True(cam.WorldToScreenPoint(new Vector3(10, 1, -12)).X > 640f);

        // This is the right edge at mid height. The camera faces +X with -Z on its right, so the
        // ray must lean towards -Z while still going forwards.
        cam.ScreenPointToRay(new Vector2(1280, 360), out var origin, out var dir);
        Assert.Equal(cam.Transform.Position, origin);
        Assert.True(dir.Z < 0f && dir.X > 0f);
    }

    [Fact]
    public void FrustumKeepsBoxesInViewAndDropsThoseBehindOrBeyondFar()
    {
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.FarClip = 100f;
        // The frustum takes its planes from the matrix passed in, so FarClip has to be set before
        // this line for the 100 m limit to count.
        var f = new Frustum(cam.ViewProjectionMatrix);
        Assert.True(f.Intersects(new Bounds(new Vector3(0, 0, 10), Vector3.One)));
        Assert.True(f.Intersects(new Bounds(new Vector3(0, 0, -0.5f), new Vector3(4, 4, 4))), "a box around the camera is visible");
        Assert.False(f.Intersects(new Bounds(new Vector3(0, 0, -10), Vector3.One)), "behind");
        Assert.False(f.Intersects(new Bounds(new Vector3(0, 0, 150), Vector3.One)), "beyond far");
        Assert.False(f.Intersects(new Bounds(new Vector3(200, 0, 10), Vector3.One)), "far to the right");
        // At depth 10 a 60-degree view reaches 10 × tan 30°, about 5.77, to each side even when it
        // is square. A box centred at 6 reaches in to at least 5.5, so it overlaps the edge and
        // must be kept.
        Assert.True(f.Intersects(new Bounds(new Vector3(6, 0, 10), Vector3.One)), "inside the 60-degree view at the edge");
    }

    [Fact]
    public void RendererOverridesAndInstanceMaterialsLeaveTheSharedMaterialAlone()
    {
        var shared = new Material(Color.White, "Paint");
        var mesh = MeshBuilder.CreateBox(Vector3.One);
        var a = new SceneObject("A").AddComponent<MeshRenderer>();
        var b = new SceneObject("B").AddComponent<MeshRenderer>();
        a.Mesh = b.Mesh = mesh;
        a.Material = b.Material = shared;

        // The tint is held by the renderer, not written into the material, so b, which shares that
        // material, shows no change.
        a.Tint = Color.Red;
        Assert.Equal(Color.White, shared.Color);
        Assert.Null(b.Tint);

        // The first call gives b its own copy and puts it in the Material slot; later calls return
        // that same copy. Only b is affected, and a keeps the shared one.
        var own = b.GetInstanceMaterial();
        own.Color = Color.Blue;
        Assert.NotSame(shared, own);
        Assert.Same(own, b.GetInstanceMaterial());
        Assert.Same(own, b.Material);
        Assert.Same(shared, a.Material);
        Assert.Equal(Color.White, shared.Color);

        // A copy of the object shares what the original draws with but makes its own instance on request.
        var copy = Objects.Instantiate(b.SceneObject).GetComponent<MeshRenderer>()!;
        Assert.Same(own, copy.Material);
        // The material is already b's private instance, but the copied renderer must not take it
        // for its own, or painting the copy green would recolour b as well.
        var copyOwn = copy.GetInstanceMaterial();
        copyOwn.Color = Color.Green;
        Assert.Equal(Color.Blue, own.Color);

        a.ClearOverrides();
        Assert.Null(a.Tint);
        // The renderer has one material, so index 3 is out of range and throws rather than
        // returning null.
        Assert.Throws<ArgumentOutOfRangeException>(() => a.GetInstanceMaterial(3));
    }

    [Fact]
    public void WorldBoundsFollowThePoseAndScale()
    {
        var r = new SceneObject("R").AddComponent<MeshRenderer>();
        // Scaling by 2 turns (2, 1, 4) into (4, 2, 8), and the 90-degree yaw swaps X and Z, which
        // gives world bounds of (8, 2, 4).
        r.Mesh = MeshBuilder.CreateBox(new Vector3(2, 1, 4));
        r.Transform.Position = new Vector3(10, 0, 0);
        r.Transform.Rotation = MathX.Euler(0, 90, 0);
        r.Transform.LocalScale = new Vector3(2, 2, 2);
        var b = r.WorldBounds;
        Assert.Equal(10f, b.Center.X, 3);
        Assert.Equal(8f, b.Size.X, 3);
        Assert.Equal(2f, b.Size.Y, 3);
        Assert.Equal(4f, b.Size.Z, 3);
    }

    [Fact]
    public void RenderersRegisterWhileEnabledOnly()
    {
        var r = new SceneObject("R").AddComponent<MeshRenderer>();
        var other = new SceneObject("O").AddComponent<MeshRenderer>();
        Assert.Equal(2, RenderRegistry.Renderers.Count);
        r.Enabled = false;
        Assert.Equal(1, RenderRegistry.Renderers.Count);
        // Removing the first entry leaves no gap: the remaining renderer is found at index 0.
        Assert.Same(other, RenderRegistry.Renderers[0]);
        r.Enabled = true;
        // Deactivating the object has to unregister the renderer just as clearing Enabled does.
        other.SceneObject.SetActive(false);
        Assert.Equal(1, RenderRegistry.Renderers.Count);
        Assert.Same(r, RenderRegistry.Renderers[0]);
        Objects.DestroyImmediate(r.SceneObject);
        Assert.Equal(0, RenderRegistry.Renderers.Count);
    }

    [Fact]
    public void SunFollowsAnEnabledLightAndFallsBackToTheStoredRotation()
    {
        // No light exists yet, so the direction comes from the stored rotation. It is unit length,
        // hence the normalised expected vector.
        Lighting.SunRotation = MathX.LookRotation(new Vector3(0, -1, 1));
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(0, -1, 1)), Lighting.SunDirection) < 1e-4f);
        var light = new SceneObject("Sun").AddComponent<Light>();
        light.Transform.Rotation = MathX.LookRotation(new Vector3(1, -1, 0));
        light.Intensity = 0.3f;
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(1, -1, 0)), Lighting.SunDirection) < 1e-4f);
        // An enabled light supplies both direction and intensity; once it is disabled, the stored
        // SunIntensity applies again.
        Assert.Equal(0.3f, Lighting.EffectiveSunIntensity);
        light.Enabled = false;
        Assert.Equal(Lighting.SunIntensity, Lighting.EffectiveSunIntensity);

        Lighting.Sky.Exposure = 0.5f;
        // Fog takes the sky's horizon colour multiplied by exposure, so halving the exposure
        // halves the green channel. Reset then has to bring the exposure back to 1, or the change
        // would reach later tests.
        Assert.Equal(Lighting.Sky.HorizonColor.G * 0.5f, Lighting.EffectiveFogColor.G, 4);
        EngineRuntime.Reset();
        Assert.Equal(1f, Lighting.Sky.Exposure);
    }
}

public sealed class StaticBatcherTests : EngineTestBase
{
    [Fact]
    public void StaticSceneryMergesPerMaterialAndCellWithWorldPositionsAndTintsBaked()
    {
        var root = new SceneObject("Scenery");
        root.Transform.Position = new Vector3(0, 1, 0);
        var red = new Material(Color.Red, "Red");
        var blue = new Material(Color.Blue, "Blue");
        var box = MeshBuilder.CreateBox(Vector3.One);
        // Props 0 to 9 stand at z = 0 and props 10 to 19 at z = 100, with red and blue
        // alternating, so each of the four material and cell pairs holds five boxes.
        for (var i = 0; i < 20; i++)
        {
            var o = SceneObject.CreateChild("Prop" + i, root);
            o.Transform.Position = new Vector3(i * 2f, 1f, i < 10 ? 0f : 100f);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = box;
            r.Material = i % 2 == 0 ? red : blue;
            if (i == 0) r.Tint = Color.Green;
        }
        // The half-transparent tint keeps this prop out of the merge, which is why Combine returns
        // 20 and not 21.
        var ghost = SceneObject.CreateChild("Ghost", root).AddComponent<MeshRenderer>();
        ghost.Mesh = box;
        ghost.Tint = new Color(1, 1, 1, 0.5f);

        Assert.Equal(20, StaticBatcher.Combine(root));
        var batches = new List<MeshRenderer>();
        root.GetComponentsInChildren(batches);
        // Only renderers that still draw are counted. If the merged props stayed enabled beside
        // their batches, they would be drawn twice and the count would exceed five.
        var live = batches.Where(b => b.IsActiveAndEnabled).ToList();
        // Two materials in two cells, plus the see-through prop that stayed on its own.
        Assert.Equal(5, live.Count);
        Assert.Contains(ghost, live);
        var merged = live.Where(b => b.Name == "StaticBatch").ToList();
        // A box has 12 triangles, so 36 indices; 20 boxes must keep all 720 of them.
        Assert.Equal(20 * 36, merged.Sum(b => b.Mesh!.Triangles.Length));
        var all = merged.SelectMany(b => b.Mesh!.Vertices.Select(v => b.Transform.TransformPoint(v))).ToList();
        // This is the far corner of the last prop: its centre (38, 1, 100) plus half a metre on
        // each axis. Applying the root's 1 m height a second time would put it at y = 2.5.
        Assert.Contains(all, v => Vector3.Distance(v, new Vector3(38.5f, 1.5f, 100.5f)) < 1e-3f);
        var redNear = merged.Single(b => b.Material == red && b.WorldBounds.Center.Z < 50f);
        // Prop 0 is red, near and tinted green, so its tint must survive as vertex colours in the
        // near red batch.
        Assert.Contains(Color.Green, redNear.Mesh!.Colors);
    }
}
