using System.Numerics;

namespace Ninefold.Engine.Input;

public enum InputKind : byte
{
    PointerDown,
    PointerUp,
    PointerMove,
    KeyDown,
    KeyUp,

    /// <summary>The wheel turned by <see cref="InputEvent.Amount"/> notches (positive: away from the player, scrolling up).</summary>
    Scroll,
}

/// <summary>Keys the game reacts to. The desktop host maps its keyboard onto these.</summary>
public enum Key
{
    None,
    Escape,
    Enter,
    Space,
    Backspace,
    Tab,
    Left,
    Right,
    Up,
    Down,
    F1,
    F2,
    F3,
    F4,
    F5,
    F6,
    F7,
    F8,
    F9,
    F10,
    F11,
    F12,
    D0,
    D1,
    D2,
    D3,
    D4,
    D5,
    D6,
    D7,
    D8,
    D9,
    A,
    B,
    C,
    D,
    E,
    F,
    G,
    H,
    I,
    J,
    K,
    L,
    M,
    N,
    O,
    P,
    Q,
    R,
    S,
    T,
    U,
    V,
    W,
    X,
    Y,
    Z,

    /// <summary>Either shift key (held with Tab, it steps backwards).</summary>
    Shift,
}

/// <summary>One queued input event; pointer positions are canvas units.</summary>
public readonly record struct InputEvent(InputKind Kind, Vector2 Position, int Button = 0, Key Key = Key.None, float Amount = 0f);
