using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Ninefold.Tests.Desktop;

/// <summary>
/// The desktop program writes its seed to the log before it opens a window, so this runs without a
/// display: the program stops at the display check, after the line. Two launches without --seed
/// get different seeds, each written so a report can be replayed; a given seed is written as given.
/// </summary>
public sealed partial class SeedLogTests
{
    [Fact]
    public void Each_launch_writes_its_seed_to_the_log_and_without_seed_draws_a_new_one()
    {
        var program = WindowSmokeTests.DesktopProgramPath();
        var drawn = new List<string>();
        foreach (var args in new[] { Array.Empty<string>(), [], new[] { "--seed", "42" } })
        {
            var data = Directory.CreateTempSubdirectory("ninefold-seed-");
            try
            {
                var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                foreach (var a in (string[])[program, "--data-dir", data.FullName, .. args])
                {
                    info.ArgumentList.Add(a);
                }

                info.Environment.Remove("DISPLAY");
                info.Environment.Remove("WAYLAND_DISPLAY");
                using var p = Process.Start(info)!;
                p.StandardOutput.ReadToEnd();
                p.StandardError.ReadToEnd();
                Assert.True(p.WaitForExit(60_000), "the program did not stop at the display check");

                var log = File.ReadAllText(Path.Combine(data.FullName, "ninefold.log"));
                var line = SeedLine().Match(log);
                Assert.True(line.Success, "no seed in the log:\n" + log);
                if (args.Length == 0)
                {
                    Assert.Equal("from the system's random source; --seed replays it", line.Groups[2].Value);
                    drawn.Add(line.Groups[1].Value);
                }
                else
                {
                    Assert.Equal(("42", "from --seed"), (line.Groups[1].Value, line.Groups[2].Value));
                }
            }
            finally
            {
                data.Delete(recursive: true);
            }
        }

        Assert.NotEqual(drawn[0], drawn[1]);
    }

    [GeneratedRegex(@"Ninefold starting: .*, seed (\d+) \(([^)]*)\)")]
    private static partial Regex SeedLine();
}
