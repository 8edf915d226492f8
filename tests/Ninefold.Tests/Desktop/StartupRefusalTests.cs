using System.Diagnostics;

namespace Ninefold.Tests.Desktop;

/// <summary>
/// The desktop program refuses what it cannot start with, in one line and with a non-zero exit, before
/// any window: no display, a content folder that is not there, a level the table does not have.
/// </summary>
public sealed class StartupRefusalTests : IDisposable
{
    private readonly string work = Directory.CreateTempSubdirectory("ninefold-refuse-").FullName;

    public void Dispose() => Directory.Delete(work, recursive: true);

    public static TheoryData<string, string[], string?, string?, int, string> Cases => new()
    {
        // case, arguments, DISPLAY (null: unset), settings file text, exit code, the line on stderr
        { "no DISPLAY", [], null, null, 1, "no display found: set DISPLAY or run under a virtual screen such as xvfb-run" },
        { "a DISPLAY nobody serves", [], "unserved", null, 1, "no display found: set DISPLAY or run under a virtual screen such as xvfb-run" },
        { "missing content folder", ["--content", "/nonexistent/content"], null, null, 2, "Ninefold: --content /nonexistent/content: no such folder." },
        { "settings level above the table", [], null, "{\"level\": 999}", 2, "\"level\": 999 in" },
        { "settings level below the table", [], null, "{\"level\": -5}", 2, "\"level\": -5 in" },
        { "--level above the table", ["--level", "999"], null, null, 2, "Ninefold: --level 999 does not exist; the levels are 1 to 40." },
        { "a settings file of 2 MB", [], null, "{\"level\": 3, \"pad\": \"" + TwoMegabytes + "\"}", 2, "is not a settings file" },
        { "a settings file that is not JSON", [], null, "{\"level\": 3,,", 2, "Settings file" },
    };

    // Stands for 2 MB of filler in a settings text: a row's values are copied into its test's identity in
    // every test process (see TheoryDataTests), so the row carries the mark and the test writes the filler.
    private const string TwoMegabytes = "<2 MB of x>";

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task TheProgramRefusesWithOneLine(string name, string[] args, string? display, string? settings, int exitCode, string line)
    {
        var data = Path.Combine(work, "data");
        List<string> all = [DesktopProgram(), "--data-dir", data, .. args];
        if (settings is not null)
        {
            File.WriteAllText(Path.Combine(work, "settings.json"), settings.Replace(TwoMegabytes, new string('x', 2 * 1024 * 1024), StringComparison.Ordinal));
            all.AddRange(["--settings", Path.Combine(work, "settings.json")]);
        }

        var start = new ProcessStartInfo("dotnet", all) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        if (display is not null)
        {
            start.Environment["DISPLAY"] = display == "unserved" ? UnservedDisplay() : display;
        }

        using var game = Process.Start(start)!;
        var stderr = game.StandardError.ReadToEndAsync();
        _ = await game.StandardOutput.ReadToEndAsync();
        using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60)))
        {
            await game.WaitForExitAsync(timeout.Token);
        }

        var errors = (await stderr).Trim();
        Assert.True(exitCode == game.ExitCode, $"{name}: exit {game.ExitCode}, stderr: {errors}");
        Assert.Contains(line, errors, StringComparison.Ordinal);
        Assert.Single(errors.Split('\n'));
        Assert.DoesNotContain("crash", string.Join(",", Directory.Exists(data) ? Directory.GetFiles(data) : []), StringComparison.Ordinal);
    }

    /// <summary>A display number no X server on this machine has claimed (virtual screens of other runs come and go).</summary>
    private static string UnservedDisplay()
    {
        for (var n = 4000 + Environment.ProcessId % 1000; ; n++)
        {
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"))
            {
                return $":{n}";
            }
        }
    }

    private static string DesktopProgram()
    {
        var configuration = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}", StringComparison.Ordinal) ? "Release" : "Debug";
        return Path.Combine(TestPaths.Repo, "src", "Ninefold.Desktop", "bin", configuration, "net10.0", "linux-x64", "Ninefold.Desktop.dll");
    }
}
