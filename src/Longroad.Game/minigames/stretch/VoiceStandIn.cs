using Longroad.Engine;
using Longroad.Engine.Input;
using Longroad.Engine.Scene;
using Longroad.Engine.Storage;
using Longroad.Engine.Timing;

namespace Longroad.Game.MiniGames.Stretch;

/// <summary>
/// For players who cannot (or would rather not) use their voice: with the option on, a held key stands in
/// for loudness. Holding Space swells the "voice" steadily (flat, then tall, then flying) and letting go lets
/// it fade; a gamepad trigger is pressed as deep as the voice should be loud. The result is a level on the
/// microphone's own scale, read where the microphone's would be.
/// </summary>
public sealed class VoiceStandIn : Component
{
    public const string PrefKey = "VoiceKeyStandIn";
    public const string KeyPath = "<Keyboard>/space";
    public const string RightTriggerPath = "<Gamepad>/rightTrigger";
    public const string LeftTriggerPath = "<Gamepad>/leftTrigger";

    /// <summary>Share of full loudness gained per second while Space is held, and lost once it is let go.</summary>
    public const float RisePerSecond = 0.8f;
    public const float FallPerSecond = 1.6f;

    private ControlHandle _key;
    private ControlHandle _right;
    private ControlHandle _left;
    private float _swell;
    private int _frame = -1;
    private float _level;

    /// <summary>Whether the held key stands in for the voice (Options; off unless chosen).</summary>
    public static bool OptionOn
    {
        get => Preferences.GetInt(PrefKey, 0) != 0;
        set
        {
            Preferences.SetInt(PrefKey, value ? 1 : 0);
            Preferences.Save();
        }
    }

    public bool IsActive => OptionOn;

    /// <summary>0 to 1: how loud the stand-in voice is this frame.</summary>
    public float Loudness
    {
        get
        {
            Sample();
            return _level;
        }
    }

    /// <summary>The level as the microphone would report it for the same loudness.</summary>
    public float GetCurrentMicVolume()
    {
        var k = Loudness;
        return k <= 0f ? 0f : ElasticVoice.RawFor(k * ElasticVoice.MaxLevel);
    }

    private void Sample()
    {
        if (_frame == Time.FrameCount) return;
        _frame = Time.FrameCount;
        var dt = Time.DeltaTime;
        var held = Read(KeyPath, ref _key) > InputSystem.DefaultButtonPressPoint;
        _swell = Math.Clamp(_swell + (held ? RisePerSecond : -FallPerSecond) * dt, 0f, 1f);
        var trigger = Math.Max(Read(RightTriggerPath, ref _right), Read(LeftTriggerPath, ref _left));
        _level = Math.Clamp(Math.Max(_swell, trigger), 0f, 1f);
    }

    private static float Read(string path, ref ControlHandle handle)
    {
        if (!handle.IsValid && !InputSystem.TryResolveControl(path, out handle)) return 0f;
        return InputSystem.ReadControl(handle).X;
    }
}
