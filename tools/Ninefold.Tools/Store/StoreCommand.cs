using System.Globalization;
using Ninefold.Engine.Storage;

namespace Ninefold.Tools.Store;

/// <summary>
/// `store get FILE KEY` prints a saved value; `store dump FILE` prints every key; `store count FILE KEY N`
/// sets KEY to 1..N one after another, printing "set K" after each set has returned (the crash-safety
/// test kills the process at a random moment and checks the last printed value survived). The reading
/// commands never move, rename or write the file.
/// </summary>
public static class StoreCommand
{
    public static int Run(string[] args)
    {
        if (args.Length >= 3 && args[0] == "get")
        {
            var store = Open(args[1]);
            if (store is null)
            {
                return 1;
            }

            if (!store.HasKey(args[2]))
            {
                Console.Error.WriteLine($"store: no key '{args[2]}' in {args[1]}");
                return 1;
            }

            Console.WriteLine(store.GetString(args[2]));
            return 0;
        }

        if (args.Length >= 2 && args[0] == "dump")
        {
            var store = Open(args[1]);
            if (store is null)
            {
                return 1;
            }

            foreach (var (key, value) in store.Snapshot.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                Console.WriteLine($"{key} = {value.AsString()} ({value.Kind})");
            }

            return 0;
        }

        if (args.Length >= 4 && args[0] == "count" && int.TryParse(args[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
        {
            var store = new FileKeyValueStore(args[1]);
            for (var i = 1; i <= n; i++)
            {
                store.SetInt(args[2], i);
                Console.Out.WriteLine($"set {i}");
                Console.Out.Flush();
            }

            return 0;
        }

        Console.Error.WriteLine("usage: store get FILE KEY | store dump FILE | store count FILE KEY N");
        return 2;
    }

    /// <summary>Reading commands look only: a file that cannot be read is reported and left exactly where it is.</summary>
    private static FileKeyValueStore? Open(string path)
    {
        if (Directory.Exists(path))
        {
            Console.Error.WriteLine($"store: {path} is a folder, not a store file");
            return null;
        }

        var store = FileKeyValueStore.OpenReadOnly(path);
        if (store.LoadError is { } error)
        {
            Console.Error.WriteLine($"store: {path} cannot be read ({error}); it is left as it is");
            return null;
        }

        return store;
    }
}
