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
        ("replay", "play taps on a level headlessly and print each settled move", Replay.ReplayCommand.Run),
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
                return command.Run(args[1..]);
            }
        }

        Console.Error.WriteLine($"ninefold-tools: unknown command '{args[0]}'.");
        PrintHelp(Console.Error);
        return 2;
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
