/*
 * Exercises the JSON-backed key-value store through real files: values are set through one
 * instance and read back through a second one on the same path, so a pass depends on what reached
 * the disk. Damaged, oversized and unwritable files check how the store recovers, and refused
 * values check that later saves still work. Two tests start the tools program as a child process,
 * one to kill it in the middle of writing and one to check that its reading commands leave the
 * file alone. Tests that count warnings swap the shared log sink and put it back in a finally
 * block.
 */
using System.Diagnostics;
using Ninefold.Engine.Logging;
using Ninefold.Engine.Storage;

namespace Ninefold.Tests.Engine;

public sealed class FileKeyValueStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each theory row gets its own
    /// empty folder, and Dispose removes it with whatever moved-aside files the store left there.
    /// </summary>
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
        // Deleting a key that was never set must neither throw nor leave an entry behind; the
        // HasKey check after reopening covers the second part.
        store.DeleteKey("missing");

        var again = new FileKeyValueStore(StorePath);
        Assert.Equal(3, again.GetInt("stars7"));
        Assert.Equal(0.25f, again.GetFloat("volume"));
        Assert.Equal("最新资源 ✪", again.GetString("name"));
        Assert.False(again.HasKey("missing"));
        Assert.Equal(9, again.GetInt("missing", 9));

        again.DeleteAll();
        // A third instance is opened because the one that ran DeleteAll would answer from its own
        // state, which says nothing about the file.
        Assert.False(new FileKeyValueStore(StorePath).HasKey("stars7"));
    }

    /// <summary>
    /// The rows fail at different depths: text that is not JSON, valid JSON with another format
    /// name, the right format with an entry of unknown type, control characters, and an empty file.
    /// An empty file therefore counts as corrupt, unlike a file that does not exist.
    /// </summary>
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
        // The sink is static and shared by the whole process, so the previous one is kept and
        // restored even when an assertion throws.
        var old = EngineLog.Sink;
        EngineLog.Sink = log;
        try
        {
            var store = new FileKeyValueStore(StorePath);
            Assert.False(store.HasKey("k"));
            Assert.Single(log.Messages(LogLevel.Warning));
            Assert.NotNull(store.MovedAsidePath);
            // The damaged content has to survive the move unchanged, so that a person can still
            // recover data from it.
            Assert.Equal(content, File.ReadAllText(store.MovedAsidePath!));

            // The move leaves the store's own path free, so the next set writes a good file there
            // that a new instance can open.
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
        // An ordinary file stands where the store needs a folder, so saving fails whatever rights
        // the test user has; a read-only folder would not stop an administrator.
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
            // Two sets mean two chances to fail, yet one warning is expected: a store that cannot
            // save must not fill the log on each change.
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
            // The three rounds wait for at least 40, 177 and 314 confirmed sets, so the kill lands
            // at different points in the run of writes.
            var target = 40 + (round * 137);
            while (lastConfirmed < target)
            {
                var line = process.StandardOutput.ReadLine();
                // ReadLine gives null once the child has closed its output, so a child that exits
                // early fails the test here.
                Assert.NotNull(line);
                // Drops the four characters of the prefix, so "set 41" gives 41.
                lastConfirmed = int.Parse(line!["set ".Length..], System.Globalization.CultureInfo.InvariantCulture);
            }

            // SIGKILL: no finalisers, no flushing; whatever is on disk is what the next start finds.
            process.Kill(entireProcessTree: true);
            // Kill only requests the end; waiting makes sure the child no longer writes or holds
            // the file when the store opens it.
            process.WaitForExit();

            var store = new FileKeyValueStore(path);
            // The child may have saved more values after the last line read here, so the stored
            // counter may be ahead of the confirmed one but must not be behind it.
            Assert.True(store.GetInt("counter") >= lastConfirmed, $"round {round}: confirmed {lastConfirmed}, found {store.GetInt("counter")}");
        }
    }

    private const string GoodFile = "{\"format\":\"ninefold-store\",\"version\":1,\"values\":{\"stars1\":{\"int\":3},\"volume\":{\"float\":0.5}}}";

    [Theory]
    [InlineData("\uFEFF" + GoodFile)]
    [InlineData("\uFEFF\n  " + GoodFile + "\n")]
    public void AFileWithAByteOrderMarkKeepsItsProgress(string content)
    {
        File.WriteAllText(StorePath, content, new System.Text.UTF8Encoding(false));
        Assert.Equal([0xEF, 0xBB, 0xBF], File.ReadAllBytes(StorePath)[..3]);

        var store = new FileKeyValueStore(StorePath);

        // A null path shows that the file was accepted; falling back to an empty store would have
        // moved it aside.
        Assert.Null(store.MovedAsidePath);
        Assert.Equal(3, store.GetInt("stars1"));
        Assert.Equal(0.5f, store.GetFloat("volume"));
    }

    [Fact]
    public void AFileFarLargerThanSavedDataIsSetAsideUnread()
    {
        using (var big = new FileStream(StorePath, FileMode.Create))
        {
            // SetLength gives the file its size without the test building that much content, and
            // one byte over the limit is the smallest size that must be refused.
            big.SetLength(FileKeyValueStore.MaxFileBytes + 1);
        }

        var store = new FileKeyValueStore(StorePath);

        Assert.NotNull(store.MovedAsidePath);
        Assert.Empty(store.Snapshot);
        // The full length shows that the file was moved whole, not cut down or replaced.
        Assert.Equal(FileKeyValueStore.MaxFileBytes + 1, new FileInfo(store.MovedAsidePath!).Length);
        store.SetInt("stars1", 3);
        Assert.Equal(3, new FileKeyValueStore(StorePath).GetInt("stars1"));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void ANonFiniteFloatIsRefusedAtTheSetter_AndEveryLaterSaveStillWorks(float value)
    {
        var store = new FileKeyValueStore(StorePath);
        store.SetInt("stars1", 3);

        // JSON has no number form for NaN or the infinities. The setter has to throw before it
        // keeps the value, because a kept one would make each later save of the whole file fail;
        // the set of "stars2" below checks that.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => store.SetFloat("volume", value));
        Assert.Contains("volume", error.Message, StringComparison.Ordinal);
        store.SetInt("stars2", 2);

        var again = new FileKeyValueStore(StorePath);
        Assert.Equal(3, again.GetInt("stars1"));
        Assert.Equal(2, again.GetInt("stars2"));
        Assert.False(again.HasKey("volume"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TextWithNoSavedFormIsRefused_AndTheOtherKeysKeepSaving(bool inTheKey)
    {
        // 0xD800 is the first half of a surrogate pair with no second half, so the string has no
        // valid UTF-8 form. Both the key and the value must be checked for this.
        var lone = "bad" + (char)0xD800 + "text";
        var (key, value) = inTheKey ? (lone, "text") : ("key", lone);
        var store = new FileKeyValueStore(StorePath);
        Assert.Throws<ArgumentException>(() => store.SetString(key, value));
        // Text outside ASCII is fine in keys and values, and so is a complete surrogate pair such
        // as U+1F600; only the unpaired half is refused.
        store.SetString("名字", "✪ fine \U0001F600");

        Assert.Equal("✪ fine \U0001F600", new FileKeyValueStore(StorePath).GetString("名字"));
    }

    [Theory]
    [InlineData("dump")]
    [InlineData("get")]
    public async Task TheReadingCommandsNeverMoveTheFile(string command)
    {
        // Cut off inside the values object, as a half-written file would be. Opening a store on
        // such content would move the file, which these commands must not do.
        const string Corrupt = "{ \"format\": \"ninefold-store\", \"values\": {";
        File.WriteAllText(StorePath, Corrupt);
        var corrupt = await RunStoreTool(command, StorePath);
        Assert.Equal(1, corrupt.ExitCode);
        Assert.Contains("cannot be read", corrupt.Stderr, StringComparison.Ordinal);
        // Listing the whole folder catches a moved-aside copy or a leftover temporary file as well
        // as a missing original.
        Assert.Equal([Path.GetFileName(StorePath)], Directory.GetFiles(folder).Select(Path.GetFileName));
        Assert.Equal(Corrupt, File.ReadAllText(StorePath));

        File.WriteAllText(StorePath, "\uFEFF" + GoodFile, new System.Text.UTF8Encoding(false));
        var before = File.GetLastWriteTimeUtc(StorePath);
        var good = await RunStoreTool(command, StorePath);
        Assert.Equal(0, good.ExitCode);
        // Both commands print the value of stars1, which is 3 in GoodFile, so one check serves
        // dump and get.
        Assert.Contains("3", good.Stdout, StringComparison.Ordinal);
        Assert.Equal([Path.GetFileName(StorePath)], Directory.GetFiles(folder).Select(Path.GetFileName));
        // An unchanged write time shows that the file was not even rewritten with the same
        // content.
        Assert.Equal(before, File.GetLastWriteTimeUtc(StorePath));
    }

    private static async Task<(int ExitCode, string Stdout, string Stderr)> RunStoreTool(string command, string path)
    {
        string[] args = command == "get" ? ["store", "get", path, "stars1"] : ["store", "dump", path];
        var start = new ProcessStartInfo("dotnet", [ToolsProgram.Path, .. args]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var process = Process.Start(start)!;
        // Reading stderr starts before stdout is awaited, so both pipes drain together. Reading
        // them one after the other could hang: the child blocks on a full stderr pipe while this
        // method waits for stdout to end.
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();
        return (process.ExitCode, stdout, await stderr);
    }
}
