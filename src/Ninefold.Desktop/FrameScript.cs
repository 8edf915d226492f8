using System.Globalization;
using Ninefold.Engine.Input;

namespace Ninefold.Desktop;

/// <summary>
/// A fixed run of the window for comparing the renderer's builds: every game frame is exactly
/// <see cref="Step"/> seconds, frames follow each other without waiting, and taps, keys and screenshots come
/// at given frame numbers, so two builds draw the very same pictures. Each drawn frame's drawing time is
/// written to a table. Asked for with NINEFOLD_FRAME_SCRIPT=FILE; one command a line:
/// <code>
/// # frame  command   arguments
/// 600      tap       492 482        (window pixels; released the frame after)
/// 640      key       F7
/// 700      shot      /tmp/a.png
/// 700      dump      /tmp/a.tsv     (the frame's visible commands: where, how big, what)
/// 900      end
/// </code>
/// </summary>
internal sealed class FrameScript
{
    /// <summary>Game seconds of each frame.</summary>
    public const double Step = 1.0 / 60;

    public enum Kind
    {
        Tap,
        Key,
        Shot,
        Dump,
        End,
    }

    public readonly record struct Command(int Frame, Kind What, float X, float Y, Key Key, string? Path);

    private readonly List<Command> commands;
    private int next;

    private FrameScript(List<Command> commands) => this.commands = commands;

    /// <summary>The frame after which the run ends (the last command's when none says end).</summary>
    public int LastFrame => commands.Count == 0 ? 0 : commands[^1].Frame;

    /// <summary>Reads a script; throws <see cref="FormatException"/> naming the line of a mistake.</summary>
    public static FrameScript Parse(IEnumerable<string> lines)
    {
        var list = new List<Command>();
        var number = 0;
        foreach (var raw in lines)
        {
            number++;
            var line = raw.Split('#', 2)[0].Trim();
            if (line.Length == 0)
            {
                continue;
            }

            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frame))
            {
                throw new FormatException($"line {number}: 'FRAME COMMAND ...' expected, not '{line}'");
            }

            Command c = parts[1] switch
            {
                "tap" when parts.Length == 4 && float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
                    && float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var y) => new(frame, Kind.Tap, x, y, Key.None, null),
                "key" when parts.Length == 3 && Enum.TryParse<Key>(parts[2], ignoreCase: true, out var key) && key != Key.None => new(frame, Kind.Key, 0, 0, key, null),
                "shot" when parts.Length == 3 => new(frame, Kind.Shot, 0, 0, Key.None, parts[2]),
                "dump" when parts.Length == 3 => new(frame, Kind.Dump, 0, 0, Key.None, parts[2]),
                "end" when parts.Length == 2 => new(frame, Kind.End, 0, 0, Key.None, null),
                _ => throw new FormatException($"line {number}: unknown or incomplete command '{line}'"),
            };
            if (list.Count > 0 && frame < list[^1].Frame)
            {
                throw new FormatException($"line {number}: frame {frame} comes before the frame of the line above");
            }

            list.Add(c);
            if (c.What == Kind.End)
            {
                break;
            }
        }

        return new FrameScript(list);
    }

    /// <summary>The commands due at <paramref name="frame"/> (each once, in order).</summary>
    public IEnumerable<Command> Due(int frame)
    {
        while (next < commands.Count && commands[next].Frame <= frame)
        {
            yield return commands[next++];
        }
    }
}
