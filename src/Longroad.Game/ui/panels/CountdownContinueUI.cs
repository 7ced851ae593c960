using System.Collections;
using System.Globalization;
using System.Numerics;
using Longroad.Engine.Audio;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;
using Longroad.Engine.Tweens;
using Longroad.Engine.UI;

namespace Longroad.Game.UI;

/// <summary>
/// The resume countdown shown after the options panel closes during a drive: the game stays frozen while
/// 3, 2 and 1 each show for one real second, then time, sound and play come back and the panel hides.
/// It starts by itself every time its panel is activated.
/// </summary>
public sealed class CountdownContinueUI : Component
{
    public const int Seconds = 3;

    public UiText? countDown;
    public int countDownTime = Seconds;

    private readonly WaitRealSeconds oneSec = Wait.RealSeconds(1f);
    private static readonly string[] Digits = BuildDigits();

    protected override void OnEnabled() => StartRoutine(CountDown());

    private IEnumerator CountDown()
    {
        Time.TimeScale = 0f;
        countDownTime = Seconds;
        while (countDownTime > 0)
        {
            Show(countDownTime);
            countDownTime--;
            yield return oneSec;
        }
        Time.TimeScale = 1f;
        AudioListener.Pause = false;
        SceneObject.SetActive(false);
    }

    private void Show(int number)
    {
        if (countDown == null) return;
        countDown.Text = number < Digits.Length ? Digits[number] : number.ToString(CultureInfo.InvariantCulture);
        // Each number pops in; real time, because the game is frozen while it counts.
        var t = countDown.Transform;
        t.KillTweens();
        t.LocalScale = new Vector3(1.6f);
        t.ScaleTo(Vector3.One, 0.35f).SetEase(Ease.OutBack).SetRealTime().SetLink(this);
    }

    private static string[] BuildDigits()
    {
        var d = new string[Seconds + 1];
        for (int i = 0; i < d.Length; i++) d[i] = i.ToString(CultureInfo.InvariantCulture);
        return d;
    }
}
