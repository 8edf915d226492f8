namespace Ninefold.Tools;

/// <summary>
/// Reads a tool's command line of switches (a name alone) and options (a name and the argument after it),
/// one at a time, for the tool's own switch over the names:
/// <code>
/// var reader = new ToolArguments(args, switches: ["--json"], options: ["--level"]);
/// while (reader.Next(out var name, out var value)) { ... }
/// if (reader.Problem is { } problem) ...
/// </code>
/// Anything that is neither is "unknown argument 'X'."; an option last on the line is "X needs a value.".
/// The next argument is an option's value whatever it looks like.
/// </summary>
internal sealed class ToolArguments(string[] args, string[] switches, string[] options)
{
    private int next;

    /// <summary>Why reading stopped early, or null while every argument so far was known.</summary>
    public string? Problem { get; private set; }

    /// <summary>
    /// The next switch (<paramref name="value"/> empty) or option with its value; false at the end of the
    /// line or at an argument that cannot be read (see <see cref="Problem"/>).
    /// </summary>
    public bool Next(out string name, out string value)
    {
        value = string.Empty;
        if (Problem is not null || next >= args.Length)
        {
            name = string.Empty;
            return false;
        }

        name = args[next++];
        if (Array.IndexOf(switches, name) >= 0)
        {
            return true;
        }

        if (Array.IndexOf(options, name) < 0)
        {
            Problem = $"unknown argument '{name}'.";
            return false;
        }

        if (next >= args.Length)
        {
            Problem = $"{name} needs a value.";
            return false;
        }

        value = args[next++];
        return true;
    }
}
