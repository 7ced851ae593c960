/*
 * Builds a fixed physics scene of road meshes, a flat plaza, vehicles and walkers, then measures
 * it in two ways. Step runs only the components' physics work and the world step, while
 * EngineLoop.RunFrame covers a whole frame. The governors and CircleWalk feed inputs as the
 * simulation runs, so vehicles and characters stay in motion without a player. Counts of moving
 * and grounded bodies are taken at the end, to show whether the measured scene was still the
 * intended one.
 */
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Characters;
using Longroad.Engine.Hosting;
using Longroad.Engine.Physics;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;
using Longroad.Engine.Vehicles;

namespace Longroad.Bench.Benchmarks;

/// <summary>
/// One physics step of a busy stretch of road: 12 vehicles (the player's, ten traffic cars, one parked)
/// on five triangle-mesh road pieces and 20 walking characters. Reports the median and 95th-percentile
/// cost of a step (components' physics step, world step, event delivery) and the bytes allocated per
/// step once warm.
/// </summary>
public sealed class PhysicsBenchmark : IBenchmark
{
    public string Name => "physics";

    public string Description => "one physics step: 12 vehicles on five road pieces and 20 characters (args: steps)";

    public void Run(BenchOutput output, string[] args)
    {
        // Anything but a positive whole number as first argument gives 1000 steps.
        var steps = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 1000;
        EngineRuntime.Reset();
        Log.Console = false;
        // The host is not kept, because frames are run through EngineLoop directly.
        _ = new HeadlessHost(Time.FixedDeltaTime);
        var dt = Time.FixedDeltaTime;

        for (var i = 0; i < 5; i++) RoadPiece(i);
        var plaza = new SceneObject("Plaza");
        // Half a metre down with a height of one metre puts the top face at y 0, level with the
        // road. The box spans x 10 to 90, clear of the road, which ends at x 6.
        plaza.Transform.Position = new Vector3(50f, -0.5f, 100f);
        plaza.AddComponent<BoxCollider>().Size = new Vector3(80f, 1f, 200f);

        var tuning = new VehicleTuning { Name = "BenchCar", TopSpeed = 140f };
        var template = VehicleFactory.CreateTemplate(tuning);
        var vehicles = new List<VehicleController>();
        for (var row = 0; row < 4; row++)
        {
            for (var lane = 0; lane < 3; lane++)
            {
                var index = row * 3 + lane;
                // Leaves the last of the twelve grid places empty; the parked vehicle added below
                // brings the total to 12. Index 5, for example, is row 1, lane 2, at x 3.5 and z
                // 34.
                if (index == 11) break;
                var pos = new Vector3(-3.5f + lane * 3.5f, 0.6f, 20f + row * 14f);
                var v = VehicleManager.Spawn(template, pos, Quaternion.Identity, registerAsPlayerVehicle: index == 0, isControllable: index == 0, engineRunning: true);
                if (index > 0)
                {
                    // Traffic takes its inputs from Governor, which writes to the vehicle itself.
                    // The player's vehicle is left to read the shared input device, so its
                    // governor writes there instead.
                    v.externalController = true;
                    v.BeforeInputs += Governor;
                }
                else
                {
                    v.BeforeInputs += PlayerGovernor;
                }
                vehicles.Add(v);
            }
        }
        // Gets no governor, so nothing here drives it.
        var parked = VehicleManager.Spawn(template, new Vector3(4.8f, 0.6f, 6f), Quaternion.Identity, false, false, false);
        vehicles.Add(parked);

        for (var i = 0; i < 20; i++)
        {
            var obj = new SceneObject("Walker " + i);
            // Five walkers to a row: walker 7 starts at x 48, z 26, well inside the plaza.
            obj.Transform.Position = new Vector3(40f + (i % 5) * 4f, 0.05f, 20f + i / 5 * 6f);
            obj.AddComponent<CharacterMotor>();
            // A different phase for each walker sends them off in different directions.
            obj.AddComponent<CircleWalk>().Phase = i * 0.7f;
        }

        // Settle, then run long enough for every list, pool and cache to reach its working size.
        for (var i = 0; i < 300; i++) EngineLoop.RunFrame(dt);
        // Long enough for the JIT to settle on optimised code too.
        for (var i = 0; i < 1500; i++) Step(dt);

        var times = Measure.Frames(steps, () => Step(dt));
        var bytes = Measure.AllocatedPerRun(steps, () => Step(dt));
        // Taken after the bare steps, so the difference below covers only the whole frames.
        var stepsBefore = Time.FixedStepCount;
        var frames = Measure.Frames(steps / 2, () => EngineLoop.RunFrame(dt));
        // Worked out before the next pass runs more frames. The frame length equals the fixed
        // step, so a value near one means one physics step per frame.
        var stepsPerFrame = (Time.FixedStepCount - stepsBefore) / (double)frames.Length;
        var frameBytes = Measure.AllocatedPerRun(steps / 2, () => EngineLoop.RunFrame(dt));

        var moving = 0;
        var grounded = 0;
        foreach (var v in vehicles)
        {
            if (v.Speed > 20f) moving++;
            // The height test leaves out a vehicle that has dropped below the road surface at y 0
            // but still reports ground contact.
            if (v.isGrounded && v.Transform.Position.Y > -0.5f) grounded++;
        }
        var walking = 0;
        foreach (var m in Objects.FindAll<CharacterMotor>())
            if (m.IsGrounded) walking++;
        // The flag is read only as the second argument, so a step count has to come before it.
        if (args.Length > 1 && args[1] == "--verbose")
        {
            foreach (var v in vehicles) output.Figure(v.Name, $"{v.Transform.Position} grounded {v.isGrounded} speed {v.Speed:0} damage {v.Damage:0.0}");
        }
        output.Figure("vehicles", vehicles.Count, "");
        output.Figure("vehicles above 20 km/h", moving, "");
        output.Figure("vehicles on the road", grounded, "");
        output.Figure("characters on the ground", walking, "");
        output.Figure("rigid bodies", PhysicsWorld.RigidBodyCount, "");
        output.Figure("physics step median", Measure.Median(times), "ms");
        output.Figure("physics step p95", Measure.Percentile(times, 95), "ms");
        output.Figure("physics step allocated", bytes, "bytes");
        output.Figure("whole frame mean", frames.Average(), "ms");
        output.Figure("whole frame allocated", frameBytes, "bytes");
        output.Figure("physics steps per frame", stepsPerFrame, "");
        EngineRuntime.Reset();
    }

    /// <summary>
    /// Components run first so that the inputs and forces they set act in this same world step. The
    /// flag is up for both calls, marking the work as part of a fixed step.
    /// </summary>
    private static void Step(float dt)
    {
        Time.InFixedStep = true;
        Lifecycle.RunList(Lifecycle.PhysicsList, Lifecycle.Moment.Physics);
        PhysicsWorld.Step(dt);
        Time.InFixedStep = false;
    }

    /// <summary>
    /// Full on or off around 40: throttle 0.6 below it, none at or above. Steering works against
    /// sideways drift along X, so a forward X of 0.05 gives -0.1, and the limit of 0.2 is reached
    /// at 0.1. One static delegate serves all the traffic.
    /// </summary>
    private static readonly Action<VehicleController> Governor = v =>
    {
        v.inputs.Throttle = v.Speed < 40f ? 0.6f : 0f;
        v.inputs.Steer = Math.Clamp(-v.Transform.Forward.X * 2f, -0.2f, 0.2f);
    };

    private static readonly Action<VehicleController> PlayerGovernor = v =>
    {
        PlayerVehicleInput.Device.Throttle = v.Speed < 40f ? 0.6f : 0f;
        PlayerVehicleInput.Device.Steer = Math.Clamp(-v.Transform.Forward.X * 2f, -0.2f, 0.2f);
    };

    /// <summary>A 250 m straight road piece, 12 m wide, tessellated every 2 m as a spline road mesh would be.</summary>
    private static void RoadPiece(int index)
    {
        const int along = 125;
        const int across = 4;
        // 126 rows of 5 points make 630 vertices. The last row of one piece has the same z as the
        // first row of the next, so the road has no gap.
        var verts = new Vector3[(along + 1) * (across + 1)];
        for (var z = 0; z <= along; z++)
        for (var x = 0; x <= across; x++)
            verts[z * (across + 1) + x] = new Vector3(-6f + 12f * x / across, 0f, index * 250f + 250f * z / along);
        var tris = new List<int>();
        for (var z = 0; z < along; z++)
        for (var x = 0; x < across; x++)
        {
            // Corner numbers of one cell: z 1, x 2 gives a 7, b 8, c 12, d 13. Both triangles are
            // wound so that their right-hand normal points up; swapping two indices would turn a
            // face over.
            int a = z * (across + 1) + x, b = a + 1, c = a + across + 1, d = c + 1;
            tris.AddRange([a, c, b, b, c, d]);
        }
        var obj = new SceneObject("Road " + index);
        // Vertices and triangles are set before the collider receives the mesh.
        obj.AddComponent<MeshCollider>().Mesh = new Mesh("Road " + index) { Vertices = verts, Triangles = tris.ToArray() };
    }

    private sealed class CircleWalk : Component
    {
        public float Phase;
        private CharacterMotor? _motor;
        private float _t;

        protected internal override void Start() => _motor = GetComponent<CharacterMotor>();

        protected internal override void OnPhysicsStep()
        {
            // Does nothing until Start has found a motor on the same object.
            if (_motor == null) return;
            // Half a radian per second, so a full circle takes about 12.6 seconds. Sine and cosine
            // of the same angle keep the move input at length one all the way round.
            _t += Time.FixedDeltaTime * 0.5f;
            _motor.Input.Move = new Vector2(MathF.Sin(_t + Phase), MathF.Cos(_t + Phase));
        }
    }
}
