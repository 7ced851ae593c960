using Longroad.Engine.Audio;
using Longroad.Engine.Storage;
using Longroad.Engine.Vehicles;

namespace Longroad.Game.UI.Sound;

/// <summary>
/// The player's three volumes, remembered in the preferences: the shared sound volume (the whole game,
/// through the listener and the vehicle sounds), and the music and effects buses beneath it. A stored
/// value that is missing or not a number in 0..1 counts as full volume.
/// </summary>
public static class VolumeSettings
{
    public const string SoundKey = "SoundVolume";
    public const string MusicKey = "MusicVolume";
    public const string EffectsKey = "EffectsVolume";

    public static float Sound => Read(SoundKey);

    public static float Music => Read(MusicKey);

    public static float Effects => Read(EffectsKey);

    /// <summary>Puts the stored volumes on the listener, the vehicle sounds and the mixer.</summary>
    public static void Apply()
    {
        var sound = Sound;
        AudioListener.Volume = sound;
        VehicleSettings.AudioVolume = sound;
        AudioMixer.Music.Volume = Music;
        AudioMixer.Effects.Volume = Effects;
    }

    public static void SetSound(float value)
    {
        value = Clean(value);
        Preferences.SetFloat(SoundKey, value);
        AudioListener.Volume = value;
        VehicleSettings.AudioVolume = value;
    }

    public static void SetMusic(float value)
    {
        value = Clean(value);
        Preferences.SetFloat(MusicKey, value);
        AudioMixer.Music.Volume = value;
    }

    public static void SetEffects(float value)
    {
        value = Clean(value);
        Preferences.SetFloat(EffectsKey, value);
        AudioMixer.Effects.Volume = value;
    }

    private static float Read(string key) => Clean(Preferences.GetFloat(key, 1f));

    private static float Clean(float value) => float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
}
