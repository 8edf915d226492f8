/*
 * Runs the pack commands from the command line. Run takes the command from the first argument and
 * the folder from the second, and hands the rest to Build or Serve as options. Build calls
 * PackBuilder and prints its result; Serve starts a PackServer and blocks until a signal arrives.
 * The exit code is 0 on success, 1 when the work throws one of the expected exceptions, and 2 for
 * wrong usage.
 */
using System.Globalization;

namespace Ninefold.Tools.Pack;

/// <summary>
/// `pack build OUT [--content DIR]... [--label TEXT]`: writes the packs, the manifest pack and
/// "AssetBundleVersion.txt" into OUT (default content folders: content/ and packcontent/).
/// `pack serve DIR [--port N] [--delay SECONDS] [--fail NAME]... [--truncate NAME]...`: serves DIR on
/// 127.0.0.1 until Ctrl+C.
/// </summary>
public static class PackCommand
{
    public const int DefaultPort = 8642;

    private const string Usage = "usage: pack build OUT [--content DIR]... [--label TEXT]\n       pack serve DIR [--port N] [--delay SECONDS] [--fail NAME]... [--truncate NAME]...";

    public static int Run(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        try
        {
            return args[0] switch
            {
                "build" => Build(args[1], args[2..]),
                "serve" => Serve(args[1], args[2..]),
                _ => Fail($"unknown pack command '{args[0]}'"),
            };
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ArgumentException or UnauthorizedAccessException)
        {
            // Reached by failures from PackBuilder and PackServer, such as a duplicate id or a
            // missing folder to serve; exception types outside the filter pass through.
            Console.Error.WriteLine("pack: " + e.Message);
            return 1;
        }
    }

    /// <summary>The repository's content folders that packs are built from.</summary>
    public static List<string> DefaultContent() => [.. new[] { RepoPaths.Content(), Path.Combine(RepoPaths.Root(), "packcontent") }.Where(Directory.Exists)];

    private static int Build(string outFolder, string[] args)
    {
        var content = new List<string>();
        var label = PackBuilder.DefaultLabel;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The ++i consumes the value, so the loop does not read it as an option. An option
                // given last without its value fails the guard and ends in default as an unknown
                // option.
                case "--content" when i + 1 < args.Length: content.Add(args[++i]); break;
                case "--label" when i + 1 < args.Length: label = args[++i]; break;
                default: return Fail($"unknown option '{args[i]}'");
            }
        }

        // Folders given with --content replace the defaults and do not add to them.
        if (content.Count == 0)
        {
            content = DefaultContent();
        }

        var result = PackBuilder.Build(outFolder, content, label);
        foreach (var (name, size, md5) in result.Packs)
        {
            Console.WriteLine($"{name,-18} {size,10} bytes  {md5}");
        }

        Console.WriteLine($"pack build: {result.Packs.Count} packs and AssetBundleVersion.txt in {Path.GetFullPath(outFolder)}");
        return 0;
    }

    private static int Serve(string folder, string[] args)
    {
        var port = DefaultPort;
        var delay = TimeSpan.Zero;
        // Names are compared with exact case against the request path without its leading slash.
        var fail = new HashSet<string>(StringComparer.Ordinal);
        var truncate = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--port" when i + 1 < args.Length:
                    // Only digits parse, so a sign or a space is refused and just the upper limit
                    // needs a check. 0 passes and lets the server pick a free port.
                    if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535)
                    {
                        return Fail($"--port needs a port number, not '{args[i]}'");
                    }

                    break;
                case "--delay" when i + 1 < args.Length:
                    // The invariant culture fixes the point as decimal sign on every machine:
                    // "0.5" is half a second.
                    if (!double.TryParse(args[++i], NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || seconds < 0 || seconds > 3600)
                    {
                        return Fail($"--delay needs seconds (0 to 3600), not '{args[i]}'");
                    }

                    delay = TimeSpan.FromSeconds(seconds);
                    break;
                case "--fail" when i + 1 < args.Length: fail.Add(args[++i]); break;
                case "--truncate" when i + 1 < args.Length: truncate.Add(args[++i]); break;
                default: return Fail($"unknown option '{args[i]}'");
            }
        }

        // Waits for the start, so the address printed below is already listening and holds the
        // real port when 0 was asked for.
        var server = PackServer.StartAsync(new PackServer.Options
        {
            Folder = folder,
            Port = port,
            Delay = delay,
            Fail = fail,
            Truncate = truncate,
            Log = static line => Console.WriteLine(line),
        }).GetAwaiter().GetResult();
        Console.WriteLine($"pack serve: {Path.GetFullPath(folder)} at {server.BaseUrl} (Ctrl+C stops)");
        // Declared before the registrations, so it is disposed after them.
        using var stop = new ManualResetEventSlim();
        // Ctrl+C and a plain kill both stop the server cleanly and end the program.
        void Stop(System.Runtime.InteropServices.PosixSignalContext context)
        {
            // Cancel stops the default handling, which would end the process before the server is
            // disposed below.
            context.Cancel = true;
            stop.Set();
        }

        using var onInt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, Stop);
        using var onTerm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, Stop);
        stop.Wait();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        return 0;
    }

    /// <summary>
    /// Returns the usage exit code so that a caller can report and leave in one statement.
    /// </summary>
    private static int Fail(string message)
    {
        Console.Error.WriteLine("pack: " + message);
        Console.Error.WriteLine(Usage);
        return 2;
    }
}
