using Longroad.Engine.Scene;
using Longroad.Engine.UI;
using Longroad.Game.MiniGames.Voice;
using Longroad.Game.UI;

namespace Longroad.Game.MiniGames.DoReMi;

/// <summary>The mode menu: the tap-and-hold game, the sing game, karaoke and the way back to the drive.</summary>
public sealed class UIChooseModeDoReMi : UICanvas
{
    public UiButton? btnTapHold;
    public UiButton? btnSing;
    public UiButton? btnBack;
    public UiButton? BtnKaraoke;
    /// <summary>The voice mode asked for is karaoke.</summary>
    public bool isModeKaraoke;
    /// <summary>Why the sing mode did not start (no microphone, or not allowed).</summary>
    public UiText? txtNotice;
    public DoReMiManager? manager;

    private bool _bound;

    public void Show(bool show) => Show(show, true);

    public void Init()
    {
        if (_bound) return;
        _bound = true;
        btnTapHold?.OnClick.AddListener(() => manager?.InitTapTap());
        btnSing?.OnClick.AddListener(ChooseSing);
        BtnKaraoke?.OnClick.AddListener(ChooseKaraoke);
        btnBack?.OnClick.AddListener(DoReMiScene.BackToDriving);
    }

    /// <summary>The sing mode asks for the microphone first (once; the answer is remembered and changeable in Options).</summary>
    public void ChooseSing()
    {
        isModeKaraoke = false;
        AskMicrophone();
    }

    /// <summary>Karaoke sings too: the same question first.</summary>
    public void ChooseKaraoke()
    {
        isModeKaraoke = true;
        AskMicrophone();
    }

    private void AskMicrophone()
    {
        if (manager == null) return;
        if (txtNotice != null) txtNotice.SceneObject.SetActive(false);
        MicrophoneGate.Request(manager, StartVoiceMode, () =>
        {
            if (txtNotice == null) return;
            txtNotice.Text = isModeKaraoke
                ? "Karaoke needs the microphone: choose Karaoke to be asked again"
                : "Singing needs the microphone: choose Sing to be asked again";
            txtNotice.SceneObject.SetActive(true);
        });
    }

    private void StartVoiceMode()
    {
        if (manager == null) return;
        if (isModeKaraoke) manager.InitKaraoke();
        else manager.InitVoice();
    }
}
