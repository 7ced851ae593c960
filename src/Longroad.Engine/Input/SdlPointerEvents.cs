using System.Numerics;
using System.Runtime.InteropServices;
using Longroad.Engine.Hosting;

namespace Longroad.Engine.Input;

/// <summary>
/// Mouse-button and finger events straight from the window's SDL event queue, kept until the next poll.
/// Sampling the mouse once per frame misses a click whose press and release both fall between two frames
/// (a touchpad tap, an instant click), and at 30 fps that is most of them; an event watch sees every one.
/// Without SDL (another back end, a missing export) <see cref="TryStart"/> returns null and the backend keeps
/// sampling.
/// </summary>
internal sealed class SdlPointerEvents : IDisposable
{
    private const uint MouseMotion = 0x400;
    private const uint MouseButtonDown = 0x401;
    private const uint MouseButtonUp = 0x402;
    private const uint FingerDown = 0x700;
    private const uint FingerUp = 0x701;
    private const uint FingerMotion = 0x702;
    // Mouse events SDL makes up from touches carry this device id; the fingers are reported themselves.
    private const uint TouchMouseId = 0xFFFFFFFF;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userData, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void WatchCall(EventFilter filter, IntPtr userData);

    private readonly object _gate = new();
    private readonly PointerEventLog _log = new();
    private readonly EventFilter _filter;
    private readonly WatchCall _delete;
    private bool _disposed;

    private SdlPointerEvents(WatchCall add, WatchCall delete)
    {
        _filter = OnEvent;
        _delete = delete;
        add(_filter, IntPtr.Zero);
    }

    /// <summary>Hook the event watch of the SDL library the window runs on, or null when there is none.</summary>
    internal static SdlPointerEvents? TryStart()
    {
        WatchCall? add = SdlNative.Export<WatchCall>("SDL_AddEventWatch");
        WatchCall? delete = SdlNative.Export<WatchCall>("SDL_DelEventWatch");
        return add != null && delete != null ? new SdlPointerEvents(add, delete) : null;
    }

    /// <summary>Everything since the last call, moved into <paramref name="into"/> (which is cleared first).</summary>
    internal void Drain(PointerEventLog into)
    {
        lock (_gate) _log.MoveTo(into);
    }

    // Runs on whichever thread pumps the SDL queue; it only records.
    private int OnEvent(IntPtr userData, IntPtr e)
    {
        try
        {
            uint type = (uint)Marshal.ReadInt32(e, 0);
            switch (type)
            {
                case MouseMotion:
                {
                    if ((uint)Marshal.ReadInt32(e, 12) == TouchMouseId) break;
                    var at = new Vector2(Marshal.ReadInt32(e, 20), Marshal.ReadInt32(e, 24));
                    lock (_gate) _log.MouseMoved(at);
                    break;
                }
                case MouseButtonDown:
                case MouseButtonUp:
                {
                    if ((uint)Marshal.ReadInt32(e, 12) == TouchMouseId) break;
                    MouseButton? button = Marshal.ReadByte(e, 16) switch
                    {
                        1 => MouseButton.Left,
                        2 => MouseButton.Middle,
                        3 => MouseButton.Right,
                        4 => MouseButton.Back,
                        5 => MouseButton.Forward,
                        _ => null,
                    };
                    if (button is not { } b) break;
                    var at = new Vector2(Marshal.ReadInt32(e, 20), Marshal.ReadInt32(e, 24));
                    lock (_gate) _log.MouseButton(b, type == MouseButtonDown, at);
                    break;
                }
                case FingerDown:
                case FingerUp:
                case FingerMotion:
                {
                    long finger = Marshal.ReadInt64(e, 16);
                    var at = new Vector2(BitConverter.Int32BitsToSingle(Marshal.ReadInt32(e, 24)),
                        BitConverter.Int32BitsToSingle(Marshal.ReadInt32(e, 28)));
                    var phase = type == FingerDown ? RawTouchState.Down : type == FingerUp ? RawTouchState.Up : (RawTouchState?)null;
                    lock (_gate) _log.Finger(finger, phase, at);
                    break;
                }
            }
        }
        catch (Exception)
        {
            // Never let a reading problem escape into native code; the frame's sampling still runs.
        }
        return 1;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _delete(_filter, IntPtr.Zero);
    }
}
