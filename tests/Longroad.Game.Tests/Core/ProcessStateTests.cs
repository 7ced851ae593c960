using System.Reflection;
using System.Runtime.CompilerServices;
using Longroad.Engine.Hosting;
using Longroad.Game.Core;

namespace Longroad.Game.Tests.Core;

/// <summary>
/// Every type of the engine and the game that keeps state in a static it can reassign has its own
/// registered reset, or is listed here with the reason it needs none. A module that skips its reset leaks
/// state from one test (or one host start) into the next.
/// </summary>
public sealed class ProcessStateTests
{
    private static readonly Dictionary<string, string> NeedsNoReset = new(StringComparer.Ordinal)
    {
        // Process configuration, set once by the executable before a host starts.
        ["Longroad.Engine.GameRandom"] = "the run's seed, from the command line",
        ["Longroad.Engine.Log"] = "the log file and its switches, set by the executable",
        ["Longroad.Engine.Storage.DataPaths"] = "the data directory, set by the executable (or a test)",
        ["Longroad.Game.GameBoot"] = "the run's launch options",
        ["Longroad.Engine.UI.UiFonts"] = "which font files to use, set by the executable",
        // Tied to the window and its graphics device, which outlive any scene state.
        ["Longroad.Engine.Hosting.DesktopWindow"] = "the open window and who attaches to it",
        ["Longroad.Engine.UI.UiRenderer"] = "graphics device resources",
        ["Longroad.Engine.Rendering.DrawHooks"] = "the graphics device",
        ["Longroad.Engine.Rendering.Gpu.FrameReadback"] = "a read-back request to the device",
        ["Longroad.Engine.Rendering.Gpu.GpuFrame"] = "the device's frame counter",
        ["Longroad.Engine.Rendering.Gpu.GpuStats"] = "counts of live device buffers",
        ["Longroad.Engine.Rendering.Gpu.LabelPass"] = "graphics device resources",
        ["Longroad.Engine.Rendering.Gpu.LineBatch"] = "reused vertex arrays",
        ["Longroad.Engine.Rendering.Gpu.ParticleBatch"] = "reused vertex arrays and a device texture",
        ["Longroad.Engine.Rendering.Gpu.RenderScalePass"] = "graphics device resources",
        ["Longroad.Engine.Rendering.Gpu.SkyDome"] = "graphics device resources",
        ["Longroad.Engine.Rendering.Gpu.WorldPass"] = "graphics device resources",
        // Built once from code and never changed.
        ["Longroad.Engine.UI.OutlineGlyphs"] = "a count of glyphs drawn, for measuring",
        ["Longroad.Engine.Vehicles.VehicleEngineSound"] = "synthesised clips",
        ["Longroad.Game.Vehicle.Hud.DashboardBuilder"] = "a drawn sprite",
        ["Longroad.Game.UI.Sound.SoundLibrary"] = "how long the library took to build, for the log",
        // Only needs to be unique.
        ["Longroad.Engine.Physics.Collider"] = "the next collider id",
        // Reset by the owner of the device it needs.
        ["Longroad.Engine.Audio.Microphone"] = "recordings end in AudioSystem.Shutdown, which closes the device they need",
        // Generic: one copy per type argument, which no reset can name; they compare SingletonEpoch instead.
        ["Longroad.Game.Core.Singleton`1"] = "compares the reset count",
        ["Longroad.Game.Core.SingletonSlot`1"] = "compares the reset count",
    };

    [Fact]
    public void EveryTypeWithReassignableStaticsHasOneRegisteredResetOrAReasonForNone()
    {
        var missing = new List<string>();
        var listed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var assembly in new[] { typeof(EngineRuntime).Assembly, typeof(GameBoot).Assembly })
        {
            foreach (var type in assembly.GetTypes())
            {
                if (type.IsDefined(typeof(CompilerGeneratedAttribute), false) || type.Name.Contains('<')) continue;
                var statics = type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                    .Where(f => !f.IsLiteral && !f.IsInitOnly)
                    .Select(f => f.Name)
                    .ToList();
                if (statics.Count == 0) continue;
                var resets = type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                    .Count(m => m.IsDefined(typeof(ResetOnStartAttribute), false));
                Assert.True(resets <= 1, $"{type.FullName} has {resets} registered resets; a module has one");
                var name = type.FullName!;
                if (NeedsNoReset.ContainsKey(name))
                {
                    listed.Add(name);
                    continue;
                }
                if (resets == 0) missing.Add($"{name} ({string.Join(", ", statics)})");
            }
        }
        Assert.True(missing.Count == 0,
            "Mark one static method of each with [ResetOnStart] that puts its statics back, or list it here with why it needs none:\n"
            + string.Join("\n", missing));
        // A listed type that has gone, or no longer keeps such statics, leaves the list.
        Assert.Empty(NeedsNoReset.Keys.Except(listed));
    }
}
