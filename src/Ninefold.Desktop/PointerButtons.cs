using System.Numerics;
using Ninefold.Engine.Input;

namespace Ninefold.Desktop;

/// <summary>
/// Posts the button transitions of one poll as pointer events, in the order they happened, all at the
/// pointer's position of that poll: a press and its release inside one poll become a down and an up, so
/// the widget under the pointer sees a whole click. A press outside the window is dropped together with
/// its release; a release is posted only for a button that went down here (a drag that ends outside the
/// window still lets go). Buttons are X numbers (1 left, 2 middle, 3 right); the wheel's buttons and any
/// others are ignored.
/// <para>The raw events can come in a moment before the window itself hears that the pointer entered it (a
/// move into the window and a click straight after): a press seen outside is held back for up to
/// <see cref="DeferPolls"/> polls and decided again then, with its release, in order.</para>
/// <para>Key markers in the stream go to the caller's key step at their place among the buttons; a step
/// that cannot post its key yet holds that marker and everything after it for the next poll.</para>
/// </summary>
internal sealed class PointerButtons
{
    /// <summary>Polls a press seen outside the window waits before it is dropped.</summary>
    public const int DeferPolls = 2;

    private readonly bool[] held = new bool[3];
    private readonly List<X11ButtonCapture.Transition> deferred = [];
    private int deferredFor;

    /// <summary>The engine's button index of an X button number: 0 left, 1 right, 2 middle; -1 for the rest.</summary>
    public static int Index(int xButton) => xButton switch
    {
        1 => 0,
        3 => 1,
        2 => 2,
        _ => -1,
    };

    /// <summary>What a key step did with its marker.</summary>
    public enum KeyStep
    {
        /// <summary>Posted its key (or had nothing to post): go on.</summary>
        Done,

        /// <summary>Its key has not come yet: keep the marker and what follows it for the next poll.</summary>
        Hold,
    }

    /// <summary>
    /// Posts <paramref name="transitions"/>; returns whether any event was posted. <paramref name="keyStep"/>
    /// is called for each key marker at its place; without it key markers are skipped.
    /// </summary>
    public bool Post(IReadOnlyList<X11ButtonCapture.Transition> transitions, bool pointerInside, Vector2 canvas, InputState input, Func<X11ButtonCapture.Transition, KeyStep>? keyStep = null)
    {
        ArgumentNullException.ThrowIfNull(transitions);
        ArgumentNullException.ThrowIfNull(input);
        var all = transitions;
        if (deferred.Count > 0)
        {
            deferred.AddRange(transitions);
            all = [.. deferred];
            deferred.Clear();
        }

        if (!pointerInside && deferredFor < DeferPolls && HasPress(all))
        {
            deferred.AddRange(all);
            deferredFor++;
            return false;
        }

        deferredFor = 0;
        var any = false;
        for (var at = 0; at < all.Count; at++)
        {
            var (button, down, _) = all[at];
            if (all[at].IsKey)
            {
                if (keyStep?.Invoke(all[at]) == KeyStep.Hold)
                {
                    for (var rest = at; rest < all.Count; rest++)
                    {
                        deferred.Add(all[rest]);
                    }

                    return any;
                }

                continue;
            }

            var i = Index(button);
            if (i < 0)
            {
                continue;
            }

            if (down)
            {
                if (held[i] || !pointerInside)
                {
                    continue;
                }

                held[i] = true;
                input.PostPointerDown(canvas, i);
                any = true;
            }
            else if (held[i])
            {
                held[i] = false;
                input.PostPointerUp(canvas, i);
                any = true;
            }
        }

        return any;
    }

    /// <summary>True while a press seen outside the window waits for the next poll.</summary>
    public bool Waiting => deferred.Count > 0;

    private static bool HasPress(IReadOnlyList<X11ButtonCapture.Transition> list)
    {
        foreach (var t in list)
        {
            if (t.Down && Index(t.Button) >= 0)
            {
                return true;
            }
        }

        return false;
    }
}
