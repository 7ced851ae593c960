using Longroad.Engine.Hosting;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;

namespace Longroad.Engine.UI;

/// <summary>
/// Wires the UI into the engine: the live canvases and selectables, the pointer pass at the start of
/// each frame (after input polling) and the draw pass above the 3D world. Installs itself when the
/// first canvas is enabled.
/// </summary>
internal static class UiSystem
{
    /// <summary>Frame-hook order in the input phase: right after the input devices are polled (order 0).</summary>
    internal const int InputOrder = 10;

    internal const int DrawOrder = 100;

    private static readonly List<Canvas> Canvases = new();
    private static readonly List<UiSelectable> Selectables = new();
    private static readonly Action<float> ProcessHook = UiEvents.Process;
    private static readonly Action<float> InvalidateHook = _ => UiTree.Invalidate();
    private static bool _installed;
    private static bool _drawInstalled;
    private static bool _sorted;
    private static int _serial;

    static UiSystem()
    {
        DrawHooks.DeviceCreated += _ =>
        {
            if (_installed) InstallDraw();
        };
    }

    internal static IReadOnlyList<UiSelectable> ActiveSelectables => Selectables;

    internal static void EnsureInstalled()
    {
        if (!_installed)
        {
            _installed = true;
            FrameHooks.Add(FramePhase.Input, InputOrder, ProcessHook);
            FrameHooks.Add(FramePhase.AfterLateFrame, 1000, InvalidateHook);
            UiEvents.Install();
        }
        if (!EngineRuntime.IsHeadless && DrawHooks.Device != null) InstallDraw();
    }

    private static void InstallDraw()
    {
        if (_drawInstalled) return;
        _drawInstalled = true;
        DrawHooks.Add(DrawOrder, "ui", UiRenderer.Draw);
        try
        {
            // Say it once, up front, rather than once per label that fails to draw.
            UiFonts.EnsureLoaded();
        }
        catch (UiFontNotFoundException ex)
        {
            Log.Error(ex.Message);
        }
    }

    internal static void AddCanvas(Canvas canvas)
    {
        EnsureInstalled();
        if (Canvases.Contains(canvas)) return;
        canvas.EnableSerial = ++_serial;
        Canvases.Add(canvas);
        _sorted = false;
        UiTree.Invalidate();
    }

    internal static void RemoveCanvas(Canvas canvas)
    {
        Canvases.Remove(canvas);
        UiTree.Invalidate();
    }

    internal static void CanvasOrderChanged()
    {
        _sorted = false;
        UiTree.Invalidate();
    }

    internal static List<Canvas> SortedCanvases()
    {
        if (!_sorted)
        {
            // Insertion sort: stable, allocation-free, and the list is short.
            for (var i = 1; i < Canvases.Count; i++)
            {
                var c = Canvases[i];
                var j = i - 1;
                while (j >= 0 && Compare(Canvases[j], c) > 0)
                {
                    Canvases[j + 1] = Canvases[j];
                    j--;
                }
                Canvases[j + 1] = c;
            }
            _sorted = true;
        }
        return Canvases;
    }

    private static int Compare(Canvas a, Canvas b)
    {
        var s = a.SortOrder.CompareTo(b.SortOrder);
        return s != 0 ? s : a.EnableSerial.CompareTo(b.EnableSerial);
    }

    internal static bool HasCanvasAbove(Canvas canvas)
    {
        for (var p = canvas.Transform.Parent; p != null; p = p.Parent)
            if (p.SceneObject.GetComponent<Canvas>() != null) return true;
        return false;
    }

    internal static void AddSelectable(UiSelectable s)
    {
        if (!Selectables.Contains(s)) Selectables.Add(s);
    }

    internal static void RemoveSelectable(UiSelectable s) => Selectables.Remove(s);

    [ResetOnStart]
    private static void Reset()
    {
        Canvases.Clear();
        Selectables.Clear();
        _installed = false;
        _sorted = false;
        _serial = 0;
    }
}
