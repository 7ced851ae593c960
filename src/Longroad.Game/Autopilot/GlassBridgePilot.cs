using Longroad.Engine;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;
using Longroad.Engine.UI;
using Longroad.Game.MiniGames.Glass;

namespace Longroad.Game.Autopilot;

/// <summary>
/// The autopilot on the glass bridge: it watches the panes light up during the preview (what is on the
/// screen, not the bridge's answer), then jumps to the remembered side of each step as a player's key
/// press would, after a human pause. With --pilot-miss it jumps wrong once per run. It leaves a win for
/// the road (Home) and replays a loss.
/// </summary>
public sealed class GlassBridgePilot : Component
{
    public const string MissOption = "pilot-miss";
    public const float ThinkSeconds = 0.4f;

    public GlassDownManager? manager;

    /// <summary>Jump to the wrong pane at the first step of the next attempt (once per run).</summary>
    public static bool MissOnce { get; set; }

    private readonly int[] _seen = [-1, -1, -1, -1];
    private float _wait;
    private bool _left;
    private readonly MiniGames.DoReMi.ChooserPilot _chooser = new();

    [Engine.Hosting.ResetOnStart]
    private static void Reset() => MissOnce = false;

    protected override void OnFrame()
    {
        var m = manager;
        if (m == null || m.glassDownMap == null) return;
        var map = m.glassDownMap;
        if (_chooser.Step(m.uIChooseSkinGlass, Time.DeltaTime, secondOffer: false)) return;
        for (var step = 0; step < GlassDownManager.Steps && map.glassSquids.Length == 2; step++)
        {
            if (map.glassSquids[0][step].IsGreen) _seen[step] = 0;
            else if (map.glassSquids[1][step].IsGreen) _seen[step] = 1;
        }
        if (m.isDoneGame)
        {
            LeaveResult(m);
            return;
        }
        if (!m.IsWaitingForTap)
        {
            _wait = ThinkSeconds;
            return;
        }
        _wait -= Time.DeltaTime;
        if (_wait > 0f) return;
        var next = m.numNow + 1;
        var side = _seen[next];
        if (side < 0)
        {
            Log.Info($"Autopilot: no flash seen for step {next + 1}; guessing");
            side = GameRandom.Range(0, 2);
        }
        if (MissOnce)
        {
            MissOnce = false;
            side = 1 - side;
            Log.Info($"Autopilot: jumping wrong on purpose at step {next + 1}");
        }
        Log.Info($"Autopilot: glass bridge step {next + 1}, {(side == 0 ? "left" : "right")}");
        m.TapSide(side == 0);
    }

    private void LeaveResult(GlassDownManager m)
    {
        if (m.uIGameWin is { IsShow: true } win && !win.IsCounting && win.btnHome != null && Press(win.btnHome))
            Log.Info("Autopilot: glass bridge won; back to the road");
        else if (m.uILoseNormal is { IsShow: true } lose && lose.btnReplay != null && Press(lose.btnReplay))
            Log.Info("Autopilot: glass bridge lost; trying again");
    }

    private bool Press(UiButton button)
    {
        if (_left || !button.Interactable || !button.SceneObject.ActiveInHierarchy) return false;
        _left = true;
        button.Click();
        return true;
    }
}
