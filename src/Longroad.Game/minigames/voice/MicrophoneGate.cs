using System.Collections;
using Longroad.Engine;
using Longroad.Engine.Hosting;
using Longroad.Engine.Scene;
using Longroad.Engine.Storage;
using Longroad.Game.Services;

namespace Longroad.Game.MiniGames.Voice;

/// <summary>The player's answer to the microphone question, as remembered in the preferences.</summary>
public enum MicrophoneAnswer
{
    NotAsked = 0,
    Allowed = 1,
    NotNow = 2,
}

/// <summary>
/// The step a voice game passes before it listens. Allowed once, the game goes straight on from then on;
/// otherwise the game's own question is shown ("Allow" / "Not now") with the app-open ad held off, and
/// the caller's start step runs a frame after "Allow", or its warning after "Not now" (the player can ask
/// again). The answer is remembered and can be changed in Options.
/// </summary>
public static class MicrophoneGate
{
    public const string PrefKey = "MicrophonePermission";

    /// <summary>Shows the question; tests and the autopilot's checks replace it. Arguments: on allow, on not now.</summary>
    public static Action<Action, Action> Ask { get; set; } = AskWithPrompt;

    public static MicrophoneAnswer Answer
    {
        get
        {
            var v = Preferences.GetInt(PrefKey, 0);
            return v is >= 0 and <= 2 ? (MicrophoneAnswer)v : MicrophoneAnswer.NotAsked;
        }
        set
        {
            Preferences.SetInt(PrefKey, (int)value);
            Preferences.Save();
            Log.Info("Microphone: " + (value == MicrophoneAnswer.Allowed ? "allowed" : value == MicrophoneAnswer.NotNow ? "not allowed" : "not asked yet"));
        }
    }

    public static bool IsGranted => Answer == MicrophoneAnswer.Allowed;

    /// <summary>
    /// Runs <paramref name="onGranted"/> now when allowed; otherwise asks, then runs it one frame after the
    /// answer "Allow" (on <paramref name="owner"/>'s routines), or <paramref name="onDenied"/> after "Not now".
    /// </summary>
    public static void Request(Component owner, Action onGranted, Action onDenied)
    {
        if (IsGranted)
        {
            onGranted();
            return;
        }
        MediationController.IsShowAOA = false;
        Ask(() =>
        {
            Answer = MicrophoneAnswer.Allowed;
            if (Component.Exists(owner) && owner.IsActiveAndEnabled) owner.StartRoutine(NextFrame(onGranted, Engine.Timing.Time.FrameCount));
        }, () =>
        {
            Answer = MicrophoneAnswer.NotNow;
            onDenied();
        });
    }

    private static IEnumerator NextFrame(Action then, int frame)
    {
        // A routine may be stepped again in the frame that started it: wait for the next frame itself.
        while (Engine.Timing.Time.FrameCount <= frame) yield return null;
        then();
    }

    private static void AskWithPrompt(Action onAllow, Action onNotNow)
    {
        var prompt = MicrophonePrompt.Instance;
        if (prompt == null)
        {
            Log.Error("Microphone: the question cannot be shown; treated as not now");
            onNotNow();
            return;
        }
        prompt.Ask(onAllow, onNotNow);
    }

    [ResetOnStart]
    public static void Reset() => Ask = AskWithPrompt;
}
