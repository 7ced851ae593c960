/*
 * Gives the UI tests a known screen size and short helpers for touches and logging buttons. Down,
 * Move and Up queue one input change and step one frame, so a test can check the result right
 * after the call.
 */
using System.Numerics;
using Longroad.Engine.Hosting;
using Longroad.Engine.Input;
using Longroad.Engine.Scene;
using Longroad.Engine.UI;

namespace Longroad.Engine.Tests.UI;

/// <summary>UI tests drive real touches through the headless host's scripted input devices.</summary>
public abstract class UiTestBase : EngineTestBase
{
    /// <summary>
    /// Runs before the derived class's test, so each one starts at this size even if another
    /// changed the static App values.
    /// </summary>
    protected UiTestBase() => SetScreen(1280, 720);

    protected static void SetScreen(int width, int height)
    {
        App.ScreenWidth = width;
        App.ScreenHeight = height;
    }

    /// <summary>A plain full-screen canvas with an element of the given size at its centre.</summary>
    protected static Canvas NewCanvas(int sortOrder = 0) => UiBuilder.Canvas("Canvas " + sortOrder, sortOrder);

    protected void Down(int id, Vector2 at)
    {
        Host.Input.BeginTouch(id, at);
        Host.Step();
    }

    protected void Move(int id, Vector2 to)
    {
        Host.Input.MoveTouch(id, to);
        Host.Step();
    }

    protected void Up(int id)
    {
        Host.Input.EndTouch(id);
        Host.Step();
    }

    /// <summary>
    /// Takes two frames, one for the press and one for the lift.
    /// </summary>
    protected void Tap(Vector2 at, int id = 1)
    {
        Down(id, at);
        Up(id);
    }

    /// <summary>
    /// Fails the test if the touch is not active, so call it between Down and Up.
    /// </summary>
    protected static Touch TouchOf(int id)
    {
        Assert.True(InputSystem.TryGetTouch(id, out var t), $"touch {id} is not active");
        return t;
    }

    /// <summary>
    /// The name is also the log prefix, so buttons sharing a log need different names to be told
    /// apart.
    /// </summary>
    protected static UiButton CountingButton(Component parent, Vector2 size, List<string> log, string name = "B")
    {
        var b = UiBuilder.Button(parent, name, () => log.Add(name + ":click"), size, name: name);
        b.OnPress.AddListener(() => log.Add(name + ":press"));
        b.OnRelease.AddListener(() => log.Add(name + ":release"));
        return b;
    }
}
