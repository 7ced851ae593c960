using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Audio;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;
using Longroad.Engine.UI;
using Longroad.Game.UI;

namespace Longroad.Game.MiniGames.Voice;

/// <summary>
/// The Microphone row of Options: the input device in use, a live level meter while the panel is open
/// (allowed only; the recording is not played back), and the button that allows or stops the microphone.
/// </summary>
public sealed class MicrophoneMeter : Component
{
    public const string NoDeviceText = "No microphone found";
    public const string NotAllowedText = "Not allowed";
    public const string AllowText = "Allow";
    public const string StopText = "Turn off";

    /// <summary>How fast the meter's peak falls back, per real second.</summary>
    public const float FallPerSecond = 1.5f;

    /// <summary>The meter shows the level this many times over (a spoken word reaches about a third of the bar).</summary>
    public const float Gain = 3f;

    public UiText? txtDevice;
    public UiImage? imgLevel;
    public UiButton? btnChoice;
    public UiText? txtChoice;

    private MicrophoneInput? _input;
    private float _shown;

    public float ShownLevel => _shown;

    protected override void Start() => btnChoice?.OnClick.AddListener(ChangeChoice);

    protected override void OnEnabled()
    {
        _shown = 0f;
        Listen();
    }

    protected override void OnDisabled() => _input?.SettingSleep();

    /// <summary>Allows (through the game's question) or turns the microphone off.</summary>
    public void ChangeChoice()
    {
        if (MicrophoneGate.IsGranted)
        {
            _input?.SettingSleep();
            MicrophoneGate.Answer = MicrophoneAnswer.NotNow;
            Refresh();
            return;
        }
        MicrophoneGate.Request(this, Listen, Refresh);
    }

    private void Listen()
    {
        _input ??= SceneObject.GetComponent<MicrophoneInput>() ?? SceneObject.AddComponent<MicrophoneInput>();
        if (MicrophoneGate.IsGranted) _input.Init();
        Refresh();
    }

    private void Refresh()
    {
        var devices = Microphone.Devices;
        if (txtDevice != null)
            txtDevice.Text = devices.Count == 0 ? NoDeviceText : MicrophoneGate.IsGranted ? Short(devices[0]) : NotAllowedText + ": " + Short(devices[0]);
        if (txtChoice != null) txtChoice.Text = MicrophoneGate.IsGranted ? StopText : AllowText;
    }

    /// <summary>A device name cut to fit the row ("…" at the end).</summary>
    public static string Short(string name) => name.Length <= MaxNameLength ? name : name[..(MaxNameLength - 1)] + "…";

    public const int MaxNameLength = 22;

    protected override void OnFrame()
    {
        var level = _input != null && MicrophoneGate.IsGranted ? _input.GetRecentPeak(Math.Clamp(Time.UnscaledDeltaTime, 0.005f, 0.1f)) * Gain : 0f;
        _shown = Math.Clamp(Math.Max(level, _shown - FallPerSecond * Time.UnscaledDeltaTime), 0f, 1f);
        if (imgLevel != null) imgLevel.FillAmount = _shown;
    }

    /// <summary>Builds the row's contents into <paramref name="row"/> (caption already there, 840 × 112).</summary>
    public static MicrophoneMeter Build(Component row)
    {
        var meter = row.SceneObject.AddComponent<MicrophoneMeter>();
        var device = UiBuilder.Text(row, "", 26f, Color.White, TextAnchor.MiddleLeft, "Device")
            .At(UiAnchor.Left, new Vector2(320f, 22f), new Vector2(270f, 40f), new Vector2(0f, 0.5f));
        device.Wrap = false;
        meter.txtDevice = device;
        var track = UiBuilder.Panel(row, UiStyle.Track, 10, "Level Track").At(UiAnchor.Left, new Vector2(320f, -24f), new Vector2(270f, 26f), new Vector2(0f, 0.5f));
        var fill = UiBuilder.Image(track, UiSprite.RoundedRect(10), UiStyle.Success, Vector2.Zero, "Level").Fill();
        fill.PreserveAspect = false;
        fill.Type = UiImageType.Filled;
        fill.FillMethod = UiFillMethod.Horizontal;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        meter.imgLevel = fill;
        var button = UiBuilder.Button(row, AllowText, null, new Vector2(200f, 92f), UiStyle.Primary, null, "Microphone Button")
            .At(UiAnchor.Right, new Vector2(-30f, 0f), new Vector2(200f, 92f), new Vector2(1f, 0.5f));
        meter.btnChoice = button;
        meter.txtChoice = button.GetComponentInChildren<UiText>();
        meter.Refresh();
        return meter;
    }
}
