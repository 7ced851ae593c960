using Longroad.Engine.Scene;
using Longroad.Engine.UI;
using Longroad.Game.Core;
using Longroad.Game.UI.Sound;

namespace Longroad.Game.UI;

/// <summary>Start-up of the screens and sound: templates, the click every button makes, the music.</summary>
public static class UiSetup
{
    private static readonly Action Click = PlayClick;

    public static void Register()
    {
        SoundTemplates.Register();
        UiButton.ClickSound = Click;
        SoundLibrary.WarmEffects();
        // An engine reset clears the scene events, so this subscribes afresh (and never twice).
        Engine.Scene.Scenes.Loaded -= StartMusic;
        Engine.Scene.Scenes.Loaded += StartMusic;
    }

    private static void PlayClick() => SoundManager.PlaySound(SoundEffect.ButtonClick, null, 1f);

    // The music player is made with the first scene, so the music runs from the loading screen on.
    private static void StartMusic(Scene scene)
    {
        // The pause menu and the player's key choices are there wherever the game is.
        Vehicle.Input.ControlBindings.Apply();
        PauseMenu.EnsureCreated();
        if (!GlobalAudioManager.HaveInstance && Templates.Exists(GlobalAudioManager.TemplatePath))
            _ = GlobalAudioManager.Instance;
    }
}
