/*
 * Checks the coordinate conventions of Transform and MathX, conversion between parent and child
 * space, what Objects.Instantiate copies, and how templates are looked up by path. Setting and
 * Holder exist to give the copier one example each of lists, arrays, nested objects, private
 * fields and properties. Positions are compared through Near because rotation leaves small
 * rounding errors.
 */
using System.Numerics;
using Longroad.Engine.Scene;

namespace Longroad.Engine.Tests.Scene;

public sealed class TransformAndCopyTests : EngineTestBase
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void AxesFollowTheLeftHandedYUpConvention()
    {
        var t = new SceneObject("t").Transform;
        t.EulerAngles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, t.Forward);
        Near(-Vector3.UnitZ, t.Right);
        // A negative pitch tilts the view upwards, so -90 degrees points forward along +Y.
        t.EulerAngles = new Vector3(-90, 0, 0);
        Near(Vector3.UnitY, t.Forward);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(0f, 270f, 0f)]
    [InlineData(45f, 0f, 350f)]
    [InlineData(300f, 100f, 5f)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        // Rotations are compared, not angles, because different Euler triples can describe the
        // same rotation.
        var q = MathX.Euler(x, y, z);
        var back = MathX.Euler(MathX.ToEuler(q));
        Assert.True(MathX.Angle(q, back) < 0.01f);
    }

    [Fact]
    public void ParentedPosesConvertBothWays()
    {
        var parent = new SceneObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c").Transform;
        child.Position = new Vector3(10, 0, 4);
        child.SetParent(parent, worldPositionStays: true);
        Near(new Vector3(10, 0, 4), child.Position);
        // The child is 4 m along +Z from the parent. The parent's right axis is -Z after its
        // 90-degree yaw, so that is -4 on local X, and dividing by the scale of 2 gives -2.
        Near(new Vector3(-2, 0, 0), child.LocalPosition);
        Near(new Vector3(12, 0, 0), parent.TransformPoint(new Vector3(0, 0, 1)));
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(new Vector3(12, 0, 0)));
        // Directions ignore scale: the result keeps length 1 under a parent scaled by 2, whereas
        // the point above moved 2 m.
        Near(Vector3.UnitX, parent.TransformDirection(Vector3.UnitZ));

        parent.Position += new Vector3(0, 5, 0);
        Near(new Vector3(10, 5, 4), child.Position);
        // The child already hangs below the parent, so this would close a loop and is refused.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
    }

    [Serializable]
    public sealed class Setting
    {
        public int Amount;
        public SceneObject? Target;
    }

    private sealed class Holder : Component
    {
        public List<SceneObject> Items = new();
        public Setting[] Settings = [];
        public Setting? One;
        /// <summary>
        /// The attribute makes this private field part of the copied data. The plain private field
        /// below is not copied and starts again at its initial 5.
        /// </summary>
        [SerializeField] private int _secret;
        private int _runtime = 5;
        public int Auto { get; set; }

        public int Secret { get => _secret; set => _secret = value; }
        public int Runtime { get => _runtime; set => _runtime = value; }
    }

    [Fact]
    public void CopiesAuthoredDataAndRemapsReferencesButNotRunTimeState()
    {
        var template = SceneObject.CreateTemplate("T");
        var child = SceneObject.CreateChild("C", template);
        var h = template.AddComponent<Holder>();
        h.Items.Add(child);
        h.Settings = [new Setting { Amount = 3, Target = child }];
        // Two fields share one Setting. The copy must hold one new Setting in both places, not two
        // separate ones.
        h.One = h.Settings[0];
        h.Secret = 11;
        h.Runtime = 99;
        h.Auto = 4;
        h.Enabled = false;

        var copy = Objects.Instantiate(template).GetComponent<Holder>()!;
        var copiedChild = copy.Transform.Find("C")!.SceneObject;
        Assert.NotSame(h.Items, copy.Items);
        Assert.Same(copiedChild, copy.Items[0]);
        Assert.NotSame(h.Settings[0], copy.Settings[0]);
        Assert.Same(copiedChild, copy.Settings[0].Target);
        Assert.Same(copy.Settings[0], copy.One);
        Assert.Equal((11, 5, 4), (copy.Secret, copy.Runtime, copy.Auto));
        Assert.False(copy.Enabled);

        copy.Settings[0].Amount = 8;
        Assert.Equal(3, h.Settings[0].Amount);
    }

    [Fact]
    public void TemplatesLoadByPathAndByFolder()
    {
        var a = SceneObject.CreateTemplate("A");
        a.AddComponent<Holder>();
        Templates.Register("Pool/A", a);
        // A template can also be registered as a factory. The folder search has to include it
        // along with the ready-made one.
        Templates.Register("Pool/B", () =>
        {
            var b = SceneObject.CreateTemplate("B");
            b.AddComponent<Holder>();
            return b;
        });
        // Outside the Pool folder and without a Holder, so it must not add to the count of two.
        Templates.Register("UI/C", SceneObject.CreateTemplate("C"));
        Assert.Same(a, Templates.Load("Pool/A"));
        Assert.Equal(2, Templates.LoadAll<Holder>("Pool").Count);
        Assert.Null(Templates.Load("Pool/Missing"));
        Assert.Throws<ArgumentException>(() => Templates.Register("X", new SceneObject("live")));
    }
}
