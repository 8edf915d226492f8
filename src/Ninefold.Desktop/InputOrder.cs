using System.Numerics;
using Ninefold.Engine.Input;

namespace Ninefold.Desktop;

/// <summary>
/// Posts one poll's keys and mouse buttons in the order they happened. The keys come from the window's
/// own queue of presses (it alone knows whether it has the keyboard, and it keeps presses shorter than a
/// poll), the buttons from the X server's raw events (<see cref="X11ButtonCapture"/>), which also carry a
/// marker for every key going down or up: each key the window reports is posted at its marker's place
/// among the buttons, so Esc and then a click inside one poll reach the game in that order, and so do a
/// click and then Esc.
/// <para>The raw events reach this program a moment before the window has read the same key, so a marker
/// can come a poll before its key: the marker and everything after it then wait for up to
/// <see cref="HoldPolls"/> polls. A marker whose key never comes (typed into another window, or one the
/// window does not report) is dropped after that. Keys with no marker (no raw events at all, or a marker
/// dropped earlier) are posted after the buttons, presses first, as the window reported them; a key goes up
/// when the window sees it up.</para>
/// </summary>
internal sealed class InputOrder
{
    /// <summary>Polls a key marker waits for the window's own report of its key.</summary>
    public const int HoldPolls = 2;

    private readonly PointerButtons pointer = new();
    private readonly List<(int Raw, Key Key)> held = [];
    private readonly List<(int Raw, Key Key)> fresh = [];
    private Func<int, bool> isUp = static _ => false;
    private InputState? target;
    private Vector2 at;
    private int heldFor;
    private bool holding;
    private bool posted;

    /// <summary>True while a marker or a press waits for the next poll.</summary>
    public bool Waiting => pointer.Waiting;

    /// <summary>The keys down in the game now (window key codes).</summary>
    public IReadOnlyList<(int Raw, Key Key)> Held => held;

    /// <summary>
    /// Posts this poll's input. <paramref name="transitions"/> is the raw stream of the poll, or null where
    /// there is none (the caller has posted the polled buttons itself). <paramref name="pressed"/> holds the
    /// window's key presses of the poll in its order, as (window key code, game key); <paramref name="keyUp"/>
    /// tells whether a window key code is up now. Returns whether anything was posted.
    /// </summary>
    public bool Post(
        IReadOnlyList<X11ButtonCapture.Transition>? transitions,
        IReadOnlyList<(int Raw, Key Key)> pressed,
        Func<int, bool> keyUp,
        bool pointerInside,
        Vector2 canvas,
        InputState input)
    {
        ArgumentNullException.ThrowIfNull(pressed);
        ArgumentNullException.ThrowIfNull(keyUp);
        ArgumentNullException.ThrowIfNull(input);
        isUp = keyUp;
        target = input;
        at = canvas;
        posted = false;
        foreach (var p in pressed)
        {
            if (p.Key != Key.None && !held.Exists(k => k.Raw == p.Raw) && !fresh.Exists(k => k.Raw == p.Raw))
            {
                fresh.Add(p);
            }
        }

        holding = false;
        if (transitions is not null)
        {
            posted |= pointer.Post(transitions, pointerInside, canvas, input, Step);
        }

        // Held back: everything after the waiting marker, keys included, goes next poll, in order.
        if (pointer.Waiting)
        {
            if (!holding)
            {
                heldFor = 0;
            }

            return posted;
        }

        heldFor = 0;
        foreach (var f in fresh)
        {
            Down(f);
        }

        fresh.Clear();
        for (var i = held.Count - 1; i >= 0; i--)
        {
            if (isUp(held[i].Raw))
            {
                Up(i);
            }
        }

        return posted;
    }

    private PointerButtons.KeyStep Step(X11ButtonCapture.Transition marker)
    {
        if (marker.Down)
        {
            var i = fresh.FindIndex(f => f.Key == marker.Key);
            if (i < 0)
            {
                if (heldFor < HoldPolls)
                {
                    heldFor++;
                    holding = true;
                    return PointerButtons.KeyStep.Hold;
                }

                // Its key never came to this window: the marker goes, the rest goes on.
                heldFor = 0;
                return PointerButtons.KeyStep.Done;
            }

            heldFor = 0;
            Down(fresh[i]);
            fresh.RemoveAt(i);
            return PointerButtons.KeyStep.Done;
        }

        var h = held.FindIndex(k => k.Key == marker.Key && isUp(k.Raw));
        if (h >= 0)
        {
            Up(h);
        }

        return PointerButtons.KeyStep.Done;
    }

    private void Down((int Raw, Key Key) key)
    {
        held.Add(key);
        target!.Post(new InputEvent(InputKind.KeyDown, at, 0, key.Key));
        posted = true;
    }

    private void Up(int index)
    {
        target!.Post(new InputEvent(InputKind.KeyUp, at, 0, held[index].Key));
        held.RemoveAt(index);
        posted = true;
    }
}
