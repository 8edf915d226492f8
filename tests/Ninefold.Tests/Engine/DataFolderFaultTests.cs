/*
 * Drives FileLogSink, FileKeyValueStore, JsonLinesReportSink and CrashReporter against real
 * folders, then reads back what is left on disk. EngineLog.Sink is replaced by a memory log, so
 * what the writers say about their own failures can be counted by level and text. Each test has
 * its own temporary folder, and the full-disk test mounts a second one through SmallDisk. Tests
 * that need the right to mount, or Linux, are skipped elsewhere instead of failing. The sink and
 * the umask belong to the whole process, so both are put back afterwards.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Ninefold.Engine.Logging;
using Ninefold.Engine.Storage;
using Ninefold.Engine.Timing;
using Ninefold.Game.App.Services;

namespace Ninefold.Tests.Engine;

/// <summary>
/// The data folder under faults: a full disk (a small tmpfs, when this machine lets the tests mount one),
/// a log that grows and a umask that would leave files open to everyone. The log, the store, the reports
/// and the crash reporter each lose at most their own writing, say so once and never throw.
/// </summary>
public sealed class DataFolderFaultTests : IDisposable
{
    private readonly ILogSink oldSink = EngineLog.Sink;
    private readonly MemoryLogSink log = new();
    private readonly string folder = Directory.CreateTempSubdirectory("ninefold-data-").FullName;

    public DataFolderFaultTests() => EngineLog.Sink = log;

    public void Dispose()
    {
        EngineLog.Sink = oldSink;
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>A tmpfs of a few kilobytes mounted for one test; unavailable without the right to mount.</summary>
    private sealed class SmallDisk : IDisposable
    {
        /// <summary>
        /// Private, so an instance exists only once the mount has succeeded and Dispose has
        /// something to unmount.
        /// </summary>
        private SmallDisk(string path) => Path = path;

        public string Path { get; }

        /// <summary>
        /// Returns null with a reason when mount exits with an error or cannot be started at all.
        /// On success it returns early and keeps the folder as the mount point.
        /// </summary>
        public static SmallDisk? TryMount(out string reason)
        {
            var path = Directory.CreateTempSubdirectory("ninefold-tmpfs-").FullName;
            reason = string.Empty;
            try
            {
                using var mount = Process.Start(new ProcessStartInfo("mount", ["-t", "tmpfs", "-o", "size=64k", "tmpfs", path]) { RedirectStandardError = true, UseShellExecute = false })!;
                // The error stream is read to its end before waiting; the other way round, a full
                // pipe could leave both processes waiting for each other.
                var error = mount.StandardError.ReadToEnd();
                mount.WaitForExit();
                if (mount.ExitCode == 0)
                {
                    return new SmallDisk(path);
                }

                reason = $"mount -t tmpfs is not allowed here ({error.Trim()})";
            }
            catch (System.ComponentModel.Win32Exception e)
            {
                reason = $"no mount command ({e.Message})";
            }

            // Reached only when nothing was mounted, so the folder is still empty and a plain
            // delete is enough.
            Directory.Delete(path);
            return null;
        }

        /// <summary>Fills the disk to the last byte.</summary>
        public void Fill()
        {
            var block = new byte[1024];
            try
            {
                // A buffer size of 1 turns off FileStream's buffering, so the full disk shows up
                // as an IOException in the loop's own Write. The filler file stays behind and
                // keeps the space taken.
                using var filler = new FileStream(System.IO.Path.Combine(Path, "filler"), FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1);
                while (true)
                {
                    filler.Write(block);
                }
            }
            catch (IOException)
            {
            }
        }

        public void Dispose()
        {
            // The unmount must come before the delete, since a mount point cannot be removed. The
            // -l option detaches the disk even if a file on it is still open.
            using (var umount = Process.Start(new ProcessStartInfo("umount", ["-l", Path]) { UseShellExecute = false })!)
            {
                umount.WaitForExit();
            }

            Directory.Delete(Path, recursive: true);
        }
    }

    [SkippableFact]
    public void OnAFullDisk_TheLogTheStoreTheReportsAndTheCrashReporterEachWarnOnceAndGoOn()
    {
        using var disk = SmallDisk.TryMount(out var reason);
        Skip.If(disk is null, reason);

        var store = new FileKeyValueStore(Path.Combine(disk.Path, "store.json"));
        // Saved while there is still room, so a good file exists that the failed saves later on
        // must not damage.
        store.SetInt("stars1", 3);
        var fileLog = new FileLogSink(Path.Combine(disk.Path, "ninefold.log"));
        var reports = new JsonLinesReportSink(Path.Combine(disk.Path, JsonLinesReportSink.FileName), new FixedWallClock(FixedWallClock.Default));
        var crashes = new CrashReporter(new FixedWallClock(FixedWallClock.Default), disk.Path);
        disk.Fill();

        // Repeated failures are the point: a writer that complained at each one would break the
        // single-message checks below. The log text alone comes to more than the disk's 64 KB.
        for (var i = 0; i < 2000; i++)
        {
            fileLog.Write(LogLevel.Info, $"line {i} of a log that no longer fits");
            store.SetInt("stars2", i);
            reports.Write(new ReportRecord("analytics", "event", "win", [new("level", "2")]));
        }

        fileLog.Write(LogLevel.Warning, "a warning flushes at once");
        // A report that cannot be written gives null instead of a second exception on top of the
        // crash.
        Assert.Null(crashes.Write(new InvalidOperationException("boom")));
        Assert.Null(crashes.Write(new InvalidOperationException("boom again")));
        // Closing a log that has already failed must not throw either.
        fileLog.Dispose();

        Assert.True(fileLog.Failed);
        Assert.True(reports.Failed);
        Assert.Empty(Directory.GetFiles(disk.Path, "crash-*.txt"));
        // A failed save leaves no temporary file behind.
        Assert.False(File.Exists(Path.Combine(disk.Path, "store.json.tmp")));
        // A new store reads from the disk, so this is the last save that succeeded.
        Assert.Equal(3, new FileKeyValueStore(Path.Combine(disk.Path, "store.json")).GetInt("stars1"));
        // The running store keeps its values in memory although they could not be saved: 1999 is
        // the loop's last.
        Assert.Equal(1999, store.GetInt("stars2"));
        Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains("log file", StringComparison.Ordinal));
        Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains("Could not save", StringComparison.Ordinal));
        Assert.Single(log.Messages(LogLevel.Error), m => m.Contains("Reports cannot be written", StringComparison.Ordinal));
        // The crash reporter speaks up for each lost report, so two calls give two errors.
        Assert.Equal(2, log.Messages(LogLevel.Error).Count(m => m.Contains("crash report could not be written", StringComparison.Ordinal)));
        // Recent lines are kept in memory, so they outlive the failure of the file.
        Assert.Contains("a warning flushes at once", fileLog.RecentLines()[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void AFolderThatVanishesWhileTheGameRunsIsMadeAgainByTheNextSaveAndReport()
    {
        var data = Path.Combine(folder, "data");
        var store = new FileKeyValueStore(Path.Combine(data, "store.json"));
        store.SetInt("stars1", 3);
        var reports = new JsonLinesReportSink(Path.Combine(data, JsonLinesReportSink.FileName), new FixedWallClock(FixedWallClock.Default));
        reports.Write(new ReportRecord("analytics", "event", "init", []));

        // Each writer in turn finds the folder gone.
        Directory.Delete(data, recursive: true);
        reports.Write(new ReportRecord("analytics", "event", "win", []));
        Assert.False(reports.Failed);
        // Only "win" is there; "init" went with the deleted folder.
        Assert.Single(File.ReadAllLines(Path.Combine(data, JsonLinesReportSink.FileName)));

        Directory.Delete(data, recursive: true);
        store.SetInt("stars2", 2);
        var again = new FileKeyValueStore(Path.Combine(data, "store.json"));
        // The store writes its whole content at each save, so stars1 comes back although only
        // stars2 was set after the folder vanished.
        Assert.Equal((3, 2), (again.GetInt("stars1"), again.GetInt("stars2")));

        Directory.Delete(data, recursive: true);
        Assert.Equal(Path.Combine(data, "crash-1.txt"), new CrashReporter(new FixedWallClock(FixedWallClock.Default), data).Write(new InvalidOperationException("boom")));
        // Making the folder again counts as normal work and is not logged.
        Assert.Empty(log.Messages(LogLevel.Warning));
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void TheCrashReporterTakesTheNextNumberOnlyWhenANumberIsTaken()
    {
        File.WriteAllText(Path.Combine(folder, "crash-1.txt"), "an older report");
        // A folder of that name takes the number just as a file does.
        Directory.CreateDirectory(Path.Combine(folder, "crash-3.txt"));
        var crashes = new CrashReporter(new FixedWallClock(FixedWallClock.Default), folder);

        Assert.Equal(Path.Combine(folder, "crash-2.txt"), crashes.Write(new InvalidOperationException("first")));
        // Number 2 now belongs to the first report and 3 to the folder, which leaves 4.
        Assert.Equal(Path.Combine(folder, "crash-4.txt"), crashes.Write(new InvalidOperationException("second")));
        Assert.Equal("an older report", File.ReadAllText(Path.Combine(folder, "crash-1.txt")));
    }

    [Fact]
    public void TheLogIsRotatedAtItsLimit_KeepingOneOldFile()
    {
        var path = Path.Combine(folder, "ninefold.log");
        // The block closes the sink, so everything is on disk before the sizes are read.
        using (var sink = new FileLogSink(path, maxBytes: 4096))
        {
            for (var i = 0; i < 1000; i++)
            {
                // The number is padded to four digits so that text order equals number order. Each
                // message has 50 characters, so 1000 of them pass the 4096-byte limit many times
                // over.
                sink.Write(LogLevel.Info, $"line {i:0000} " + new string('x', 40));
            }
        }

        Assert.Equal(["ninefold.log", "ninefold.log.1"], Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.InRange(new FileInfo(path).Length, 1, 4096);
        // The lower bound shows that the file is rotated only when nearly full.
        Assert.InRange(new FileInfo(path + ".1").Length, 3000, 4096);
        // The ".1" file holds the older lines, so it goes first.
        var lines = File.ReadAllLines(path + ".1").Concat(File.ReadAllLines(path)).ToList();
        Assert.EndsWith("line 0999 " + new string('x', 40), lines[^1], StringComparison.Ordinal);
        Assert.Equal(lines.Count, lines.Distinct().Count());
        for (var i = 1; i < lines.Count; i++)
        {
            Assert.True(string.CompareOrdinal(lines[i - 1], lines[i]) < 0, "the two files hold the last lines in order");
        }
    }

    [Fact]
    public void InfoLinesReachTheFileWithoutAWarningOrAClose()
    {
        var path = Path.Combine(folder, "ninefold.log");
        using var sink = new FileLogSink(path);

        // The flush timer is set when a line waits, a second after it; it must be set again for a line
        // written after it flushed (wait up to ten of its periods on a loaded machine).
        foreach (var line in new[] { "only an info line", "another one after the flush" })
        {
            // The second line is written only after the first was seen in the file, so it needs a
            // flush of its own.
            sink.Write(LogLevel.Info, line);
            var seen = false;
            for (var i = 0; i < 100 && !seen; i++)
            {
                Thread.Sleep(100);
                // The sink still has the file open for writing, so the reader has to share write
                // access.
                using var read = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                seen = new StreamReader(read).ReadToEnd().Contains(line, StringComparison.Ordinal);
            }

            Assert.True(seen, $"the info line \"{line}\" never reached the file");
        }
    }

    /// <summary>
    /// Sets the mask for the whole process and returns the one before it.
    /// </summary>
    [DllImport("libc", EntryPoint = "umask")]
    private static extern uint Umask(uint mask);

    [SkippableFact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void UnderAnOpenUmask_TheDataFolderIsTheOwnersAlone()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "file modes are checked on Linux");
        // Two missing levels, so the mode of the parent is checked as well as that of the folder
        // itself.
        var data = Path.Combine(folder, "fresh", "ninefold");
        // A mask of 0 strips no permission bits, so the modes checked below are those the code
        // asked for.
        var previous = Umask(0);
        try
        {
            PrivateFiles.CreateFolder(data);
            new FileKeyValueStore(Path.Combine(data, "store.json")).SetInt("stars1", 3);
            using (var sink = new FileLogSink(Path.Combine(data, "ninefold.log")))
            {
                sink.Write(LogLevel.Warning, "a line");
            }

            new JsonLinesReportSink(Path.Combine(data, JsonLinesReportSink.FileName), new FixedWallClock(FixedWallClock.Default))
                .Write(new ReportRecord("analytics", "event", "win", []));
            Assert.NotNull(new CrashReporter(new FixedWallClock(FixedWallClock.Default), data).Write(new InvalidOperationException("boom")));
        }
        finally
        {
            // Restored even when a check fails; otherwise later tests would create files under the
            // open mask.
            Umask(previous);
        }

        Assert.Equal(PrivateFiles.FolderMode, File.GetUnixFileMode(data));
        Assert.Equal(PrivateFiles.FolderMode, File.GetUnixFileMode(Path.GetDirectoryName(data)!));
        var files = Directory.GetFiles(data);
        // One file from each of the four writers. The count also keeps the check below from
        // passing on an empty list.
        Assert.Equal(4, files.Length);
        Assert.All(files, f => Assert.Equal(PrivateFiles.FileMode, File.GetUnixFileMode(f)));
    }
}
