using System.Diagnostics;

namespace Ninefold.Tests.Tools;

/// <summary>
/// The level tables are built from the campaign descriptions in tools/level-design by its Python build
/// script; the shipped files must be exactly what the script makes of the descriptions in the repository,
/// so an edit by hand to a table (or a description left unbuilt) fails here.
/// </summary>
public sealed class LevelDesignScriptTests
{
    private static readonly string Scripts = Path.Combine(TestPaths.Repo, "tools", "level-design");

    /// <summary>Each build: the campaign file, the test-table description (empty: none), the table's name, the folder the shipped files live in, the files compared.</summary>
    public static TheoryData<string, string, string, string, string[]> Builds => new()
    {
        {
            "campaign.txt", "testtables.txt", "LevelConfig.csv", "content/TextAsset",
            ["LevelConfig.csv", .. Enumerable.Range(0, 11).Select(static k => $"TestTable{k}.txt")]
        },
        { "campaign2.txt", string.Empty, "LevelConfig@41.csv", "packcontent/TextAsset/Campaign2", ["LevelConfig@41.csv"] },
    };

    [SkippableTheory]
    [MemberData(nameof(Builds))]
    public void TheBuildScriptReproducesTheShippedTables(string campaign, string fixtures, string tableName, string shipped, string[] files)
    {
        var python = Python();
        var work = Directory.CreateTempSubdirectory("ninefold-levels-");
        try
        {
            var (code, output) = Run(python, Path.Combine(Scripts, "build.py"), "--campaign", Path.Combine(Scripts, campaign), "--fixtures", fixtures.Length == 0 ? string.Empty : Path.Combine(Scripts, fixtures), "--table-name", tableName, "--out", work.FullName, "--docs", string.Empty);
            Assert.True(code == 0, output);
            foreach (var file in files)
            {
                var expected = File.ReadAllText(Path.Combine(TestPaths.Repo, shipped, file));
                var built = File.ReadAllText(Path.Combine(work.FullName, file));
                Assert.True(expected == built, $"{shipped}/{file} is not what tools/level-design/build.py makes of {campaign}: rebuild it with the script (first differing line: {FirstDifference(expected, built)}).");
            }
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }

    /// <summary>
    /// The designers' checker (check.py) stays able to find the faults it was written for: its self-test
    /// breaks copies of the built tables in known ways and expects each fault named.
    /// </summary>
    [SkippableFact]
    public void TheLevelCheckerScriptStillCatchesItsKnownFaults()
    {
        var (code, output) = Run(Python(), Path.Combine(Scripts, "selftest.py"));
        Assert.True(code == 0, output);
    }

    private static string Python()
    {
        var python = (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator)
            .Select(static d => Path.Combine(d, "python3")).FirstOrDefault(File.Exists);
        Skip.If(python is null, "python3 is not installed (scripts/install-deps.sh --test installs it); the level-design scripts need it.");
        return python!;
    }

    private static (int Code, string Output) Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Scripts };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, stdout + stderr.Result);
    }

    private static string FirstDifference(string expected, string built)
    {
        var a = expected.Split('\n');
        var b = built.Split('\n');
        for (var i = 0; i < Math.Max(a.Length, b.Length); i++)
        {
            if (i >= a.Length || i >= b.Length || a[i] != b[i])
            {
                return $"line {i + 1}";
            }
        }

        return "none, the line ends differ";
    }
}
