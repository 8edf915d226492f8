using System.Numerics;
using Ninefold.Engine.Hosting;

namespace Ninefold.Engine.Input;

/// <summary>
/// Input as the game sees it during a frame: events queued by the platform since the last frame are
/// applied in the input phase; key presses of this frame can be asked with <see cref="WasPressed"/>.
/// A pointer event queued behind a key is left for the next frame (see <see cref="GameHost.RunFrame"/>),
/// so <see cref="HasPending"/> can be true right after a frame.
/// </summary>
public sealed class InputState
{
    private readonly Queue<InputEvent> queue = new();
    private readonly HashSet<Key> held = [];
    private readonly HashSet<Key> pressedThisFrame = [];
    private readonly HashSet<Key> releasedThisFrame = [];

    /// <summary>Last known pointer position in canvas units.</summary>
    public Vector2 PointerPosition { get; private set; }

    public bool PointerHeld { get; private set; }

    /// <summary>Number of input events applied since the host started.</summary>
    public long EventCount { get; private set; }

    /// <summary>Called for every key press in the input phase, in order.</summary>
    public event Action<Key>? KeyPressed;

    public bool IsHeld(Key key) => held.Contains(key);

    /// <summary>True when the key went down during this frame's input phase.</summary>
    public bool WasPressed(Key key) => pressedThisFrame.Contains(key);

    /// <summary>True when the key went up during this frame's input phase.</summary>
    public bool WasReleased(Key key) => releasedThisFrame.Contains(key);

    /// <summary>Queues an event for the next frame. Safe to call between frames only (main thread).</summary>
    public void Post(in InputEvent e) => queue.Enqueue(e);

    public void PostPointerDown(Vector2 canvas, int button = 0) => Post(new InputEvent(InputKind.PointerDown, canvas, button));

    public void PostPointerUp(Vector2 canvas, int button = 0) => Post(new InputEvent(InputKind.PointerUp, canvas, button));

    public void PostPointerMove(Vector2 canvas) => Post(new InputEvent(InputKind.PointerMove, canvas));

    public void PostScroll(Vector2 canvas, float notches) => Post(new InputEvent(InputKind.Scroll, canvas, 0, Key.None, notches));

    public void PostKey(Key key)
    {
        Post(new InputEvent(InputKind.KeyDown, PointerPosition, 0, key));
        Post(new InputEvent(InputKind.KeyUp, PointerPosition, 0, key));
    }

    public bool HasPending => queue.Count > 0;

    internal void BeginFrame()
    {
        pressedThisFrame.Clear();
        releasedThisFrame.Clear();
    }

    internal bool TryPeek(out InputEvent e) => queue.TryPeek(out e);

    internal bool TryDequeue(out InputEvent e)
    {
        if (!queue.TryDequeue(out e))
        {
            return false;
        }

        EventCount++;
        switch (e.Kind)
        {
            case InputKind.PointerDown:
                PointerHeld = true;
                PointerPosition = e.Position;
                break;
            case InputKind.PointerUp:
                PointerHeld = false;
                PointerPosition = e.Position;
                break;
            case InputKind.PointerMove:
                PointerPosition = e.Position;
                break;
            case InputKind.KeyDown:
                if (held.Add(e.Key))
                {
                    pressedThisFrame.Add(e.Key);
                    KeyPressed?.Invoke(e.Key);
                }

                break;
            case InputKind.KeyUp:
                if (held.Remove(e.Key))
                {
                    releasedThisFrame.Add(e.Key);
                }

                break;
        }

        return true;
    }
}
