using System.Numerics;
using Ninefold.Engine.Hosting;
using Ninefold.Engine.Input;
using Raylib_cs;

namespace Ninefold.Desktop;

/// <summary>
/// Turns the window's mouse and keyboard into the engine's input events. Mouse buttons come from an
/// <see cref="X11ButtonCapture"/> where there is one, as every transition in order, so a press and its
/// release inside one poll both arrive; without one (no X server, no X Input 2) from the button state
/// Raylib gathered in the last <c>PollInputEvents</c>, which loses presses shorter than a poll. Keys come
/// from Raylib's queue of presses, which keeps short ones, and go up when Raylib sees them up; with raw
/// events they are put in their place among the buttons (<see cref="InputOrder"/>), without them they
/// follow the buttons of their poll. Mouse positions go through the host's canvas fit, so they are right
/// after any resize as long as the host heard of the new size first.
/// </summary>
internal sealed class RaylibInput : IDisposable
{
    private static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    private readonly List<(int Raw, Key Key)> pressed = [];
    private readonly List<X11ButtonCapture.Transition> transitions = [];
    private readonly InputOrder order = new();
    private readonly X11ButtonCapture? capture;
    private Vector2 lastMouse = new(float.NaN, float.NaN);

    /// <param name="capture">The ordered button source, or null for Raylib's polled state.</param>
    public RaylibInput(X11ButtonCapture? capture)
    {
        this.capture = capture;
    }

    public void Dispose() => capture?.Dispose();

    /// <summary>Set when F11 was pressed; the host toggles full screen (the game never sees F11).</summary>
    public bool FullscreenToggleRequested { get; set; }

    /// <summary>
    /// Posts this poll's events to <paramref name="host"/>; returns whether there were any, or input is
    /// still waiting (held for the next poll here, or queued behind a key in the host).
    /// </summary>
    public bool Poll(GameHost host)
    {
        var any = false;
        var window = Raylib.GetMousePosition();
        var canvas = host.Fit.WindowToCanvas(window);
        if (window != lastMouse)
        {
            lastMouse = window;
            host.Input.PostPointerMove(canvas);
            any = true;
        }

        pressed.Clear();
        for (var raw = (KeyboardKey)Raylib.GetKeyPressed(); raw != KeyboardKey.Null; raw = (KeyboardKey)Raylib.GetKeyPressed())
        {
            any = true;
            if (raw == KeyboardKey.F11)
            {
                FullscreenToggleRequested = true;
                continue;
            }

            pressed.Add(((int)raw, Map(raw)));
        }

        var inside = false;
        if (capture is not null)
        {
            transitions.Clear();
            capture.Drain(transitions);
            // Raw button events come for every window: a press counts only with the pointer over ours.
            inside = Raylib.IsCursorOnScreen() && window.X >= 0 && window.Y >= 0
                && window.X < Raylib.GetScreenWidth() && window.Y < Raylib.GetScreenHeight();
        }
        else
        {
            for (var i = 0; i < Buttons.Length; i++)
            {
                if (Raylib.IsMouseButtonPressed(Buttons[i]))
                {
                    host.Input.PostPointerDown(canvas, i);
                    any = true;
                }

                if (Raylib.IsMouseButtonReleased(Buttons[i]))
                {
                    host.Input.PostPointerUp(canvas, i);
                    any = true;
                }
            }
        }

        // Keys and buttons in the order they happened (with raw events); the wheel after them.
        any |= order.Post(capture is null ? null : transitions, pressed, IsUp, inside, canvas, host.Input);
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f && float.IsFinite(wheel))
        {
            host.Input.PostScroll(canvas, wheel);
            any = true;
        }

        return any | order.Waiting | host.Input.HasPending;
    }

    private static bool IsUp(int raw) => Raylib.IsKeyUp((KeyboardKey)raw);

    /// <summary>The engine's key for a Raylib key; <see cref="Key.None"/> for keys the game has no use for.</summary>
    public static Key Map(KeyboardKey raw) => raw switch
    {
        KeyboardKey.Escape => Key.Escape,
        KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
        KeyboardKey.Space => Key.Space,
        KeyboardKey.Backspace => Key.Backspace,
        KeyboardKey.Tab => Key.Tab,
        KeyboardKey.LeftShift or KeyboardKey.RightShift => Key.Shift,
        KeyboardKey.Left => Key.Left,
        KeyboardKey.Right => Key.Right,
        KeyboardKey.Up => Key.Up,
        KeyboardKey.Down => Key.Down,
        >= KeyboardKey.F1 and <= KeyboardKey.F12 => Key.F1 + (raw - KeyboardKey.F1),
        >= KeyboardKey.Zero and <= KeyboardKey.Nine => Key.D0 + (raw - KeyboardKey.Zero),
        >= KeyboardKey.Kp0 and <= KeyboardKey.Kp9 => Key.D0 + (raw - KeyboardKey.Kp0),
        >= KeyboardKey.A and <= KeyboardKey.Z => Key.A + (raw - KeyboardKey.A),
        _ => Key.None,
    };
}
