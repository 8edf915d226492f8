/*
 * Checks DesktopOptions from argument list to final values. Parse turns the arguments into an
 * options object or, on a mistake, into null plus an error text, and the later steps build on that
 * object: Settings.Over merges the game settings with those of a file, ResolveDataDir picks a
 * folder and ResolveSeed picks a seed. The environment and the random source are passed in as
 * delegates, so most tests use fixed values; only the last one draws real seeds.
 */
using Ninefold.Desktop;

namespace Ninefold.Tests.Desktop;

public sealed class DesktopOptionsTests
{
    [Fact]
    public void Every_option_is_read_in_both_spellings()
    {
        // Mixes the two spellings in one call, a value as the next argument and a value after "=",
        // so a parser that consumes one argument too many or too few would shift all that follows.
        var o = DesktopOptions.Parse(
            ["--data-dir", "/tmp/d", "--content=/tmp/c", "--seed", "42", "--size=800x600", "--screenshot", "s.png", "--frames", "5", "--fullscreen"],
            out var error);

        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal(("/tmp/d", "/tmp/c", (ulong?)42UL, 800, 600, "s.png", 5, true), (o.DataDir, o.ContentDir, o.Seed, o.Width, o.Height, o.ScreenshotPath, o.ScreenshotFrames, o.Fullscreen));
    }

    [Fact]
    public void Game_settings_on_the_command_line_win_over_the_file()
    {
        var o = DesktopOptions.Parse(["--level", "7", "--tap-mode", "7", "--test-config", "--no-debug-log"], out var error);
        Assert.Null(error);
        var file = new Ninefold.Game.Config.AppSettings { level = 3, tapMode = Ninefold.Game.Config.点击操作.正常, unlimitedClear = true };
        // The receiver wins and the file fills the gaps: level 7 replaces 3, while unlimitedClear,
        // which no argument mentions, keeps the file's true.
        var s = o!.Settings.Over(file);
        Assert.Equal((7, Ninefold.Game.Config.点击操作.换炸弹, true, false, true), (s.level, s.tapMode, s.testConfig, s.isDebugModle, s.unlimitedClear));
    }

    [Fact]
    public void A_pack_server_comes_from_the_command_line_or_the_settings_file()
    {
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, """{"packServer": "http://127.0.0.1:9000/"}""");
            var fromFile = Ninefold.Game.Config.AppSettings.FromFile(file);
            // Settings with nothing set must let the file's server through; the second half then
            // shows an argument replacing that same value.
            Assert.Equal("http://127.0.0.1:9000/", new Ninefold.Game.Config.AppSettings().Over(fromFile).packServer);

            var o = DesktopOptions.Parse(["--pack-server", "http://127.0.0.1:8642/"], out var error);
            Assert.Null(error);
            Assert.Equal("http://127.0.0.1:8642/", o!.Settings.Over(fromFile).packServer);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Theory]
    [InlineData("--levels 3", "Unknown option '--levels'")]
    [InlineData("--level x", "--level needs a level number")]
    [InlineData("--tap-mode 换鸭子", "--tap-mode: '换鸭子' is not a tap mode")]
    [InlineData("--seed x", "--seed needs a whole number")]
    [InlineData("--seed -1", "--seed needs a whole number")]
    [InlineData("--size 540", "--size needs WIDTHxHEIGHT")]
    [InlineData("--size 10x10", "--size needs WIDTHxHEIGHT")]
    [InlineData("--frames 0 --screenshot a.png", "--frames needs a whole number of at least 1")]
    [InlineData("--frames 3", "give --screenshot PATH too")]
    [InlineData("--data-dir", "--data-dir needs a folder")]
    [InlineData("--screenshot --frames 2", "--screenshot needs a file path")]
    [InlineData("--pack-server 127.0.0.1:8642", "--pack-server needs an http:// or https:// URL")]
    [InlineData("--pack-server file:///etc/", "--pack-server needs an http:// or https:// URL")]
    public void Mistakes_name_the_option(string line, string expected)
    {
        // Splitting at spaces means no row can hold an argument with a space in it. "--data-dir"
        // alone becomes one element with no value after it, and in "--screenshot --frames 2" the
        // next option must not be taken as the path.
        var o = DesktopOptions.Parse(line.Split(' '), out var error);

        Assert.Null(o);
        Assert.Contains(expected, error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("/opt/opt", "/env/own", "/xdg", "/home/p", "/opt/opt")]
    [InlineData(null, "/env/own", "/xdg", "/home/p", "/env/own")]
    [InlineData(null, null, "/xdg", "/home/p", "/xdg/ninefold")]
    [InlineData(null, null, "relative/xdg", "/home/p", "/home/p/.local/share/ninefold")]
    [InlineData(null, null, null, "/home/p", "/home/p/.local/share/ninefold")]
    public void Data_folder_comes_from_option_then_own_variable_then_xdg(string? option, string? own, string? xdg, string home, string expected)
    {
        var o = DesktopOptions.Parse(option is null ? [] : ["--data-dir", option], out _)!;
        // Unset variables are stored as null and GetValueOrDefault also gives null for other
        // names, so the real environment of the machine never affects the result.
        var env = new Dictionary<string, string?> { ["NINEFOLD_DATA_DIR"] = own, ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };

        // A relative XDG_DATA_HOME counts as not set: "relative/xdg" gives the same folder under
        // HOME as null does.
        Assert.Equal(expected, o.ResolveDataDir(name => env.GetValueOrDefault(name)));
    }

    [Theory]
    [InlineData(new[] { "--seed", "5" }, 5UL, "from --seed")]
    [InlineData(new string[0], 77UL, "system's random source")]
    public void The_seed_is_the_one_given_or_a_fresh_one_from_the_system(string[] args, ulong seed, string origin)
    {
        var o = DesktopOptions.Parse(args, out _)!;
        // The fixed 77 stands in for the system's source, so seeing it in the result proves that
        // the delegate was used, and seeing 5 proves that it was passed over.
        Assert.Equal(seed, o.ResolveSeed(() => 77UL, out var said));
        Assert.Contains(origin, said, StringComparison.Ordinal);
    }

    [Fact]
    public void Two_launches_without_a_seed_get_different_ones()
    {
        var o = DesktopOptions.Parse([], out _)!;
        // All four draws use the same options object, so a seed remembered after the first call
        // would fail here too.
        var seeds = Enumerable.Range(0, 4).Select(i => o.ResolveSeed(DesktopOptions.SystemRandomSeed, out _)).Distinct().Count();
        Assert.Equal(4, seeds);
    }
}
