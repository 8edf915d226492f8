using Ninefold.Desktop;
using Ninefold.Game.App.Services;

// First of all: from here on an exception that escapes, start-up included, leaves a crash report in the
// data folder (the default one until the options say otherwise).
var crashes = CrashReporter.InstallForProcess(new CrashReporter(SystemWallClock.Instance, DesktopOptions.DefaultDataDir(Environment.GetEnvironmentVariable)));

LoadTrace.Mark("program entered");
var options = DesktopOptions.Parse(args, out var error);
if (options is null)
{
    Console.Error.WriteLine($"Ninefold: {error}");
    return 2;
}

if (options.Help)
{
    Console.WriteLine(DesktopOptions.Usage);
    return 0;
}

if (options.BakeArt)
{
    var content = options.ResolveContentDir();
    var baked = BakedArt.Bake(content, Console.Error);
    if (baked >= 0)
    {
        Console.WriteLine($"Baked {baked} images of {content} into {BakedArt.FolderFor(content)}.");
    }

    return baked >= 0 ? 0 : 1;
}

crashes.DataFolder = options.ResolveDataDir(Environment.GetEnvironmentVariable);
using var host = new RaylibHost(options);
return host.Run();
