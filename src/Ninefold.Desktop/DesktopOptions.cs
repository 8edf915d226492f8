using System.Globalization;

namespace Ninefold.Desktop;

/// <summary>
/// The command line of the desktop program. Parsing never exits the process: it returns the options or
/// an error text, so <see cref="Program"/> decides the exit code and tests can feed it any arguments.
/// </summary>
internal sealed class DesktopOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    /// <summary>Frames drawn before a screenshot when <c>--frames</c> is not given.</summary>
    public const int DefaultScreenshotFrames = 30;

    public static readonly string Usage = """
        Usage: Ninefold.Desktop [options]

          --data-dir DIR     where saved data and the log live
                             (default: $NINEFOLD_DATA_DIR, else $XDG_DATA_HOME/ninefold, else ~/.local/share/ninefold)
          --content DIR      built-in resources (default: the content/ folder beside the program)
          --seed N           seed of the game's random source (default: a new one from
                             the system's random source, written to the log)
          --size WxH         window size in pixels (default 540x960)
          --fullscreen       start in borderless full screen (F11 toggles it)
          --screenshot PATH  draw some frames, save a PNG screenshot to PATH and exit
          --frames N         frames to draw before the screenshot (default 30)
          --level N          start level N at once instead of showing the title
          --settings FILE    app settings (JSON; default: settings.json in the data folder)
          --test-config      lay levels out from the test tables
          --show-lanes       show every lane arrow (F2 toggles it in the game)
          --autoplay         the game plays itself, level after level (from level 1, or --level N)
          --tap-mode MODE    developer tap mode, by name (换炸弹) or number (7)
          --developer        developer shortcut letters, F7 and F8 live from the start (else only once the
                             developer panel has been unlocked)
          --pack-server URL  load resources in pack mode from this server (for example http://127.0.0.1:8642/);
                             new packs are fetched at start, the game runs on what it has without it
          --debug-log        write the game's debug errors and warnings to the log (the default)
          --no-debug-log     keep them out of the log
          --bake-art         write the art as the window loads it (QOI, pre-scaled) beside the
                             content folder, then exit (the build script does this)
          --help             show this text
        """;

    public string? DataDir { get; private set; }

    public string? ContentDir { get; private set; }

    /// <summary>The seed given with --seed, or null: then <see cref="ResolveSeed"/> draws one.</summary>
    public ulong? Seed { get; private set; }

    /// <summary>
    /// The seed of this run: the one given, or else one drawn from <paramref name="systemRandom"/> (each
    /// launch a new game). <paramref name="origin"/> says which, for the log line that lets a report be
    /// replayed with the same seed.
    /// </summary>
    public ulong ResolveSeed(Func<ulong> systemRandom, out string origin)
    {
        ArgumentNullException.ThrowIfNull(systemRandom);
        if (Seed is { } given)
        {
            origin = "from --seed";
            return given;
        }

        origin = "from the system's random source; --seed replays it";
        return systemRandom();
    }

    /// <summary>
    /// Eight bytes from the runtime's shared generator, which the system's random source seeds. A game's seed
    /// needs no cryptographic strength, and the cryptographic generator would load the TLS library (3 MiB
    /// resident) for it.
    /// </summary>
    public static ulong SystemRandomSeed()
    {
        Span<byte> bytes = stackalloc byte[8];
        Random.Shared.NextBytes(bytes);
        return BitConverter.ToUInt64(bytes);
    }

    public int Width { get; private set; } = DefaultWidth;

    public int Height { get; private set; } = DefaultHeight;

    public bool Fullscreen { get; private set; }

    public string? ScreenshotPath { get; private set; }

    public int? Frames { get; private set; }

    public bool Help { get; private set; }

    /// <summary>--bake-art: write the baked art (see <see cref="BakedArt"/>) and exit.</summary>
    public bool BakeArt { get; private set; }

    public int? Level { get; private set; }

    public string? SettingsFile { get; private set; }

    public bool ShowLanes { get; private set; }

    /// <summary>The game plays itself (a demonstration and soak run of the real window).</summary>
    public bool AutoPlay { get; private set; }

    /// <summary>Settings given on the command line; they win over the settings file.</summary>
    public Ninefold.Game.Config.AppSettings Settings { get; } = new();

    /// <summary>Frames to draw before the screenshot; only meaningful with <see cref="ScreenshotPath"/>.</summary>
    public int ScreenshotFrames => Frames ?? DefaultScreenshotFrames;

    /// <summary>
    /// Reads <paramref name="args"/>. Options take their value as the next argument or after '='
    /// (<c>--seed 7</c>, <c>--seed=7</c>). On a mistake returns null and a message naming the option.
    /// </summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new DesktopOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            var eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            string? Value()
            {
                if (inline is not null)
                {
                    return inline;
                }

                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    return args[++i];
                }

                return null;
            }

            switch (arg)
            {
                case "--bake-art":
                    o.BakeArt = true;
                    break;
                case "--help" or "-h":
                    o.Help = true;
                    break;
                case "--fullscreen":
                    o.Fullscreen = true;
                    break;
                case "--data-dir":
                    o.DataDir = Value();
                    if (string.IsNullOrWhiteSpace(o.DataDir))
                    {
                        error = "--data-dir needs a folder.";
                        return null;
                    }

                    break;
                case "--content":
                    o.ContentDir = Value();
                    if (string.IsNullOrWhiteSpace(o.ContentDir))
                    {
                        error = "--content needs a folder.";
                        return null;
                    }

                    break;
                case "--seed":
                    {
                        var v = Value();
                        if (!ulong.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var seed))
                        {
                            error = $"--seed needs a whole number from 0 to {ulong.MaxValue}, not '{v}'.";
                            return null;
                        }

                        o.Seed = seed;
                        break;
                    }

                case "--size":
                    {
                        var v = Value();
                        if (!TryParseSize(v, out var w, out var h))
                        {
                            error = $"--size needs WIDTHxHEIGHT in pixels from 100 to 16384 (like 540x960), not '{v}'.";
                            return null;
                        }

                        o.Width = w;
                        o.Height = h;
                        break;
                    }

                case "--screenshot":
                    o.ScreenshotPath = Value();
                    if (string.IsNullOrWhiteSpace(o.ScreenshotPath))
                    {
                        error = "--screenshot needs a file path (PNG).";
                        return null;
                    }

                    break;
                case "--frames":
                    {
                        var v = Value();
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                        {
                            error = $"--frames needs a whole number of at least 1, not '{v}'.";
                            return null;
                        }

                        o.Frames = n;
                        break;
                    }

                case "--level":
                    {
                        var v = Value();
                        if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var level))
                        {
                            error = $"--level needs a level number, not '{v}'.";
                            return null;
                        }

                        o.Level = level;
                        o.Settings.level = level;
                        break;
                    }

                case "--settings":
                    o.SettingsFile = Value();
                    if (string.IsNullOrWhiteSpace(o.SettingsFile))
                    {
                        error = "--settings needs a file.";
                        return null;
                    }

                    break;
                case "--show-lanes":
                    o.ShowLanes = true;
                    break;
                case "--autoplay":
                    o.AutoPlay = true;
                    break;
                case "--test-config":
                    o.Settings.testConfig = true;
                    break;
                case "--tap-mode":
                    {
                        var v = Value() ?? string.Empty;
                        try
                        {
                            o.Settings.tapMode = Ninefold.Game.Config.AppSettings.ParseTapMode(v);
                        }
                        catch (FormatException e)
                        {
                            error = $"--tap-mode: {e.Message}";
                            return null;
                        }

                        break;
                    }

                case "--developer":
                    o.Settings.developer = true;
                    break;
                case "--pack-server":
                    {
                        var v = Value();
                        if (!Uri.TryCreate(v, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                        {
                            error = $"--pack-server needs an http:// or https:// URL, not '{v}'.";
                            return null;
                        }

                        o.Settings.packServer = v;
                        break;
                    }

                case "--debug-log":
                    o.Settings.isDebugModle = true;
                    break;
                case "--no-debug-log":
                    o.Settings.isDebugModle = false;
                    break;
                default:
                    error = $"Unknown option '{args[i]}'. Run with --help to see the options.";
                    return null;
            }
        }

        if (o.Frames is not null && o.ScreenshotPath is null)
        {
            error = "--frames only counts frames before a screenshot; give --screenshot PATH too.";
            return null;
        }

        return o;
    }

    /// <summary>
    /// The data folder: the option, else $NINEFOLD_DATA_DIR, else $XDG_DATA_HOME/ninefold, else
    /// ~/.local/share/ninefold (the XDG default).
    /// </summary>
    /// <summary>The data folder when no option names one (from the environment, as <see cref="ResolveDataDir"/>).</summary>
    public static string DefaultDataDir(Func<string, string?> getEnv) => new DesktopOptions().ResolveDataDir(getEnv);

    public string ResolveDataDir(Func<string, string?> getEnv)
    {
        if (!string.IsNullOrWhiteSpace(DataDir))
        {
            return Path.GetFullPath(DataDir);
        }

        var own = getEnv("NINEFOLD_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(own))
        {
            return Path.GetFullPath(own);
        }

        // XDG says a relative XDG_DATA_HOME is invalid and must be ignored.
        var xdg = getEnv("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, "ninefold");
        }

        var home = getEnv("HOME");
        if (string.IsNullOrWhiteSpace(home))
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }

        return Path.Combine(home, ".local", "share", "ninefold");
    }

    /// <summary>The content folder: the option, else content/ beside the program.</summary>
    public string ResolveContentDir() =>
        Path.GetFullPath(string.IsNullOrWhiteSpace(ContentDir) ? Path.Combine(AppContext.BaseDirectory, "content") : ContentDir);

    private static bool TryParseSize(string? text, out int width, out int height)
    {
        width = height = 0;
        if (text is null)
        {
            return false;
        }

        var parts = text.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 100 and <= 16384
            && height is >= 100 and <= 16384;
    }
}
