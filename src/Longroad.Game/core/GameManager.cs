using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Characters;
using Longroad.Engine.Hosting;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;
using Longroad.Engine.Splines;
using Longroad.Engine.Vehicles;
using Longroad.Game.Track;
using Longroad.Game.Vehicle.Safety;
using Longroad.Game.World.Traffic;

namespace Longroad.Game.Core;

/// <summary>
/// Runs a drive: starts it on foot at a station, switches between the driving and the on-foot view, replaces
/// the player's vehicle, puts vehicle or walker back on the road, places traffic, shows the garage set and
/// loads scenes by index.
/// </summary>
public sealed class GameManager : SceneSingleton<GameManager>, ITrackHost
{
    private const string PlayerTag = "Player";
    private const float SpawnAbovePlayer = 3f;
    private const float UnstuckLift = 3f;

    /// <summary>Build index of the last scene loaded through <see cref="LoadScene"/>.</summary>
    public static int CurrentSceneIndex { get; private set; }

    [ResetOnStart]
    private static void ResetState() => CurrentSceneIndex = 0;

    public SceneObject? playerPackage;
    public so_CarTemplate? so_CarTemplate;
    public so_PlonkoCharacter? plonkoCharacterData;
    public VehicleCamera? vehicleCamera;
    public Camera? characterCamera;
    public Camera? characterShopCamera;
    public World.Characters.Player? player;
    public bool isDriving;
    public int currentCheckPointIndex;
    public VehicleController? currentVehicle;
    public Camera? currentCamera;
    public Transform? spawnStartingCar;
    public SceneObject? carGarage;

    private so_CarTemplate Cars => so_CarTemplate ??= Catalogues.Vehicles;
    private so_PlonkoCharacter Characters => plonkoCharacterData ??= Catalogues.Characters;

    private Action? _resetCamera;

    protected override void Start() => OnGameStart();

    // The chase camera starts its follow over after the unstuck booster moved the vehicle.
    protected override void OnEnabled() => EventManager.OnUsingUnstuckButton += _resetCamera ??= ResetVehicleCamera;

    protected override void OnDisabled()
    {
        if (_resetCamera != null) EventManager.OnUsingUnstuckButton -= _resetCamera;
    }

    private static void ResetVehicleCamera() => VehicleManager.ActivePlayerCamera?.ResetFollow();

    // ---- start and views ----

    public void OnGameStart()
    {
        SetCamera(characterCamera, true);
        SetRig(false);
        currentCamera = characterCamera;
        if (player != null) player.SceneObject.SetActive(true);

        // The remembered volumes: the shared one on the listener and the vehicle sounds, music and effects on their buses.
        UI.Sound.VolumeSettings.Apply();
        if (vehicleCamera != null) VehicleManager.ActivePlayerCamera = vehicleCamera;
        PointWeatherAtCamera();

        if (player == null) return;
        StageManager.Instance?.SpawnPlayerToClosetStation();
        if (ExtraDataManager.Instance.IsFinishTutorial())
        {
            SpawnCar(currentCheckPointIndex);
            SpawnCar(currentCheckPointIndex + 1);
            SpawnSaveVehicle();
        }
        SetUpProgressBarForView();
    }

    public void SwitchToDrivingView(VehicleController vehicle)
    {
        currentCamera = VehicleCameraView;
        SetCamera(characterCamera, false);
        SetRig(true);

        currentVehicle = vehicle;
        isDriving = true;
        VehicleManager.RegisterPlayerVehicle(vehicle, true, true);

        if (player != null) player.SceneObject.SetActive(false);
        vehicle.SceneObject.Tag = PlayerTag;
        if (Vehicle.Hud.UIDashboardDisplay.HaveInstance) Vehicle.Hud.UIDashboardDisplay.Instance.SetActiveCharacterButton(false);
        SetUpProgressBarForView();
        VehicleManager.AnnounceVehicleChange();
        PointWeatherAtCamera();

        // Getting on a vehicle is what the first-run tutorial teaches. With no tutorial in the scene, the first
        // boarding completes it: traffic starts, and later drives begin with the saved vehicle parked.
        var data = ExtraDataManager.Instance;
        if (!data.IsFinishTutorial() && !UI.UIManager.IsTutorialRunning) data.SetFinishTutorial(1);
    }

    public void SwitchToCharacterView()
    {
        SetCamera(characterCamera, true);
        SetRig(false);
        currentCamera = characterCamera;
        if (player != null) player.SceneObject.SetActive(true);

        var vehicle = VehicleManager.ActivePlayerVehicle;
        if (vehicle != null && player != null)
        {
            var right = vehicle.Transform.Right;
            var offset = right.Length() > 1e-5f ? Vector3.Normalize(right) : Vector3.Zero;
            // Out on the driver's side, clear of the body (and of anything parked beside it).
            // The body's half width across its own right-hand side, from its box in the world.
            var beside = vehicle.Rigidbody != null && Engine.Physics.PhysicsWorld.TryBoundsOf(vehicle.Rigidbody, out var min, out var max)
                ? Vector3.Dot(Vector3.Abs(offset), max - min) * 0.5f + SpawnClearance.FigureHalfSize.X + 0.2f
                : 1f;
            var spot = SpawnClearance.FindClear(vehicle.Transform.Position - offset * beside, vehicle.Transform.Rotation,
                SpawnClearance.FigureHalfSize, player.Motor?.Rigidbody, out _);
            player.Teleport(spot, player.Transform.Rotation);
        }
        VehicleManager.DeRegisterPlayerVehicle();
        isDriving = false;
        if (Vehicle.Hud.UIDashboardDisplay.HaveInstance) Vehicle.Hud.UIDashboardDisplay.Instance.SetActiveCharacterButton(true);
        VehicleManager.AnnounceVehicleChange();
        PointWeatherAtCamera();
        SetUpProgressBarForView();
    }

    public bool IsDriving() => isDriving;

    public void SetVehicleCameraDistance(float distance)
    {
        if (vehicleCamera != null) vehicleCamera.TPDistance = distance;
    }

    public void DisplayCarGargage()
    {
        carGarage?.SetActive(true);
        World.Weather.WeatherManager.Find()?.DisableWeather();
        SetRig(false);
        SetCamera(characterCamera, false);
        // The garage screen looks into the set through its own camera.
        if (Templates.Exists(UI.Shop.ShopBuilder.TemplatePath)) UI.UIManager.Instance?.OpenUI<UI.Shop.VehicleGarageUI>();
    }

    public void HideCarGargage()
    {
        carGarage?.SetActive(false);
        if (World.Weather.WeatherManager.Find() is { } weather) weather.isUsingWeather = true;
        if (isDriving) SetRig(true);
        else SetCamera(characterCamera, true);
    }

    public void DisplayCharacterPreview(bool active)
    {
        SetCamera(characterCamera, !active);
        SetCamera(characterShopCamera, active);
    }

    // ---- vehicles ----

    public void SpawnSaveVehicle()
    {
        if (spawnStartingCar == null) return;
        var template = GetVehicleTemplate(ExtraDataManager.Instance.GetCurrentVehicle());
        if (template == null) return;
        var at = SpawnClearance.FindClear(spawnStartingCar.Position, spawnStartingCar.Rotation, SpawnClearance.VehicleHalfSize, null, out _);
        var vehicle = VehicleManager.Spawn(template, at, spawnStartingCar.Rotation, false, false, false);
        if (vehicle != null) currentVehicle = vehicle;
    }

    public void SpawnNewCar(CarType carType)
    {
        if (player == null) return;
        var template = GetVehicleTemplate(carType);
        if (template == null) return;
        // Brought to the figure, but never down on a bot or a traffic car standing next to it.
        var previous = currentVehicle;
        var foot = SpawnClearance.FindClear(player.Transform.Position, player.Transform.Rotation, SpawnClearance.VehicleHalfSize,
            player.Motor?.Rigidbody, out _, previous?.Rigidbody);
        var position = foot + Vector3.UnitY * SpawnAbovePlayer;
        var vehicle = VehicleManager.Spawn(template, position, player.Transform.Rotation, true, true, true);
        if (vehicle == null) return;
        if (previous != null && !ReferenceEquals(previous, vehicle) && Component.Exists(previous))
            Objects.Destroy(previous.SceneObject);
        currentVehicle = vehicle;
        SwitchToDrivingView(vehicle);
    }

    public void GetBackCurrentVehicle() => SpawnNewCar(ExtraDataManager.Instance.GetCurrentVehicle());

    public void ChangeCar(CarType carType)
    {
        var old = VehicleManager.ActivePlayerVehicle;
        if (old == null) return;
        var position = old.Transform.Position;
        var rotation = old.Transform.Rotation;
        VehicleManager.DeRegisterPlayerVehicleAndDestroy();
        var template = GetVehicleTemplate(carType);
        if (template == null) return;
        var vehicle = VehicleManager.Spawn(template, position + Vector3.UnitY * SpawnAbovePlayer, rotation, true, true, true);
        if (vehicle == null) return;
        currentVehicle = vehicle;
        vehicle.SceneObject.Tag = PlayerTag;
        if (vehicle.Rigidbody != null)
        {
            vehicle.Rigidbody.Velocity = Vector3.Zero;
            vehicle.Rigidbody.AngularVelocityRadians = Vector3.Zero;
        }
        SetUpProgressBarForView();
    }

    public SceneObject? GetVehicleTemplate(CarType carType) => Cars.GetCarTemplate(carType);

    public CarInfor? GetCarInfor(CarType carType) => Cars.GetCarInfor(carType);

    public PlonkoCharacterInfor? GetPlonkoCharacterInfor(Plonko plonko) => Characters.GetPlonkoCharacterInfor(plonko);

    public SceneObject? GetPlonkoModel(Plonko plonko) => Characters.GetPlonkoModel(plonko);

    // ---- checkpoints and respawn ----

    public void SetCurrentCheckpointIndex(int checkpointIndex)
    {
        currentCheckPointIndex = checkpointIndex;
        // On foot the bar keeps following the walker on the piece it was given.
        var vehicle = VehicleManager.ActivePlayerVehicle;
        if (vehicle != null) SetUpProgressBar(vehicle.Transform, SplineOf(checkpointIndex), checkpointIndex);
    }

    public int GetCurrentCheckpointIndex() => currentCheckPointIndex;

    public void RespawnVehicle(Vector3 position, Quaternion rotation)
    {
        var vehicle = VehicleManager.ActivePlayerVehicle;
        if (vehicle == null) return;
        var body = vehicle.Rigidbody;
        if (body != null)
        {
            // A traffic car or a bot standing on the spot moves the vehicle along, not into it.
            position = SpawnClearance.FindClear(position, rotation, body, SpawnClearance.VehicleHalfSize, out _);
            body.SetPose(position, rotation);
            body.Velocity = Vector3.Zero;
            body.AngularVelocityRadians = Vector3.Zero;
        }
        else
        {
            vehicle.Transform.SetPositionAndRotation(position, rotation);
        }
        var safety = vehicle.GetComponent<VehicleSafety>();
        safety?.StopInput();
        vehicle.SceneObject.SetActive(false);
        vehicle.SceneObject.SetActive(true);
        safety?.DisableOverrideInputs(true);
        // The chase camera starts again straight behind the vehicle rather than sweep across the world.
        ResetVehicleCamera();
    }

    public void RespawnToCurrentCheckpoint()
    {
        var spawn = StageManager.Instance?.GetCheckpointSpawnTransform(currentCheckPointIndex);
        if (spawn != null) RespawnVehicle(spawn.Position, spawn.Rotation);
    }

    public void RespawnCurrentVehicleToCheckpoint(int checkpointIndex)
    {
        var spawn = StageManager.Instance?.GetCheckpointSpawnTransform(checkpointIndex);
        if (spawn != null) RespawnVehicle(spawn.Position, spawn.Rotation);
        currentCheckPointIndex = checkpointIndex;
        SetUpProgressBarForView();
    }

    public void RespawnPlayerToCurrentCheckpoint()
    {
        var spawn = StageManager.Instance?.GetCheckpointSpawnTransform(currentCheckPointIndex);
        if (spawn != null && player != null) player.Teleport(ClearForFigure(spawn.Position, spawn.Rotation), spawn.Rotation);
    }

    private Vector3 ClearForFigure(Vector3 position, Quaternion rotation) =>
        SpawnClearance.FindClear(position, rotation, SpawnClearance.FigureHalfSize, player?.Motor?.Rigidbody, out _);

    public void SpawnPlayerToCheckPoint(int checkpointIndex)
    {
        if (player == null) return;
        var spawn = StageManager.Instance?.GetCheckpointSpawnTransform(checkpointIndex);
        if (spawn != null)
        {
            player.IsKinematic = true;
            player.Teleport(ClearForFigure(spawn.Position, spawn.Rotation), spawn.Rotation);
            player.IsKinematic = false;
        }
        currentCheckPointIndex = checkpointIndex;
        SetUpProgressBarForView();
    }

    // ---- the level progress bar ----

    /// <summary>
    /// Points the HUD's progress bar at <paramref name="vehicleTransform"/> on <paramref name="splineComputer"/>
    /// showing level <paramref name="currentLevel"/>; nothing before the first-run tutorial is over.
    /// </summary>
    public void SetUpProgressBar(Transform? vehicleTransform, Spline? splineComputer, int currentLevel)
    {
        if (!ExtraDataManager.Instance.IsFinishTutorial()) return;
        var bar = Track.Progress.ProgressBar.Find();
        if (bar == null) return;
        var stage = StageManager.Instance;
        var offset = stage != null && stage.IsLive(currentLevel) ? stage.GetCheckPointPercent(currentLevel) : 0f;
        bar.SetUp(vehicleTransform, splineComputer, currentLevel, offset);
    }

    /// <summary>The bar for the current view: the vehicle while driving, else the walker, on the current piece.</summary>
    public void SetUpProgressBarForView()
    {
        var tracked = isDriving && currentVehicle != null ? currentVehicle.Transform : player?.Transform;
        SetUpProgressBar(tracked, SplineOf(currentCheckPointIndex), currentCheckPointIndex);
    }

    public void RevivePlayerVehicle()
    {
        var safety = VehicleManager.ActivePlayerVehicle?.GetComponent<VehicleSafety>();
        if (safety == null) return;
        RespawnVehicle(safety.last10sSafePosition, SafeRotation(safety.last10sSafeRotation));
    }

    public void FlipCar() => VehicleManager.ActivePlayerVehicle?.GetComponent<VehicleSafety>()?.FlipCar();

    public void UnstuckBooster()
    {
        var vehicle = VehicleManager.ActivePlayerVehicle;
        var spline = SplineOf(currentCheckPointIndex);
        if (vehicle == null || spline == null) return;
        var sample = new SplineSample();
        spline.Project(vehicle.Transform.Position, ref sample, 0, 1);
        RespawnVehicle(sample.Position + Vector3.UnitY * UnstuckLift, sample.Rotation);
        EventManager.CallOnPlayerVehicleStuck("Disable", false);
        EventManager.CallOnUsingUnstuckButton();
    }

    public void MovePlayerPackage(Vector3 position, Quaternion rotation)
    {
        if (playerPackage == null) return;
        playerPackage.Transform.SetPositionAndRotation(position, rotation);
        // The walker's body keeps its own pose in the physics world; move it with the package.
        player?.Teleport(player.Transform.Position, player.Transform.Rotation);
    }

    // ---- traffic and pools ----

    public void SpawnCar(int i)
    {
        var stage = StageManager.Instance;
        var traffic = AutoCarManager.Instance;
        if (stage == null || traffic == null || !stage.CheckCheckpointAvailbility(i)) return;
        var spawn = stage.GetCheckpointSpawnTransform(i);
        if (spawn == null) return;
        // A checkpoint's spot taken by the player's vehicle, the figure or another car: use a free one near
        // it, or skip this car rather than drop it inside something.
        var at = SpawnClearance.FindClear(spawn.Position, spawn.Rotation, SpawnClearance.VehicleHalfSize, null, out var free);
        if (!free) return;
        var car = traffic.SpawnCar(at, spawn.Rotation);
        if (car == null) return;
        car.canControl = false;
        var ai = car.GetComponent<AICar>();
        if (ai == null) return;
        ai.SetSplineComputer(stage.GetSplineComputer(i), i);
        ai.OnInit();
    }

    public void SpawnCar()
    {
        SpawnCar(currentCheckPointIndex);
        SpawnCar(currentCheckPointIndex + 1);
    }

    public void CollectAllPoolUnit()
    {
        World.Characters.CharacterBotManager.Find()?.CollectAllBot();
        SimplePool.CollectAll();
    }

    // ---- other ----

    public void LoadScene(int index)
    {
        // A trace of the scene change, not a fault: an error line here would bury real ones.
        Log.Info("Load Scene: " + index);
        CurrentSceneIndex = index;
        Engine.Scene.Scenes.Load(index);
    }

    /// <summary>The on-foot player wears the saved character again (after a preview or a purchase).</summary>
    public void UpdateCurrentPlayerModel() => player?.OnInit();

    /// <summary>Shows a character kind on the on-foot player without saving it (the shop's preview).</summary>
    public void PreviewCharacter(Plonko plonko) => player?.SetPlonkoCharacter(plonko);

    public void CheckCoin() => Log.Info("Coin: " + ExtraDataManager.Instance.GetCoin());

    public void SetCoin(int coin) => ExtraDataManager.Instance.Money = coin;

    public void ClearObtainVehicle() => ExtraDataManager.Instance.ClearObtainVehicle();

    public void ClearCharacterList() => ExtraDataManager.Instance.ClearObtainCharacter();

    private static Spline? SplineOf(int index)
    {
        var stage = StageManager.Instance;
        return stage != null && stage.IsLive(index) ? stage.GetSplineComputer(index) : null;
    }

    /// <summary>Before the first grounded sample the safe rotation is all zeros; treat that as no turn.</summary>
    private static Quaternion SafeRotation(Quaternion q) => q.LengthSquared() < 1e-6f ? Quaternion.Identity : Quaternion.Normalize(q);

    /// <summary>The camera that renders for the chase rig (a child of it, or the rig itself).</summary>
    private Camera? VehicleCameraView => vehicleCamera?.SceneObject.GetComponentInChildren<Camera>(true);

    // Rain, snow and sand fall in front of whichever camera the player sees through.
    private void PointWeatherAtCamera() => World.Weather.WeatherManager.Find()?.SetRainCameraRender(currentCamera);

    private void SetRig(bool on)
    {
        if (vehicleCamera != null) vehicleCamera.SceneObject.SetActive(on);
    }

    private static void SetCamera(Camera? camera, bool on)
    {
        if (camera != null) camera.SceneObject.SetActive(on);
    }
}
