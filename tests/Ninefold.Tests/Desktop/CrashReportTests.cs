/*
 * Runs the built desktop program in a process of its own, makes it crash through an environment
 * variable, and reads the report it leaves in a temporary data folder. The program must be built
 * beforehand in the same configuration as the tests.
 */
using System.Diagnostics;

namespace Ninefold.Tests.Desktop;

/// <summary>The real desktop program crashing while it starts: the crash reporter, installed first, leaves its report.</summary>
public sealed class CrashReportTests
{
    [Fact]
    public async Task A_crash_during_start_up_leaves_a_report_with_the_stack_and_the_log_lines_so_far()
    {
        var work = Directory.CreateTempSubdirectory("ninefold-crash-");
        try
        {
            var data = Path.Combine(work.FullName, "data");
            var start = new ProcessStartInfo("dotnet", [DesktopProgram(), "--data-dir", data])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.Environment["NINEFOLD_CRASH_AT_START"] = "1";
            using var game = Process.Start(start)!;
            // Both pipes are read while the program runs; a full pipe would block it, and the wait
            // below would not end before its timeout.
            var stderr = game.StandardError.ReadToEndAsync();
            _ = game.StandardOutput.ReadToEndAsync();
            // A program that hangs instead of crashing fails the test after 60 seconds, through
            // the cancelled wait.
            using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60)))
            {
                await game.WaitForExitAsync(timeout.Token);
            }

            var errors = await stderr;

            Assert.NotEqual(0, game.ExitCode);
            var report = Path.Combine(data, "crash-1.txt");
            // Puts the program's error output in the message, since without a report it is the
            // best clue to what happened.
            Assert.True(File.Exists(report), "no crash report; stderr:\n" + errors);
            var text = File.ReadAllText(report);
            Assert.Contains("Time: ", text, StringComparison.Ordinal);
            Assert.Contains("Version: ", text, StringComparison.Ordinal);
            Assert.Contains("NINEFOLD_CRASH_AT_START", text, StringComparison.Ordinal);
            Assert.Contains("RaylibHost.Run", text, StringComparison.Ordinal);
            Assert.Contains("Ninefold starting", text, StringComparison.Ordinal);
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }

    private static string DesktopProgram()
    {
        // Taken from the folder the tests run in: a path with a Release folder picks the Release
        // build, any other the Debug one.
        var configuration = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}", StringComparison.Ordinal) ? "Release" : "Debug";
        var dll = Path.Combine(TestPaths.Repo, "src", "Ninefold.Desktop", "bin", configuration, "net10.0", "linux-x64", "Ninefold.Desktop.dll");
        Assert.True(File.Exists(dll), $"The desktop program is not built at {dll}.");
        return dll;
    }
}
