using System.Diagnostics;
using Ninefold.Engine.Logging;
using Ninefold.Engine.Storage;

namespace Ninefold.Tests.Engine;

public sealed class FileKeyValueStoreTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("ninefold-store-").FullName;

    private string StorePath => Path.Combine(folder, "store.json");

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void ValuesSurviveReopeningWithTheirTypes()
    {
        var store = new FileKeyValueStore(StorePath);
        store.SetInt("stars7", 3);
        store.SetFloat("volume", 0.25f);
        store.SetString("name", "最新资源 ✪");
        store.DeleteKey("missing");

        var again = new FileKeyValueStore(StorePath);
        Assert.Equal(3, again.GetInt("stars7"));
        Assert.Equal(0.25f, again.GetFloat("volume"));
        Assert.Equal("最新资源 ✪", again.GetString("name"));
        Assert.False(again.HasKey("missing"));
        Assert.Equal(9, again.GetInt("missing", 9));

        again.DeleteAll();
        Assert.False(new FileKeyValueStore(StorePath).HasKey("stars7"));
    }

    [Theory]
    [InlineData("{ this is not json")]
    [InlineData("{\"format\":\"something-else\",\"values\":{}}")]
    [InlineData("{\"format\":\"ninefold-store\",\"values\":{\"k\":{\"weird\":1}}}")]
    [InlineData("\u0000\u0001\u0002")]
    [InlineData("")]
    public void ACorruptFileIsMovedAsideWithOneWarning(string content)
    {
        File.WriteAllText(StorePath, content);
        var log = new MemoryLogSink();
        var old = EngineLog.Sink;
        EngineLog.Sink = log;
        try
        {
            var store = new FileKeyValueStore(StorePath);
            Assert.False(store.HasKey("k"));
            Assert.Single(log.Messages(LogLevel.Warning));
            Assert.NotNull(store.MovedAsidePath);
            Assert.Equal(content, File.ReadAllText(store.MovedAsidePath!));

            store.SetInt("k", 1);
            Assert.Equal(1, new FileKeyValueStore(StorePath).GetInt("k"));
        }
        finally
        {
            EngineLog.Sink = old;
        }
    }

    [Fact]
    public void AnUnwritableFolderKeepsValuesInMemoryAndWarnsOnce()
    {
        var blocker = Path.Combine(folder, "file-not-folder");
        File.WriteAllText(blocker, "x");
        var log = new MemoryLogSink();
        var old = EngineLog.Sink;
        EngineLog.Sink = log;
        try
        {
            var store = new FileKeyValueStore(Path.Combine(blocker, "store.json"));
            store.SetInt("a", 1);
            store.SetInt("b", 2);
            Assert.Equal(2, store.GetInt("b"));
            Assert.Single(log.Messages(LogLevel.Warning));
        }
        finally
        {
            EngineLog.Sink = old;
        }
    }

    [Fact]
    public void ASetThatReturnedSurvivesKillNine()
    {
        var tools = ToolsProgram.Path;
        for (var round = 0; round < 3; round++)
        {
            var path = Path.Combine(folder, $"kill{round}.json");
            var start = new ProcessStartInfo("dotnet", [tools, "store", "count", path, "counter", "1000000"])
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            using var process = Process.Start(start)!;
            var lastConfirmed = 0;
            var target = 40 + (round * 137);
            while (lastConfirmed < target)
            {
                var line = process.StandardOutput.ReadLine();
                Assert.NotNull(line);
                lastConfirmed = int.Parse(line!["set ".Length..], System.Globalization.CultureInfo.InvariantCulture);
            }

            // SIGKILL: no finalisers, no flushing; whatever is on disk is what the next start finds.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();

            var store = new FileKeyValueStore(path);
            Assert.True(store.GetInt("counter") >= lastConfirmed, $"round {round}: confirmed {lastConfirmed}, found {store.GetInt("counter")}");
        }
    }
}
