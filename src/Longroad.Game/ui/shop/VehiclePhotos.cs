using Longroad.Engine;
using Longroad.Engine.Hosting;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;
using Longroad.Engine.UI;
using Longroad.Engine.Vehicles;
using Longroad.Game.Core;

namespace Longroad.Game.UI.Shop;

/// <summary>
/// Photographs every player vehicle on the showroom spot when the driving scene starts, one per drawn frame,
/// for the garage's tiles: a new vehicle in the catalogue gets its picture without anyone drawing it. Kept
/// for the life of the process; without a window nothing is taken and the tiles show their painted car.
/// </summary>
public sealed class VehiclePhotos : Component
{
    public const int Width = 240, Height = 160;

    private static readonly Dictionary<CarType, UiSprite> Taken = new();

    /// <summary>Raised when a picture is ready (the tiles on show take it at once).</summary>
    public static event Action<CarType>? Ready;

    public SceneObject? garage;

    private int _next;
    private VehicleController? _sitter;
    private bool _waiting;
    private bool _activatedSet;
    private Action<byte[]>? _done;

    [ResetOnStart]
    private static void Reset()
    {
        Taken.Clear();
        Ready = null;
    }

    /// <summary>The photograph of <paramref name="type"/>, or null before it was taken.</summary>
    public static UiSprite? Of(CarType type) => Taken.GetValueOrDefault(type);

    protected override void Start()
    {
        if (EngineRuntime.IsHeadless || garage == null) Finish();
    }

    protected override void OnLateFrame()
    {
        if (_waiting || garage == null) return;
        if (_sitter != null)
        {
            Objects.Destroy(_sitter.SceneObject);
            _sitter = null;
        }
        while (_next < so_CarTemplate.PlayerKindCount && Taken.ContainsKey((CarType)_next)) _next++;
        if (_next >= so_CarTemplate.PlayerKindCount)
        {
            Finish();
            return;
        }
        // The player opened the garage: its own copies stand on the spot; wait until it is closed.
        if (VehicleGarageUI.Instance is { } open && open.SceneObject.ActiveInHierarchy)
        {
            _activatedSet = false;
            return;
        }
        var spot = garage.Transform.Find(ShowroomBuilder.SpotName);
        var camera = garage.Transform.Find(ShowroomBuilder.TileCameraName)?.SceneObject.GetComponent<Camera>();
        var template = Catalogues.Vehicles.GetCarTemplate((CarType)_next);
        if (spot == null || camera == null || template == null)
        {
            Finish();
            return;
        }
        if (!garage.ActiveSelf)
        {
            garage.SetActive(true);
            _activatedSet = true;
        }
        _sitter = VehicleManager.Spawn(template, spot.Position, spot.Rotation, false, false, false);
        if (_sitter.Rigidbody != null) _sitter.Rigidbody.IsKinematic = true;
        _waiting = true;
        CameraSnapshot.Take(camera, Width, Height, _done ??= OnTaken);
    }

    private void OnTaken(byte[] rgba)
    {
        var type = (CarType)_next;
        Taken[type] = new UiSprite("Photo " + type, Width, Height, rgba);
        _waiting = false;
        _next++;
        Ready?.Invoke(type);
    }

    private void Finish()
    {
        if (_sitter != null) Objects.Destroy(_sitter.SceneObject);
        _sitter = null;
        var open = VehicleGarageUI.Instance is { } g && g.SceneObject.ActiveInHierarchy;
        if (_activatedSet && garage != null && !open) garage.SetActive(false);
        _activatedSet = false;
        Enabled = false;
    }
}
