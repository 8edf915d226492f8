using Ninefold.Engine.Logging;
using Ninefold.Game.Board;
using Ninefold.Game.Core;

namespace Ninefold.Game.Effects;

/// <summary>What was asked for: an effect (with the cell it plays at) or a sound.</summary>
public enum BoardEffectKind
{
    Effect,
    Sound,
}

/// <summary>One effect or sound request, in the order the board made it.</summary>
public readonly record struct BoardEffectRequest(BoardEffectKind Kind, string Name, PositionItem? At, int Variant = -1, int Direction = -1)
{
    public override string ToString() => Kind == BoardEffectKind.Sound
        ? "sound " + Name
        : "effect " + Name + " at " + (At?.SceneObject.Name ?? "-");
}

/// <summary>
/// Where the board's named effect and sound requests go. Every request is recorded in order (tests read
/// <see cref="Requests"/>) and, with the debug switch on, noted in the log; effects then go to the
/// <see cref="EffectManager"/> of the scene and sounds to <see cref="SoundPlayer"/>, when they exist.
/// </summary>
public static class BoardEffects
{
    // A ring: a full history drops its oldest request in O(1). A list shifting 4,096 requests down on
    // every new one was most of a frame in which 27 bombs fire at once.
    private static readonly RequestRing requests = new();

    /// <summary>Every request since the last <see cref="Clear"/>, oldest first.</summary>
    public static IReadOnlyList<BoardEffectRequest> Requests => requests;

    /// <summary>Longest history kept; the oldest requests go first, so a long session stays bounded.</summary>
    public static int Capacity { get; set; } = 4096;

    /// <summary>Plays the named effect at the cell's position (no cell: at the board origin).</summary>
    public static void Play(string effectName, PositionItem? at)
    {
        Add(new BoardEffectRequest(BoardEffectKind.Effect, effectName, at));
        if (Player(at) is { } manager)
        {
            manager.PlayEffect(effectName, at?.SceneObject);
        }
    }

    /// <summary>A rocket half: the named effect with its visual variant, flying off in a direction (<see cref="WardType"/>).</summary>
    public static void PlayRocket(string effectName, PositionItem? at, int variant, WardType direction)
    {
        Add(new BoardEffectRequest(BoardEffectKind.Effect, effectName, at, variant, (int)direction));
        if (Player(at) is { } manager)
        {
            manager.PlayEffectRocket(effectName, at?.SceneObject, variant, direction);
        }
    }

    // The effect service of the cell's own scene; a board on another host (an earlier test's) is only recorded.
    private static EffectManager? Player(PositionItem? at)
    {
        var manager = EffectManager.Live;
        return manager is not null && (at is null || at.SceneObject.Host == manager.Host) ? manager : null;
    }

    /// <summary>
    /// Where sound requests are played, by sound-table key; the audio controller sets it when it starts.
    /// Null (no controller, as in board-only tests) still records the request.
    /// </summary>
    public static Action<string>? SoundPlayer { get; set; }

    /// <summary>Plays the named sound (and records the request).</summary>
    public static void PlaySound(string soundName)
    {
        if (string.IsNullOrEmpty(soundName))
        {
            return;
        }

        Add(new BoardEffectRequest(BoardEffectKind.Sound, soundName, null));
        SoundPlayer?.Invoke(soundName);
    }

    /// <summary>The names of the effects asked for, in order.</summary>
    public static List<string> EffectNames() => requests.Where(r => r.Kind == BoardEffectKind.Effect).Select(r => r.Name).ToList();

    /// <summary>The names of the sounds asked for, in order.</summary>
    public static List<string> SoundNames() => requests.Where(r => r.Kind == BoardEffectKind.Sound).Select(r => r.Name).ToList();

    public static void Clear() => requests.Clear();

    private static void Add(BoardEffectRequest request)
    {
        if (string.IsNullOrEmpty(request.Name))
        {
            return;
        }

        requests.Add(request, Math.Max(1, Capacity));
        if (MyDebug.IsOn && !EngineLog.IsDiscarding)
        {
            EngineLog.Info(request.ToString());
        }
    }
}

/// <summary>The request history: oldest first, at most a given number kept, the oldest dropped first.</summary>
internal sealed class RequestRing : IReadOnlyList<BoardEffectRequest>
{
    private BoardEffectRequest[] items = new BoardEffectRequest[64];
    private int head;

    public int Count { get; private set; }

    public BoardEffectRequest this[int index] => (uint)index < (uint)Count
        ? items[(head + index) % items.Length]
        : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Appends <paramref name="request"/>, first dropping the oldest ones down to <paramref name="capacity"/> − 1.</summary>
    public void Add(BoardEffectRequest request, int capacity)
    {
        while (Count >= capacity)
        {
            items[head] = default;
            head = (head + 1) % items.Length;
            Count--;
        }

        if (Count == items.Length)
        {
            Grow(Math.Min(capacity, items.Length * 2));
        }

        items[(head + Count) % items.Length] = request;
        Count++;
    }

    public void Clear()
    {
        Array.Clear(items);
        head = 0;
        Count = 0;
    }

    public IEnumerator<BoardEffectRequest> GetEnumerator()
    {
        for (var i = 0; i < Count; i++)
        {
            yield return items[(head + i) % items.Length];
        }
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    private void Grow(int size)
    {
        var grown = new BoardEffectRequest[Math.Max(size, Count + 1)];
        for (var i = 0; i < Count; i++)
        {
            grown[i] = items[(head + i) % items.Length];
        }

        items = grown;
        head = 0;
    }
}
