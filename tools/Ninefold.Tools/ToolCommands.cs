namespace Ninefold.Tools;

/// <summary>
/// The command table of the tools program: `dotnet run --project tools/Ninefold.Tools -- COMMAND ...`.
/// Each command is one entry: name, one-line help, and the function that runs it (returns the exit code).
/// </summary>
public static class ToolCommands
{
    private static readonly (string Name, string Help, Func<string[], int> Run)[] Commands =
    [
        // Add one line per command here; keep the implementation in its own folder.
        ("art", "generate the board atlases into content/atlases", ArtCommand.Run),
        ("catalog", "write the resource catalogue (Resources.txt, ResourcesFolder.txt) from content/", Catalog.CatalogCommand.Run),
        ("sound", "synthesise the game's sounds and music into content/Audio", Sound.SoundCommand.Run),
        ("store", "read or exercise a saved-data file (get, dump, count)", Store.StoreCommand.Run),
        ("ui-art", "generate the UI atlases into content/", UiArt.UiArtCommand.Run),
        ("effect-art", "generate the particle atlas of the board effects into content/", EffectArt.EffectArtCommand.Run),
        ("level", "show, render or check levels of the level table", Level.LevelCommand.Run),
        ("pack", "build resource packs (pack build OUT) or serve a folder of them on loopback (pack serve DIR)", Pack.PackCommand.Run),
        ("replay", "play taps on a level headlessly and print each settled move", Replay.ReplayCommand.Run),
        ("fuzz", "feed the table, record, settings and store readers damaged inputs; report failures, hangs and times", Fuzz.FuzzCommand.Run),
        ("bot", "play levels from many seeds with a bot and report wins, stars, scores and speed", Bot.BotCommand.Run),
    ];

    public static int Run(string[] args)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            PrintHelp(Console.Out);
            return args.Length == 0 ? 2 : 0;
        }

        foreach (var command in Commands)
        {
            if (string.Equals(command.Name, args[0], StringComparison.Ordinal))
            {
                return RunGuarded(command.Name, command.Run, args[1..]);
            }
        }

        Console.Error.WriteLine($"ninefold-tools: unknown command '{args[0]}'.");
        PrintHelp(Console.Error);
        return 2;
    }

    /// <summary>
    /// Runs one command; an exception that escapes it (no repository found, a file that cannot be read, a
    /// malformed input) is printed as one line and gives exit code 2 instead of a crash. NINEFOLD_TRACE=1
    /// adds the stack for a developer.
    /// </summary>
    internal static int RunGuarded(string name, Func<string[], int> run, string[] args)
    {
        try
        {
            return run(args);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Console.Out.Flush();
            Console.Error.WriteLine($"ninefold-tools {name}: {e.Message}");
            if (Environment.GetEnvironmentVariable("NINEFOLD_TRACE") == "1")
            {
                Console.Error.WriteLine(e);
            }

            return 2;
        }
    }

    private static void PrintHelp(TextWriter writer)
    {
        writer.WriteLine("usage: ninefold-tools COMMAND [options]");
        writer.WriteLine();
        foreach (var command in Commands)
        {
            writer.WriteLine($"  {command.Name,-14} {command.Help}");
        }
    }
}
