using System.Numerics;
using Longroad.Engine.Scene;
using Longroad.Engine.Tweens;
using Longroad.Game.Core;

namespace Longroad.Game.UI;

/// <summary>
/// A button that starts to shine and shows a pointing hand when the player's vehicle is stuck, driven by
/// the stuck-vehicle event: "Enable" pulses the button, "Disable" settles it.
/// </summary>
public sealed class ShineButton : Component
{
    public const string EnableAnim = "Enable";
    public const string DisableAnim = "Disable";

    private const float PulseScale = 1.15f;
    private const float PulseSeconds = 0.45f;

    public string? currentAnimName;
    public SceneObject? pointerHand;

    private Tween _pulse;
    private Vector3 _restScale = Vector3.One;
    private bool _listening;

    protected override void Start() => _restScale = Transform.LocalScale;

    protected override void OnEnabled()
    {
        if (_listening) return;
        EventManager.OnPlayerVehicleStuck += ChangeAnim;
        _listening = true;
    }

    protected override void OnDisabled()
    {
        if (!_listening) return;
        EventManager.OnPlayerVehicleStuck -= ChangeAnim;
        _listening = false;
    }

    public void ChangeAnim(string animName, bool enable)
    {
        if (animName != currentAnimName)
        {
            currentAnimName = animName;
            Play(animName);
        }
        if (SceneObject.Exists(pointerHand)) pointerHand.SetActive(enable);
    }

    private void Play(string animName)
    {
        _pulse.Kill();
        if (animName == EnableAnim)
        {
            _pulse = Transform.ScaleTo(_restScale * PulseScale, PulseSeconds)
                .SetEase(Ease.InOutSine)
                .SetLoops(-1, LoopType.Yoyo)
                .SetRealTime()
                .SetLink(this);
        }
        else
        {
            Transform.LocalScale = _restScale;
        }
    }

    /// <summary>True while the shine animation runs.</summary>
    public bool IsShining => _pulse.IsPlaying;
}
