using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Physics;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;
using Longroad.Engine.Tweens;
using Longroad.Game.MiniGames.Voice;
using Longroad.Game.UI.Sound;

namespace Longroad.Game.MiniGames.DoReMi;

/// <summary>
/// The piece the player steers. It stays at the origin in x and z; only its height changes: a tap lifts
/// it for a quarter of a second, holding keeps it at the nearest preset height (each with its own note),
/// letting go drops it. In the voice modes the loudness of the voice sets the height instead.
/// </summary>
public sealed class SquereMovement : Component
{
    public const float TopHeight = 8f;
    public const float TapRiseSeconds = 0.25f;
    public const float TapBaseSpeed = 3f;
    public const float TapAcceleration = 3f;
    public const float HoldSpeed = 10f;
    public const float DropSpeed = 4f;
    public const float VoiceSpeed = 20f;
    public const float VoiceGateSpeed = 0.5f;
    public const float StartVoiceHeight = 4f;
    public const float BoxPushBack = 7f;
    public const float CameraPushBack = 2f;
    public const float PushSeconds = 0.5f;
    /// <summary>Microphone level × this is the voice's height; above 0.3 counts as singing, above 7 as shouting.</summary>
    public const float VoiceScale = 30f;
    public const float VoiceSilent = 0.3f;
    public const float VoiceShout = 7f;

    public float timeNoTouch;
    public float timeHoldTouch;
    public float numChoose;
    public MapMove? mapMove;
    public CameraFollow? cameraFollow;
    public bool isPlayFx;
    /// <summary>The bobbing of the visible piece (a child) while it moves.</summary>
    public Tween? tweenAnim;
    public Transform? tweenAnimPose;
    /// <summary>The ball's rolling.</summary>
    public Tween? doRotateBall;
    public float[] numMoc = [];
    public bool isDoneGame;
    public SoundAll? soundAll;
    public int numSoSanh = 1;
    public float numVoiceMove = StartVoiceHeight;
    public float numVoiceGet = StartVoiceHeight;
    public bool isLevelTut;
    /// <summary>The recorder of the voice modes.</summary>
    public MicrophoneInput? microInput;
    public int numSoundNow = -1;
    public float numSpeedUp;
    public float timeTapTap;
    public bool isDone;

    public DoReMiManager? manager;

    /// <summary>The tap-hold game's input, read once per frame by the manager.</summary>
    public TapHoldInput Input { get; } = new();

    /// <summary>Fired once on a win (for the autopilot and the screens).</summary>
    public event Action? Won;

    private Tween? _landing;

    // Push-backs under way: while the course slides back, the gates and walls it carries back across the
    // square were passed already; meeting them from behind neither re-tells a height nor pushes again.
    private int _pushes;

    /// <summary>True while a wall's push-back carries the course backwards.</summary>
    public bool IsPushedBack => _pushes > 0;

    // The voice gates passed, in order: after a push-back the last one still behind the square tells the height.
    private readonly List<ObjCheckVoice> _passed = new();

    public float Height => Transform.Position.Y;

    public void ResetPos()
    {
        numSoSanh = 1;
        numVoiceMove = numVoiceGet = StartVoiceHeight;
    }

    /// <summary>A fresh level: back at the origin, no rise, no note, no win.</summary>
    public void ResetLevel()
    {
        _landing?.Kill();
        _landing = null;
        _pushes = 0;
        _passed.Clear();
        Transform.Position = Vector3.Zero;
        if (tweenAnimPose != null) tweenAnimPose.LocalPosition = Vector3.Zero;
        ResetPos();
        isDoneGame = false;
        isDone = false;
        timeTapTap = 0f;
        numSpeedUp = 0f;
        numChoose = 0f;
        StopBobbing();
        Input.Clear();
    }

    /// <summary>Of the preset heights, the one closest to the current height (the last choice when none is within 100).</summary>
    public float CheckMoc()
    {
        var y = Height;
        var best = 100f;
        foreach (var h in numMoc)
        {
            var d = MathF.Abs(h - y);
            if (d < best)
            {
                best = d;
                numChoose = h;
            }
        }
        return numChoose;
    }

    public void UpdateInGameTapTap()
    {
        var dt = Time.DeltaTime;
        if (isDoneGame)
        {
            Land(dt, repeat: true);
            return;
        }
        var h = CheckMoc();
        var phase = Input.Phase;
        if (phase == TapPhase.Began)
        {
            timeTapTap = TapRiseSeconds;
            numSpeedUp += TapAcceleration * dt;
            StopBobbing();
        }
        else if (timeTapTap > 0f)
        {
            timeTapTap -= dt;
            MoveTowards(new Vector3(0f, TopHeight, 0f), numSpeedUp, dt);
            numSpeedUp += TapAcceleration * dt;
            PlayFxSoundLoop(h);
            StopBobbing();
        }
        else
        {
            numSpeedUp = TapBaseSpeed;
            if (phase == TapPhase.Held)
            {
                MoveTowards(new Vector3(0f, h, 0f), HoldSpeed, dt);
                PlayFxSoundLoop(h);
                StartBobbing();
            }
            else
            {
                MoveTowards(Vector3.Zero, DropSpeed, dt);
                StopBobbing();
                StopSoundLoop();
                if (tweenAnimPose != null)
                    tweenAnimPose.LocalPosition = Toward(tweenAnimPose.LocalPosition, Vector3.Zero, 1f * dt);
            }
        }
    }

    /// <summary>The voice's height this frame: the microphone level scaled, between 0 and the top.</summary>
    public float VoiceLevel => Math.Clamp((microInput?.GetCurrentMicVolume() ?? 0f) * VoiceScale, 0f, TopHeight);

    public void UpdateInGameVoice()
    {
        var dt = Time.DeltaTime;
        if (isDoneGame)
        {
            Land(dt, repeat: false);
            return;
        }
        var level = VoiceLevel;
        if (level >= VoiceSilent && level <= VoiceShout)
        {
            numVoiceMove = MathX.MoveTowards(numVoiceMove, numVoiceGet, VoiceGateSpeed * dt);
            MoveTowards(new Vector3(0f, numVoiceMove, 0f), VoiceSpeed, dt);
            StartBobbing();
            return;
        }
        numVoiceMove = numVoiceGet;
        StopBobbing();
        if (level < VoiceSilent)
        {
            MoveTowards(Vector3.Zero, VoiceSpeed, dt);
            if (tweenAnimPose != null)
                tweenAnimPose.LocalPosition = Toward(tweenAnimPose.LocalPosition, Vector3.Zero, 1f * dt);
        }
        else
        {
            MoveTowards(new Vector3(0f, TopHeight, 0f), VoiceSpeed, dt);
        }
    }

    public void WinGame()
    {
        if (isDoneGame) return;
        isDoneGame = true;
        manager?.WinGame();
        doRotateBall?.PlayBackwards();
        manager?.skinManager?.ChangeTexHappy();
        Won?.Invoke();
    }

    /// <summary>The note of a height: clip min(n − 1, last) for n = the height truncated; below 1 the note fades out.</summary>
    public void PlayFxSoundLoop(float height)
    {
        var n = (int)height;
        var clips = soundAll?.audioClips.Length ?? 0;
        var index = Math.Min(n - 1, clips - 1);
        if (index == numSoundNow) return;
        numSoundNow = index;
        soundAll?.PlaySoundLoop2(index < 0 ? -1 : index);
    }

    public void StopSoundLoop()
    {
        if (numSoundNow == -1) return;
        numSoundNow = -1;
        soundAll?.PlaySoundLoop2(-1);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var obj = other.SceneObject;
        var back = IsPushedBack;
        if (obj.CompareTag(DoReMiKeys.TagBox) && !back) PushBack();
        if (obj.CompareTag(DoReMiKeys.TagFinish)) WinGame();
        if (obj.CompareTag(DoReMiKeys.TagShape))
        {
            obj.SetActive(false);
            var before = numSoSanh;
            numSoSanh++;
            if (before == 3) isLevelTut = false;
        }
        if (obj.CompareTag(DoReMiKeys.TagWall) && !back)
        {
            var gate = obj.GetComponent<ObjCheckVoice>();
            if (gate != null)
            {
                numVoiceGet = gate.numVoice;
                _passed.Add(gate);
            }
        }
    }

    /// <summary>A box hit: the course slides back and the camera with it, then the camera follows again.</summary>
    private void PushBack()
    {
        if (mapMove != null)
        {
            _pushes++;
            mapMove.Transform.MoveZTo(BoxPushBack, PushSeconds).SetRelative().SetLink(mapMove).OnComplete(EndPush);
        }
        if (cameraFollow == null) return;
        var cam = cameraFollow;
        cam.isFollow = false;
        cam.Transform.MoveZTo(CameraPushBack, PushSeconds).SetRelative().SetEase(Ease.Linear).SetLink(cam)
            .OnComplete(() => cam.isFollow = true);
    }

    private void EndPush()
    {
        _pushes = Math.Max(0, _pushes - 1);
        if (_pushes > 0) return;
        // The gates carried back in front of the square are to be passed again; the height is the last one's behind it.
        var front = Transform.Position.Z + GateReach;
        while (_passed.Count > 0 && (!Component.Exists(_passed[^1]) || _passed[^1].Transform.Position.Z > front))
            _passed.RemoveAt(_passed.Count - 1);
        if (_passed.Count > 0) numVoiceGet = _passed[^1].numVoice;
    }

    /// <summary>A gate this far ahead of the square's centre has just been met (its volume's near side at the square's front).</summary>
    private const float GateReach = 0.45f;

    private void Land(float dt, bool repeat)
    {
        StopSoundLoop();
        StopBobbing();
        if (isDone) return;
        MoveTowards(Vector3.Zero, HoldSpeed, dt);
        if (Height != 0f) return;
        isDone = true;
        var at = Transform.Position;
        var jump = Transform.JumpTo(at, 1.2f, 1, 0.5f).SetEase(Ease.Linear).SetLink(this);
        if (repeat) jump.SetLoops(-1);
        else jump.OnComplete(() => _landing = Transform.JumpTo(at, 0.75f, 1, 0.5f).SetEase(Ease.Linear).SetLink(this));
        _landing = jump;
    }

    private void MoveTowards(Vector3 point, float speed, float dt) =>
        Transform.Position = Toward(Transform.Position, point, speed * dt);

    /// <summary>A straight step from <paramref name="from"/> to <paramref name="to"/> of at most <paramref name="maxStep"/>, stopping exactly on it.</summary>
    public static Vector3 Toward(Vector3 from, Vector3 to, float maxStep)
    {
        var gap = to - from;
        var length = gap.Length();
        return length <= maxStep || length == 0f ? to : from + gap / length * maxStep;
    }

    private void StartBobbing()
    {
        if (isPlayFx) return;
        isPlayFx = true;
        tweenAnim?.Restart();
    }

    private void StopBobbing()
    {
        isPlayFx = false;
        tweenAnim?.Pause();
    }
}
