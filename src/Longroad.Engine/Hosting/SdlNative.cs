using System.Reflection;
using System.Runtime.InteropServices;

namespace Longroad.Engine.Hosting;

/// <summary>
/// The few calls the engine makes into the SDL library that MonoGame's desktop window runs on (the event
/// watch, the window's minimised flag). Found by name in the library MonoGame loaded; where it is missing
/// every lookup answers null and the callers fall back to what MonoGame reports.
/// </summary>
internal static class SdlNative
{
    private const uint WindowMinimized = 0x40;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate uint GetWindowFlagsCall(IntPtr window);

    private static readonly Lazy<IntPtr> Library = new(Load);
    private static readonly Lazy<GetWindowFlagsCall?> GetWindowFlags = new(() => Export<GetWindowFlagsCall>("SDL_GetWindowFlags"));

    /// <summary>A function of the SDL library as a delegate, or null.</summary>
    internal static T? Export<T>(string name) where T : Delegate
    {
        IntPtr lib = Library.Value;
        if (lib == IntPtr.Zero || !NativeLibrary.TryGetExport(lib, name, out IntPtr fn)) return null;
        return Marshal.GetDelegateForFunctionPointer<T>(fn);
    }

    /// <summary>Whether the SDL window is minimised; null when that cannot be asked.</summary>
    internal static bool? IsMinimized(IntPtr sdlWindow)
    {
        if (sdlWindow == IntPtr.Zero) return null;
        GetWindowFlagsCall? call = GetWindowFlags.Value;
        if (call == null) return null;
        return (call(sdlWindow) & WindowMinimized) != 0;
    }

    private static IntPtr Load()
    {
        Assembly monoGame = typeof(Microsoft.Xna.Framework.Game).Assembly;
        foreach (string name in LibraryNames())
        {
            try
            {
                if (NativeLibrary.TryLoad(name, monoGame, null, out IntPtr lib)) return lib;
            }
            catch (Exception ex) when (ex is BadImageFormatException or ArgumentException)
            {
                // A library of another architecture under that name: try the next one.
            }
        }
        return IntPtr.Zero;
    }

    private static string[] LibraryNames()
    {
        if (OperatingSystem.IsWindows()) return ["SDL2.dll", "SDL2"];
        if (OperatingSystem.IsMacOS()) return ["libSDL2-2.0.0.dylib", "libSDL2.dylib"];
        return ["libSDL2-2.0.so.0", "libSDL2.so"];
    }
}
