/*
 * Photographs crash damage in a real window, either over a whole autopilot drive or close up in a
 * small scene of its own. Run's drive is a state machine inside a late-frame hook: stage rises by
 * one as each condition is met, and some steps request a picture, set up the crash or move the
 * camera. The hook reads the autopilot, its garage visit and the vehicle's deformer, and asks the
 * app to quit after the last stage or when real time runs out. Closeup instead builds a scene with
 * two sedans and a wall and works from fixed frame counts. In both, figures are printed once
 * DesktopHost.Run has returned.
 */
using Longroad.Engine;
using Longroad.Engine.Hosting;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;
using Longroad.Engine.Vehicles;
using Longroad.Game.Autopilot;
using Longroad.Game.Scenes;
using Longroad.Game.Vehicle.Deform;
using Time = Longroad.Engine.Timing.Time;

namespace Longroad.Bench.Benchmarks;

/// <summary>
/// The crash-and-repair loop in a real window, driven by the autopilot with a crash drill a few seconds
/// in: it scrapes a garage wall, smokes, drives through the next repair garage and carries on. Writes
/// pictures of the same vehicle before the crash, dented and smoking, at the closed garage doors, and
/// repaired. Arguments: <c>--shots DIR</c> (default out/repair), <c>--seconds S</c> (most real time, default 240),
/// <c>--width W --height H</c>; <c>--closeup FILE</c> instead photographs, close to, two sedans of one
/// kind after one has been driven into a wall at 16 m/s (the wall is then taken away).
/// </summary>
public sealed class RepairDemo : IBenchmark
{
    public string Name => "repair-demo";

    public string Description => "window: the autopilot crashes, smokes and is mended at a repair garage; pictures of each stage";

    public void Run(BenchOutput output, string[] args)
    {
        var shots = Path.Combine("out", "repair");
        var seconds = 240f;
        var width = 1280;
        var height = 720;
        string? closeup = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--closeup" && i + 1 < args.Length) closeup = args[++i];
            else if (args[i] == "--shots" && i + 1 < args.Length) shots = args[++i];
            else if (args[i] == "--seconds" && i + 1 < args.Length) seconds = float.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            else if (args[i] == "--width" && i + 1 < args.Length) width = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            else if (args[i] == "--height" && i + 1 < args.Length) height = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
        }
        // The close-up replaces the drive entirely, so --shots and --seconds have no effect on it.
        if (closeup != null)
        {
            Closeup(output, closeup, width, height);
            return;
        }
        Directory.CreateDirectory(shots);
        // Returns the directory that holds bench.log, which is reported at the end.
        var dataDir = DrivingBenchmark.Prepare("repair-demo");
        var written = new List<string>();
        var stage = 0;
        // Game time of the latest event that a later stage measures its delay from.
        var mark = 0f;
        var distance = 0f;
        var started = System.Diagnostics.Stopwatch.StartNew();

        // Requests a picture and lists its path straight away, so the list shows what was asked
        // for, not what is known to be on disk.
        void Shot(string name)
        {
            var path = Path.Combine(shots, name + ".png");
            FrameCapture.Request(path);
            written.Add(path);
            Log.Info($"repair-demo: {name} at {Time.GameTime:0.0} s");
        }

        FrameHooks.Add(FramePhase.AfterLateFrame, 1000, _ =>
        {
            // The limit is real time and includes loading, while the stages below use game time.
            // It ends a run whose next condition never comes true.
            if (started.Elapsed.TotalSeconds > seconds)
            {
                App.RequestQuit();
                return;
            }
            var pilot = Objects.FindFirst<AutopilotDriver>();
            var vehicle = VehicleManager.ActivePlayerVehicle;
            // Until the scene has produced the pilot, the vehicle and its deformer, frames pass
            // without advancing the stage.
            if (pilot == null || vehicle == null) return;
            var body = vehicle.GetComponent<MeshDeformer>();
            if (body == null) return;
            var visit = pilot.garageVisit;
            switch (stage)
            {
                // Arms the drill with 12 s, which leaves room for the undamaged picture taken 6 s
                // after this moment.
                case 0:
                    pilot.crashDrillSeconds = 12f;
                    mark = Time.GameTime;
                    stage = 1;
                    break;
                case 1 when Time.GameTime - mark > 6f:
                    Shot("1-before");
                    stage = 2;
                    break;
                // Waits for a real dent, not for a fixed time, since the moment of impact depends
                // on the drive. The drill value is then zeroed, and the picture follows 1.5 s
                // later.
                case 2 when body.CalculateDeformationLevel() > 0f:
                    mark = Time.GameTime;
                    pilot.crashDrillSeconds = 0f;
                    stage = 3;
                    break;
                case 3 when Time.GameTime - mark > 1.5f:
                    Shot("2-dented");
                    stage = 4;
                    break;
                // Catches the doors on the move: 60 is passed on the way to the 100 that the next
                // stage takes as closed.
                case 4 when visit.Current == GarageVisit.Phase.Inside && visit.Target != null && visit.Target.FrontDoorScale > 60f:
                    Shot("3-doors-closing");
                    // As a player would with the mouse wheel: the camera in close, so it is inside with the car.
                    if (VehicleManager.ActivePlayerCamera is { } cam)
                    {
                        // Remembered so that stage 6 can restore it. If there is no camera,
                        // distance stays 0 and the restore is skipped.
                        distance = cam.TPDistance;
                        cam.TPDistance = VehicleCamera.MinDistance;
                    }
                    stage = 5;
                    break;
                case 5 when visit.Target != null && visit.Target.FrontDoorScale >= 100f && Time.GameTime - mark > 0f:
                    Shot("4-inside-doors-closed");
                    stage = 6;
                    break;
                // Leaving marks the end of the repair. The camera goes back to its old distance,
                // and 2.5 s pass before the last picture so that the car can drive clear.
                case 6 when visit.Current == GarageVisit.Phase.Leaving:
                    if (VehicleManager.ActivePlayerCamera is { } back && distance > 0f) back.TPDistance = distance;
                    mark = Time.GameTime;
                    stage = 7;
                    break;
                case 7 when Time.GameTime - mark > 2.5f:
                    Shot("5-repaired");
                    stage = 8;
                    mark = Time.GameTime;
                    break;
                // The extra second leaves frames for the last capture before the app quits.
                case 8 when Time.GameTime - mark > 1f:
                    App.RequestQuit();
                    break;
            }
        });
        var options = new LaunchOptions { Width = width, Height = height };
        options.Extra["autopilot"] = "true";
        DesktopHost.Run(options, () => Scenes.Load(DrivingScene.BuildIndex));
        Log.DetachFile();
        // 8 means that every picture was requested; a lower number names the stage whose condition
        // was still being waited for.
        output.Figure("stages reached", stage, "of 8");
        foreach (var w in written) output.Figure("picture", w);
        output.Figure("log", Path.Combine(dataDir, "bench.log"));
    }

    /// <summary>
    /// Must not clash with other registered scene indexes, such as 900 to 902 in RenderBenchmark.
    /// </summary>
    private const int CloseupScene = 912;

    /// <summary>
    /// The scene builder runs inside DesktopHost.Run and hands the crashed car's deformer out
    /// through dented, which is read after the window closes. If the scene was never built, the
    /// damage is reported as 0.
    /// </summary>
    private static void Closeup(BenchOutput output, string file, int width, int height)
    {
        DrivingBenchmark.Prepare("repair-closeup");
        MeshDeformer? dented = null;
        Scenes.Register(CloseupScene, "Dent close-up", _ =>
        {
            // Has to come before Templates.Load below, which looks the sedan up by its path.
            Longroad.Game.Vehicle.Models.VehicleTemplates.RegisterAll(Longroad.Game.Vehicle.Models.VehicleKinds.Shipped);
            var sun = new SceneObject("Sun");
            sun.Transform.Rotation = MathX.Euler(50f, -35f, 0f);
            sun.AddComponent<Light>().Intensity = 0.95f;
            var ground = new SceneObject("Ground");
            ground.AddComponent<MeshRenderer>().Mesh = MeshBuilder.CreatePlane(new System.Numerics.Vector2(400, 400), 8, 8, new Color(0.45f, 0.78f, 0.33f));
            ground.Transform.Position = new System.Numerics.Vector3(0, 0, 0);
            var floor = new SceneObject("Floor");
            // The collider is 1 thick and centred at -0.5, so its top lies at y = 0, level with
            // the visible ground.
            floor.Transform.Position = new System.Numerics.Vector3(0, -0.5f, 0);
            floor.AddComponent<Longroad.Engine.Physics.BoxCollider>().Size = new System.Numerics.Vector3(400, 1, 400);
            var wall = new SceneObject("Wall") { Layer = Longroad.Game.Core.WorldLayers.Walls };
            // The wall covers x from -2.7 to 0.3 while the car drives along x = 0, so it strikes
            // mostly one side of the front. Its near face at z = 11.5 is 17.5 units from the car's
            // centre, about 1.1 s at 16 m/s.
            wall.Transform.Position = new System.Numerics.Vector3(-1.2f, 1.5f, 12f);
            wall.AddComponent<Longroad.Engine.Physics.BoxCollider>().Size = new System.Numerics.Vector3(3f, 3f, 1f);
            var wallLook = wall.AddComponent<MeshRenderer>();
            wallLook.Mesh = MeshBuilder.CreateBox(new System.Numerics.Vector3(3f, 3f, 1f), new Color(0.7f, 0.7f, 0.72f));
            var template = Templates.Load(Longroad.Game.Vehicle.Models.VehicleTemplates.PathOf(Longroad.Game.Core.CarType.OldSedan))!;
            // Comes from the same template but stands at x = 4, out of the other car's path, as an
            // undamaged comparison.
            var clean = Objects.Instantiate(template, new System.Numerics.Vector3(4f, 0.9f, 4f), System.Numerics.Quaternion.Identity).GetComponent<VehicleController>()!;
            var car = Objects.Instantiate(template, new System.Numerics.Vector3(0f, 0.9f, -6f), System.Numerics.Quaternion.Identity).GetComponent<VehicleController>()!;
            clean.canControl = car.canControl = false;
            dented = car.GetComponent<MeshDeformer>();
            car.GetComponent<Longroad.Engine.Physics.RigidBody>()!.Velocity = new System.Numerics.Vector3(0f, 0f, 16f);
            var cam = new SceneObject("Camera");
            cam.Transform.Position = new System.Numerics.Vector3(-3.8f, 2.4f, 14.5f);
            cam.Transform.LookAt(new System.Numerics.Vector3(0.5f, 0.5f, 8.5f));
            cam.AddComponent<Camera>();
        });
        var frame = 0;
        FrameHooks.Add(FramePhase.AfterLateFrame, 1000, _ =>
        {
            frame++;
            // The wall goes once the car has hit it, so the camera sees the front.
            if (frame == 120) Objects.FindAll<Longroad.Engine.Physics.BoxCollider>().Find(c => c.SceneObject.Name == "Wall")?.SceneObject.SetActive(false);
            // Thirty frames after the wall is hidden. These steps count frames, not seconds, so
            // the wall must have been hit by frame 120.
            if (frame == 150) FrameCapture.Request(file);
            if (frame == 152) App.RequestQuit();
        });
        DesktopHost.Run(new LaunchOptions { Width = width, Height = height }, () => Scenes.Load(CloseupScene));
        Log.DetachFile();
        output.Figure("picture", file);
        output.Figure("damage level of the crashed sedan", dented?.CalculateDeformationLevel() ?? 0, "units");
    }
}
