using System.Diagnostics;
using Longroad.Engine.Rendering;
using Longroad.Engine.Storage;
using Longroad.Engine.Timing;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Time = Longroad.Engine.Timing.Time;

namespace Longroad.Engine.Hosting;

/// <summary>
/// The MonoGame window: one engine frame per update, the draw passes per draw, F11 for full screen,
/// focus loss and minimising as the app's pause, closing as the app's quit.
/// </summary>
internal sealed class DesktopWindow : Microsoft.Xna.Framework.Game
{
    private readonly GraphicsDeviceManager _graphics;
    private readonly LaunchOptions _options;
    private readonly Action? _onReady;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private long _lastFrameTicks;
    private int _framesDrawn;
    private bool _quitSent;

    internal static DesktopWindow? Current { get; private set; }

    /// <summary>Raised after the device exists, before the first frame (input, audio and UI attach here).</summary>
    internal static event Action<DesktopWindow>? Starting;

    internal DesktopWindow(LaunchOptions options, Action? onReady, string title)
    {
        _options = options;
        _onReady = onReady;
        Current = this;
        // The remembered graphics settings, unless this run's command line says otherwise.
        var sizeGiven = options.Width != new LaunchOptions().Width || options.Height != new LaunchOptions().Height;
        var (width, height) = sizeGiven ? (options.Width, options.Height) : FitDisplay(DisplaySettings.WindowSize);
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            IsFullScreen = options.Fullscreen || DisplaySettings.Fullscreen,
            HardwareModeSwitch = false,
            SynchronizeWithVerticalRetrace = !options.Uncapped && DisplaySettings.VSync,
            GraphicsProfile = GraphicsProfile.HiDef,
            PreferMultiSampling = false,
        };
        ApplyFrameRateCap();
        DisplaySettings.Changed += ApplyDisplaySettings;
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = title;
        Window.ClientSizeChanged += (_, _) => UpdateScreenSize();
        Activated += (_, _) => ReportWindowState();
        Deactivated += (_, _) => ReportWindowState();
        Exiting += (_, _) => SendQuit();
    }

    internal GraphicsDeviceManager Graphics => _graphics;

    /// <summary>Frames per second over the whole run so far (the render benchmark reads it).</summary>
    internal double AverageFps => _framesDrawn / Math.Max(1e-6, _clock.Elapsed.TotalSeconds);

    internal int FramesDrawn => _framesDrawn;

    internal string RendererName { get; private set; } = "unknown";

    /// <summary>Draw calls, primitives and texture binds of the last frame drawn (the benchmarks read them).</summary>
    internal GraphicsMetrics LastFrameMetrics { get; private set; }

    protected override void Initialize()
    {
        base.Initialize();
        EngineRuntime.IsHeadless = false;
        Time.RealClock = () => _clock.Elapsed.TotalSeconds;
        UpdateScreenSize();
        RendererName = ReadRendererName();
        Log.Info($"Window {GraphicsDevice.PresentationParameters.BackBufferWidth}x{GraphicsDevice.PresentationParameters.BackBufferHeight}, renderer: {RendererName}");
        DrawHooks.SetDevice(GraphicsDevice);
        Audio.AudioSystem.Initialize();
        Input.InputSystem.Initialize(new Input.MonoGameInputBackend(this));
        Starting?.Invoke(this);
        _onReady?.Invoke();
        _lastFrameTicks = _clock.ElapsedTicks;
    }

    protected override void Update(GameTime gameTime)
    {
        if (!_options.Uncapped && DisplaySettings.FrameRateCap > 0) HoldFrameRate();
        var now = _clock.ElapsedTicks;
        var dt = (float)((now - _lastFrameTicks) / (double)Stopwatch.Frequency);
        _lastFrameTicks = now;
        ReportWindowState();
        EngineLoop.RunFrame(dt);
        HandleFullscreenKey();
        if (App.QuitRequested) Exit();
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        // The world pass clears what it needs (depth under the sky, colour and depth for a solid
        // background); only a frame without it starts from a clear here.
        if (!Rendering.RenderRegistry.Installed) GraphicsDevice.Clear(new Microsoft.Xna.Framework.Color(0.55f, 0.75f, 0.95f));
        DrawHooks.Draw(GraphicsDevice);
        // The device resets its counters when it presents, which follows this method.
        LastFrameMetrics = GraphicsDevice.Metrics;
        _framesDrawn++;
        if (_options.Frames is { } n && _framesDrawn >= n)
        {
            if (_options.Screenshot != null) FrameCapture.SaveBackBuffer(GraphicsDevice, _options.Screenshot);
            Exit();
        }
        FrameCapture.ServePending(GraphicsDevice);
        base.Draw(gameTime);
    }

    private void HoldFrameRate()
    {
        var target = 1.0 / Math.Max(1, Time.TargetFrameRate);
        while (true)
        {
            var elapsed = (_clock.ElapsedTicks - _lastFrameTicks) / (double)Stopwatch.Frequency;
            var left = target - elapsed;
            if (left <= 0) break;
            if (left > 0.002) Thread.Sleep(1);
            else Thread.SpinWait(50);
        }
    }

    private void HandleFullscreenKey()
    {
        // Read through the engine's keyboard, which was polled this frame, so the host adds no polling of its own.
        if (!IsActive || !Input.InputSystem.Keyboard.WasPressedThisFrame(Input.Key.F11)) return;
        // Remembered like the options panel's choice; the change comes back through ApplyDisplaySettings.
        DisplaySettings.SetFullscreen(!_graphics.IsFullScreen);
    }

    /// <summary>A remembered size never makes the window larger than the screen it opens on.</summary>
    private static (int Width, int Height) FitDisplay((int Width, int Height) size)
    {
        try
        {
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            if (mode.Width > 0 && mode.Height > 0) return (Math.Min(size.Width, mode.Width), Math.Min(size.Height, mode.Height));
        }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException)
        {
        }
        return size;
    }

    private static void ApplyFrameRateCap()
    {
        if (DisplaySettings.FrameRateCap > 0) Time.TargetFrameRate = DisplaySettings.FrameRateCap;
    }

    /// <summary>Puts changed graphics settings into effect at once.</summary>
    private void ApplyDisplaySettings()
    {
        ApplyFrameRateCap();
        _graphics.SynchronizeWithVerticalRetrace = !_options.Uncapped && DisplaySettings.VSync;
        _graphics.IsFullScreen = DisplaySettings.Fullscreen;
        if (!_graphics.IsFullScreen)
        {
            var (w, h) = FitDisplay(DisplaySettings.WindowSize);
            _graphics.PreferredBackBufferWidth = w;
            _graphics.PreferredBackBufferHeight = h;
        }
        _graphics.ApplyChanges();
        UpdateScreenSize();
    }

    // Focus loss and minimising both pause; which of them it was decides whether the resume is a return to
    // the foreground (only a restore from minimised is).
    private void ReportWindowState()
    {
        bool minimized = SdlNative.IsMinimized(Window.Handle) ?? false;
        bool wasPaused = App.IsPaused;
        App.SetWindowState(IsActive && !minimized, minimized);
        if (App.IsPaused && !wasPaused) Preferences.Save();
    }

    private void SendQuit()
    {
        if (_quitSent) return;
        _quitSent = true;
        EngineLoop.NotifyQuit();
        Preferences.Save();
    }

    private void UpdateScreenSize()
    {
        var pp = GraphicsDevice?.PresentationParameters;
        if (pp == null) return;
        App.ScreenWidth = pp.BackBufferWidth;
        App.ScreenHeight = pp.BackBufferHeight;
    }

    private static string ReadRendererName()
    {
        try
        {
            // MonoGame's GL back end records GL_RENDERER in the adapter description.
            var a = GraphicsAdapter.DefaultAdapter;
            return string.IsNullOrWhiteSpace(a.Description) ? "OpenGL" : a.Description;
        }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException)
        {
            return "OpenGL";
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (Current == this) Current = null;
        DisplaySettings.Changed -= ApplyDisplaySettings;
        base.Dispose(disposing);
    }
}
