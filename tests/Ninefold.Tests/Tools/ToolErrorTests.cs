using System.Diagnostics;
using Ninefold.Tools;

namespace Ninefold.Tests.Tools;

/// <summary>A tool that cannot do its work says why in one line and exits 2; it never ends in an unhandled exception.</summary>
public sealed class ToolErrorTests
{
    public static TheoryData<Exception> Failures => new(
        new DirectoryNotFoundException("Run the tools inside the Ninefold repository."),
        new FileNotFoundException("no such table"),
        new UnauthorizedAccessException("permission denied"),
        new FormatException("bad number"),
        new InvalidDataException("not a store file"),
        new ArgumentException("bad option"),
        new InvalidOperationException("level 99 does not exist"));

    [Theory]
    [MemberData(nameof(Failures))]
    public void AnEscapingExceptionIsPrintedAndGivesExitTwo(Exception failure)
    {
        var error = new StringWriter();
        var old = Console.Error;
        Console.SetError(error);
        try
        {
            Assert.Equal(2, ToolCommands.RunGuarded("level", _ => throw failure, []));
        }
        finally
        {
            Console.SetError(old);
        }

        Assert.Equal($"ninefold-tools level: {failure.Message}", error.ToString().Trim());
    }

    public static TheoryData<string, string[], string> UnreadableArguments => new()
    {
        // tool, arguments, the first line on stderr
        { "bot", ["--level", "1", "--fast"], "bot: unknown argument '--fast'." },
        { "bot", ["--level", "1", "--runs"], "bot: --runs needs a value." },
        { "bot", ["level", "1"], "bot: unknown argument 'level'." },
        { "replay", ["--level", "1", "--taps", "40", "--fast"], "replay: unknown argument '--fast'." },
        { "replay", ["--level", "1", "--taps"], "replay: --taps needs a value." },
        // An option takes the next argument as its value whatever it looks like, so the switch after it is
        // read as a level and refused as one.
        { "replay", ["--taps", "40", "--level", "--json"], "replay: --level '--json': expected a level number (1 or more)." },
        // The first problem on the line is the one given.
        { "bot", ["--policy", "clever", "--fast"], "bot: --policy 'clever': unknown policy; the policies are random, greedy, lookahead." },
    };

    [Theory]
    [MemberData(nameof(UnreadableArguments))]
    public void TheBotAndTheReplayRefuseAnArgumentTheyCannotReadTheSameWay(string tool, string[] args, string line)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = tool == "bot" ? Ninefold.Tools.Bot.BotCommand.Run(args, output, error) : Ninefold.Tools.Replay.ReplayCommand.Run(args, output, error);
        Assert.Equal(2, code);
        Assert.Equal(line, error.ToString().Split('\n')[0].TrimEnd('\r'));
        Assert.Contains("usage: ninefold-tools " + tool, error.ToString(), StringComparison.Ordinal);
        Assert.Empty(output.ToString());
    }

    [Theory]
    [InlineData("level", "show", "1")]
    [InlineData("level", "check")]
    [InlineData("catalog", "--check")]
    public async Task OutsideTheRepositoryTheToolsSaySoAndExitTwo(params string[] args)
    {
        // A copy of the built tools in a folder with no repository above it, run from there.
        var copy = Directory.CreateTempSubdirectory("ninefold-tools-").FullName;
        try
        {
            foreach (var file in Directory.EnumerateFiles(Path.GetDirectoryName(ToolsProgram.Path)!, "Ninefold.*"))
            {
                File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
            }

            var start = new ProcessStartInfo("dotnet", [Path.Combine(copy, "Ninefold.Tools.dll"), .. args])
            {
                WorkingDirectory = copy,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            using var tools = Process.Start(start)!;
            var stderrRead = tools.StandardError.ReadToEndAsync();
            _ = await tools.StandardOutput.ReadToEndAsync();
            await tools.WaitForExitAsync();
            var stderr = await stderrRead;

            Assert.Equal(2, tools.ExitCode);
            Assert.Contains("Ninefold repository", stderr, StringComparison.Ordinal);
            Assert.DoesNotContain("Unhandled exception", stderr, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }
}
