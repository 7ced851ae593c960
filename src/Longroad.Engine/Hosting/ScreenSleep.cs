using System.Runtime.InteropServices;

namespace Longroad.Engine.Hosting;

/// <summary>
/// Whether the screen may blank or lock while the game runs. <see cref="NeverSleep"/> holds the
/// screen saver off (a voice game is played hands-free, with no key pressed for minutes);
/// <see cref="SystemSetting"/> gives the choice back to the desktop. Without a window (headless,
/// tests) only the setting is kept.
/// </summary>
public static class ScreenSleep
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void VoidCall();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int IsEnabledCall();

    private static int _timeout = SystemSetting;
    private static bool _wasEnabled;

    public static int SleepTimeout
    {
        get => _timeout;
        set
        {
            if (value != NeverSleep && value != SystemSetting)
                throw new ArgumentOutOfRangeException(nameof(value), value, "use NeverSleep or SystemSetting");
            if (value == _timeout) return;
            _timeout = value;
            if (EngineRuntime.IsHeadless) return;
            if (value == NeverSleep)
            {
                // The window library may already hold the saver off; give back only what was there.
                _wasEnabled = SdlNative.Export<IsEnabledCall>("SDL_IsScreenSaverEnabled")?.Invoke() != 0;
                if (_wasEnabled) Call("SDL_DisableScreenSaver");
            }
            else if (_wasEnabled) Call("SDL_EnableScreenSaver");
        }
    }

    private static void Call(string name)
    {
        var call = SdlNative.Export<VoidCall>(name);
        if (call == null) Log.Info("Screen sleep: the window library cannot change it; left as the desktop has it");
        else call();
    }

    [ResetOnStart(ResetOnStartAttribute.Core + 810)]
    internal static void Reset()
    {
        _timeout = SystemSetting;
        _wasEnabled = false;
    }
}
