namespace Longroad.Game.Platform;

/// <summary>The haptic patterns the game asks for.</summary>
public enum HapticTypes
{
    Selection,
    Success,
    Warning,
    Failure,
    LightImpact,
    MediumImpact,
    HeavyImpact,
    RigidImpact,
    SoftImpact,
    None,
}

/// <summary>Plays a haptic pattern on whatever the device can shake.</summary>
public interface IHapticsService
{
    void Play(HapticTypes type);
}
