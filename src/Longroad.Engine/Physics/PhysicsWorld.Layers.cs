
namespace Longroad.Engine.Physics;

// Collision layers: which layers touch which, and layer masks.
public static partial class PhysicsWorld
{
    /// <summary>Whether objects on layers <paramref name="a"/> and <paramref name="b"/> touch (and trigger) each other.</summary>
    public static bool GetLayerCollision(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return (LayerMatrix[a] & (1u << b)) != 0;
    }

    public static void SetLayerCollision(int a, int b, bool collide)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (collide)
        {
            LayerMatrix[a] |= 1u << b;
            LayerMatrix[b] |= 1u << a;
        }
        else
        {
            LayerMatrix[a] &= ~(1u << b);
            LayerMatrix[b] &= ~(1u << a);
        }
    }

    /// <summary>A layer mask holding the given layer numbers.</summary>
    public static int MaskOf(params int[] layers)
    {
        var m = 0;
        foreach (var l in layers)
        {
            CheckLayer(l);
            m |= 1 << l;
        }
        return m;
    }


    internal static bool LayersCollide(Collider a, Collider b) => (LayerMatrix[a.SceneObject.Layer] & (1u << b.SceneObject.Layer)) != 0;

    private static uint[] NewMatrix()
    {
        var m = new uint[32];
        Array.Fill(m, uint.MaxValue);
        return m;
    }

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0..31.");
    }
}
