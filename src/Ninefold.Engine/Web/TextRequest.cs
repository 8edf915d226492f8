/*
 * Carries one download's outcome from whoever calls Finish to code that polls IsDone, then reads
 * Text or Error.
 */
using Ninefold.Engine.Tasks;

namespace Ninefold.Engine.Web;

/// <summary>A text download: done with <see cref="Text"/> or with <see cref="Error"/>.</summary>
public sealed class TextRequest : IAsyncOperation
{
    private volatile bool done;

    internal TextRequest(string url)
    {
        Url = url;
    }

    public string Url { get; }

    public bool IsDone => done;

    public float Progress => done ? 1f : 0f;

    public string? Text { get; private set; }

    public string? Error { get; private set; }

    internal void Finish(string? text, string? error)
    {
        Text = text;
        Error = error;
        // Must stay last: this volatile write makes both results visible to a thread that sees
        // IsDone true.
        done = true;
    }
}
