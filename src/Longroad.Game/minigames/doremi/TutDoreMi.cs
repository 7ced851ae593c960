using System.Collections;
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;
using Longroad.Engine.Tweens;
using Longroad.Engine.UI;
using Longroad.Game.UI;

namespace Longroad.Game.MiniGames.DoReMi;

/// <summary>
/// The tap tutorial overlay: an endless demonstration of the three touches. A finger taps to bring the ball
/// up, holds it (the finger trembles) to keep its height, and lets go so it drops.
/// </summary>
public sealed class TutDoreMi : UICanvas
{
    public const float BallBottom = -330f;
    public const int BallTopExclusive = 450;
    public const string TextTap = "TAP TO BRING UP";
    public const string TextHold = "HOLD TO KEEP HEIGHT";
    public const string TextRelease = "RELEASE TO DROP";

    /// <summary>The finger pressing.</summary>
    public SceneObject? objFinger1;
    /// <summary>The finger lifted.</summary>
    public SceneObject? objFinger2;
    /// <summary>The trembling of the held finger.</summary>
    public Tween? doVibra;
    public UiRect? pointBall;
    public UiText? txtTut;

    /// <summary>True while the finger is pressing (the tests and the screenshots follow it).</summary>
    public bool IsPressing => objFinger1 != null && objFinger1.ActiveSelf;

    private RoutineHandle _loop;

    public void Open()
    {
        Show(true, true);
        Init();
    }

    public void Close()
    {
        StopRoutine(_loop);
        doVibra?.Pause();
        Show(false, false);
    }

    /// <summary>Starts the demonstration from its first step.</summary>
    public void Init()
    {
        Finger(false);
        doVibra?.Pause();
        if (pointBall != null)
        {
            pointBall.KillTweens();
            pointBall.AnchoredPosition = new Vector2(0f, BallBottom);
        }
        StopRoutine(_loop);
        _loop = StartRoutine(Demonstrate());
    }

    private IEnumerator Demonstrate()
    {
        while (true)
        {
            SetText(TextTap);
            yield return Wait.Seconds(0.5f);
            var y = GameRandom.Range(0, BallTopExclusive);
            pointBall?.AnchorMoveTo(new Vector2(0f, y), 2f).SetLink(this);
            Finger(true);
            yield return Wait.Seconds(0.2f);
            for (var i = 0; i < 9; i++)
            {
                Finger(!IsPressing);
                yield return Wait.Seconds(0.2f);
            }
            SetText(TextHold);
            Finger(true);
            doVibra?.Restart();
            yield return Wait.Seconds(2f);
            Finger(false);
            SetText(TextRelease);
            yield return Wait.Seconds(0.4f);
            doVibra?.Pause();
            pointBall?.AnchorMoveTo(new Vector2(0f, BallBottom), 0.5f).SetLink(this);
            yield return Wait.Seconds(2f);
        }
    }

    private void Finger(bool pressing)
    {
        objFinger1?.SetActive(pressing);
        objFinger2?.SetActive(!pressing);
    }

    private void SetText(string text)
    {
        if (txtTut != null) txtTut.Text = text;
    }

    /// <summary>
    /// The overlay: a tall track with the ball on the left, the finger on the right over a touch spot, the
    /// step's words above it and "Got it" below.
    /// </summary>
    public static TutDoreMi Build(DoReMiManager manager, int sortOrder)
    {
        var canvas = UiBuilder.Canvas(nameof(TutDoreMi), sortOrder);
        var tut = canvas.SceneObject.AddComponent<TutDoreMi>();
        UiBuilder.Panel(canvas, new Color(0.02f, 0.04f, 0.1f, 0.72f), 0, "Dim");
        var card = UiBuilder.Panel(canvas, new Color(0.09f, 0.13f, 0.26f, 0.97f), 48, "Card").At(UiAnchor.Center, Vector2.Zero, new Vector2(1300f, 1020f));

        // The ball's track: the ball's positions are taken from the track's middle node.
        var trackX = -380f;
        UiBuilder.Panel(card, new Color(1f, 1f, 1f, 0.12f), 40, "Track").At(UiAnchor.Center, new Vector2(trackX, 60f), new Vector2(110f, 880f));
        var origin = UiBuilder.Node(card, "Ball Origin").At(UiAnchor.Center, new Vector2(trackX, 0f), Vector2.Zero);
        var ball = UiBuilder.Image(origin, UiSprite.Circle(128), new Color(1f, 0.6f, 0.15f), new Vector2(90f), "Ball")
            .At(UiAnchor.Center, new Vector2(0f, BallBottom), new Vector2(90f));
        ball.RaycastTarget = false;
        tut.pointBall = ball.Rect;

        var title = UiBuilder.Text(card, TextTap, 64f, UiStyle.Gold, TextAnchor.MiddleCenter, "Text");
        title.FontStyle = UiFontStyle.Bold;
        title.Wrap = false;
        title.Rect.At(UiAnchor.Center, new Vector2(220f, 320f), new Vector2(760f, 90f));
        tut.txtTut = title;
        var keys = UiBuilder.Text(card, "Click, Space or the pad's A", 36f, Color.White, TextAnchor.MiddleCenter, "Keys");
        keys.Rect.At(UiAnchor.Center, new Vector2(220f, 240f), new Vector2(760f, 50f));

        // The touch spot and the finger over it: lifted above it, or pressing on it with a ripple.
        var spot = new Vector2(220f, -40f);
        var pressing = UiBuilder.Node(card, "Finger Pressing").At(UiAnchor.Center, spot, new Vector2(200f, 300f));
        UiBuilder.Image(pressing, UiSprite.Ring(128, 10), new Color(1f, 1f, 1f, 0.6f), new Vector2(170f), "Ripple")
            .At(UiAnchor.Center, new Vector2(0f, -90f), new Vector2(170f)).RaycastTarget = false;
        var finger1 = UiBuilder.Image(pressing, TutorialFinger.Sprite, Color.White, new Vector2(120f, 220f), "Finger")
            .At(UiAnchor.Center, new Vector2(0f, 0f), new Vector2(120f, 220f));
        finger1.RaycastTarget = false;
        var lifted = UiBuilder.Node(card, "Finger Lifted").At(UiAnchor.Center, spot + new Vector2(0f, 70f), new Vector2(200f, 300f));
        UiBuilder.Image(lifted, TutorialFinger.Sprite, Color.White, new Vector2(120f, 220f), "Finger")
            .At(UiAnchor.Center, Vector2.Zero, new Vector2(120f, 220f)).RaycastTarget = false;
        tut.objFinger1 = pressing.SceneObject;
        tut.objFinger2 = lifted.SceneObject;
        lifted.SceneObject.SetActive(false);
        // The hold: the pressing finger trembles on its spot.
        var vibra = Tweens.To(() => finger1.Rect.AnchoredPosition, p => finger1.Rect.AnchoredPosition = p, new Vector2(7f, 0f), 0.05f)
            .SetLoops(-1, LoopType.Yoyo).SetAutoKill(false).SetLink(tut);
        vibra.Pause();
        tut.doVibra = vibra;

        var ok = UiBuilder.Button(card, "Got it", null, new Vector2(360f, 110f), UiStyle.Success, UiIcons.Check, "Close Button")
            .At(UiAnchor.Center, new Vector2(220f, -380f), new Vector2(360f, 110f));
        manager.btnCloseTut = ok;
        var panel = canvas.SceneObject.AddComponent<UiPanel>();
        panel.FirstSelected = ok;
        // Back (Escape, the pad's B) answers it as its close button does.
        panel.ClosesOnBack = true;
        panel.OnBack.AddListener(manager.OnClickBtnCloseTut);
        canvas.SceneObject.SetActive(false);
        return tut;
    }
}

/// <summary>The tutorial's finger: a fingertip pointing down, with its nail, on a clear ground.</summary>
public static class TutorialFinger
{
    public const int Width = 60, Height = 110;

    private static UiSprite? _sprite;

    [Engine.Hosting.ResetOnStart]
    private static void Reset() => _sprite = null;

    public static UiSprite Sprite => _sprite ??= Paint();

    private static UiSprite Paint()
    {
        var skin = new Color(1f, 0.84f, 0.7f);
        var outline = new Color(0.55f, 0.35f, 0.25f);
        var nail = new Color(1f, 0.93f, 0.9f);
        var px = new byte[Width * Height * 4];
        const float r = 26f;
        for (var y = 0; y < Height; y++)
        for (var x = 0; x < Width; x++)
        {
            // A capsule from the top edge down to a rounded tip near the bottom.
            float cx = Width * 0.5f, tipY = Height - r - 3f;
            var dy = Math.Max(0f, y - tipY);
            var d = MathF.Sqrt((x - cx) * (x - cx) + dy * dy);
            Color? c = d <= r - 3f ? skin : d <= r ? outline : null;
            if (c != null && y > tipY - 8f && y < tipY + 14f && MathF.Abs(x - cx) < 12f) c = nail;
            if (c is not { } col) continue;
            var i = (y * Width + x) * 4;
            px[i] = (byte)(col.R * 255f);
            px[i + 1] = (byte)(col.G * 255f);
            px[i + 2] = (byte)(col.B * 255f);
            px[i + 3] = 255;
        }
        return new UiSprite("Finger", Width, Height, px);
    }
}
