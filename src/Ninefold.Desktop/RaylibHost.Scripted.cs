/*
 * Replays scripted taps, keys, screenshots and dumps against the game at a fixed time step and
 * records what each presented picture cost. Loop hands control to RunScript when
 * NINEFOLD_FRAME_SCRIPT names a file, and the value returned becomes the exit code. Each turn
 * polls the window, posts the input due, runs one game frame, then skips an unchanged picture or
 * draws, presents and logs it. RasterCpuMilliseconds is a running total, so RunScript subtracts
 * two readings to get the cost of a frame or of the whole run.
 */
using System.Diagnostics;
using System.Globalization;
using Ninefold.Engine.Hosting;
using Ninefold.Engine.Logging;
using Raylib_cs;

namespace Ninefold.Desktop;

internal sealed partial class RaylibHost
{
    /// <summary>CPU time so far of Mesa's rasteriser threads (named llvmpipe-N), from the kernel's scheduler figures.</summary>
    private static double RasterCpuMilliseconds()
    {
        var sum = 0.0;
        try
        {
            foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
            {
                if (!File.ReadAllText(Path.Combine(task, "comm")).StartsWith("llvmpipe", StringComparison.Ordinal))
                {
                    continue;
                }

                var stat = File.ReadAllText(Path.Combine(task, "schedstat"));
                // The first field of schedstat is the thread's time on the CPU in nanoseconds:
                // "2500000 900 12" adds 2.5 ms.
                sum += long.Parse(stat.AsSpan(0, stat.IndexOf(' ')), CultureInfo.InvariantCulture) / 1e6;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            // A thread can end between the listing and the read. NaN carries through the caller's
            // subtractions, so the table shows NaN rather than a total that is too low.
            return double.NaN;
        }

        return sum;
    }

    /// <summary>
    /// Runs the game under a frame script (see <see cref="FrameScript"/>) and writes, for every drawn frame,
    /// the commands listed and drawn, the area drawn and the milliseconds of game logic, drawing and showing
    /// (drawing waited for) to FILE.frames.tsv. Frames are drawn as the window's loop draws them: only when the
    /// picture changed, the picture below drawn ahead once the game has been quiet for a few frames.
    /// </summary>
    private int RunScript(GameHost host, RaylibRenderer renderer, RaylibAudio? audio, string path)
    {
        FrameScript script;
        try
        {
            script = FrameScript.Parse(File.ReadLines(path));
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Frame script {path}: {e.Message}");
            return 2;
        }

        using var table = new StreamWriter(path + ".frames.tsv");
        table.WriteLine("frame\tlisted\tdrawn\tarea_px\tlogic_ms\tdraw_ms\tshow_ms\tpartial\traster_cpu_ms");
        var rasterBefore = RasterCpuMilliseconds();
        renderer.CountDrawn = true;
        var clock = Stopwatch.StartNew();
        int width = 0, height = 0, quiet = 0;
        // Where the last tap went down. Its release waits for the next turn, so a tap at frame 10
        // is down while frame 10 runs and goes up before frame 11.
        System.Numerics.Vector2? release = null;
        var ended = false;
        for (var frame = 0; frame <= script.LastFrame && !ended; frame++)
        {
            Raylib.PollInputEvents();
            audio?.RefillStreams();
            if (Raylib.WindowShouldClose() || signalled)
            {
                break;
            }

            var w = Raylib.GetScreenWidth();
            var h = Raylib.GetScreenHeight();
            // Width and height start at 0, so the first turn counts as a resize: the game gets its
            // window size before its first frame, and that frame's draw is forced.
            var resized = w != width || h != height;
            if (resized)
            {
                width = w;
                height = h;
                host.SetWindowSize(w, h);
            }

            if (release is { } up)
            {
                host.Input.PostPointerUp(up);
                release = null;
            }

            string? shot = null;
            string? dump = null;
            foreach (var c in script.Due(frame))
            {
                switch (c.What)
                {
                    case FrameScript.Kind.Tap:
                        var at = host.Fit.WindowToCanvas(new System.Numerics.Vector2(c.X, c.Y));
                        host.Input.PostPointerMove(at);
                        host.Input.PostPointerDown(at);
                        release = at;
                        break;
                    case FrameScript.Kind.Key:
                        host.Input.PostKey(c.Key);
                        break;
                    case FrameScript.Kind.Shot:
                        shot = c.Path;
                        break;
                    case FrameScript.Kind.Dump:
                        dump = c.Path;
                        break;
                    default:
                        // Only the loop condition reads this flag, so the current frame still runs
                        // and can be drawn and logged.
                        ended = true;
                        break;
                }
            }

            var t0 = clock.Elapsed.TotalMilliseconds;
            var rasterAt = RasterCpuMilliseconds();
            // The step ignores real time, so a frame number in the script means the same game time
            // on a slow machine as on a fast one.
            host.RunFrame(FrameScript.Step);
            var t1 = clock.Elapsed.TotalMilliseconds;
            if (host.LastFrameUnchanged && !resized && shot is null)
            {
                // Testing for equality draws ahead once per quiet stretch; later unchanged frames
                // count past the limit until a change resets it.
                if (++quiet == FramePacing.QuietFramesBeforeIdle)
                {
                    renderer.DrawAhead(host.DrawList, host.Fit, w, h);
                }

                continue;
            }

            quiet = 0;
            renderer.DrawnCommands = 0;
            renderer.DrawnArea = 0;
            Raylib.BeginDrawing();
            var drawnNow = renderer.Draw(host.DrawList, host.Fit, w, h, force: resized);
            var t2 = clock.Elapsed.TotalMilliseconds;
            if (!drawnNow)
            {
                // The picture is already on screen, so there is nothing to present or log, but a
                // screenshot that is due can still be read from it.
                if (shot is not null && !SaveScreenshot(Path.GetFullPath(shot)))
                {
                    return 1;
                }

                continue;
            }

            if (dump is not null)
            {
                using var dumpFile = new StreamWriter(dump);
                renderer.DumpLast(dumpFile);
            }

            renderer.Present(h);
            PartialPresent.Finish();
            // Read before any screenshot, so saving the image does not count towards show_ms.
            var t3 = clock.Elapsed.TotalMilliseconds;
            // The back buffer still holds the whole picture after it was shown (swapped or copied in part).
            if (shot is not null && !SaveScreenshot(Path.GetFullPath(shot)))
            {
                return 1;
            }

            renderer.AfterPresent();
            table.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{frame}\t{host.DrawList.Count}\t{renderer.DrawnCommands}\t{renderer.DrawnArea:0}\t{t1 - t0:0.000}\t{t2 - t1:0.000}\t{t3 - t2:0.000}\t{(renderer.LastFramePartial ? 1 : 0)}\t{RasterCpuMilliseconds() - rasterAt:0.000}"));
        }

        // This total spans the whole run, including drawing ahead and frames without a row, so it
        // can exceed the sum of the raster_cpu_ms column.
        EngineLog.Info(string.Create(CultureInfo.InvariantCulture, $"Frame script {path}: done; frame times in {path}.frames.tsv; the software rasteriser's threads used {RasterCpuMilliseconds() - rasterBefore:0} ms of CPU."));
        // Closing the window or a quit signal also ends up here, so 0 does not prove that the
        // script reached its last frame.
        return 0;
    }
}
