namespace Ninefold.Engine.Rendering;

/// <summary>
/// What one frame draws, in order (back to front). The array is reused from frame to frame, so
/// building the list allocates only when it grows past its largest size so far.
/// </summary>
public sealed class DrawList
{
    private DrawCommand[] items = new DrawCommand[256];

    public int Count { get; private set; }

    /// <summary>A hash of everything drawn; equal signatures in two frames mean nothing visible changed.</summary>
    public ulong Signature { get; private set; }

    public ref DrawCommand this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count)
            {
                throw new ArgumentOutOfRangeException(nameof(index));
            }

            return ref items[index];
        }
    }

    public ReadOnlySpan<DrawCommand> AsSpan() => items.AsSpan(0, Count);

    public void Clear()
    {
        Array.Clear(items, 0, Count);
        Count = 0;
        Signature = 14695981039346656037UL;
    }

    public void Add(in DrawCommand command)
    {
        if (Count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }

        items[Count++] = command;
        Signature = Mix(Signature, command);
    }

    private static ulong Mix(ulong h, in DrawCommand c)
    {
        var m = c.World;
        h = Step(h, (ulong)c.Kind);
        h = Step(h, Bits(m.M11) | ((ulong)Bits(m.M12) << 32));
        h = Step(h, Bits(m.M21) | ((ulong)Bits(m.M22) << 32));
        h = Step(h, Bits(m.M41) | ((ulong)Bits(m.M42) << 32));
        h = Step(h, Bits(c.Size.X) | ((ulong)Bits(c.Size.Y) << 32));
        h = Step(h, Bits(c.Color.R) | ((ulong)Bits(c.Color.G) << 32));
        h = Step(h, Bits(c.Color.B) | ((ulong)Bits(c.Color.A) << 32));
        h = Step(h, Bits(c.FillAmount) | ((ulong)Bits(c.MaterialValue) << 32));
        h = Step(h, (ulong)c.Fill | ((ulong)c.FillOrigin << 8));
        h = Step(h, (uint)(c.Sprite?.GetHashCode() ?? 0));
        h = Step(h, (uint)(c.Text?.GetHashCode() ?? 0) | ((ulong)Bits(c.FontSize) << 32));
        return h;
    }

    private static uint Bits(float f) => BitConverter.SingleToUInt32Bits(f);

    private static ulong Step(ulong h, ulong v) => (h ^ v) * 1099511628211UL;
}
