using Ninefold.Game.Board;
using Ninefold.Game.Config;
using Ninefold.Game.Core;
using Ninefold.Game.Effects;
using Ninefold.Game.Rules;
using Ninefold.Tests.Game.Play;

namespace Ninefold.Tests.Game.Effects;

/// <summary>The idle arrow wave on a built board: held back by taps, then lane by lane from each lane's origin end.</summary>
public sealed class ArrowWaveTests : IDisposable
{
    private const float Step = 0.1f;

    private readonly PlayFixture play;
    private readonly Dictionary<PositionItem, List<double>> flashes = [];

    public ArrowWaveTests()
    {
        play = new PlayFixture().Enter(PlayFixture.Stripes);
        var tuning = AppConfigDate.Instance;
        tuning.m_no_ops = 4f;
        tuning.m_arrowAlphaLoop = 12f;
        tuning.m_arrowAlphaSpeed = Step;
        // Flashes shorter than the step, so every start is seen on its own.
        tuning.m_arrowAlphadur = 0.05f;
    }

    public void Dispose() => play.Dispose();

    private List<List<PositionItem>> Lanes => play.Board.m_Line;

    [Fact]
    public void TheControllerCarriesTheWave()
    {
        Assert.Same(play.Board.m_arrowWave, play.Board.SceneObject.GetComponent<ArrowWave>());
        Assert.Equal(1, DispathMethod.ListenerCount(GameBegin.ArrowWaveSetTiming));
    }

    [Fact]
    public void TappingMoreOftenThanTheIdleTimeNeverShowsTheWave()
    {
        for (var i = 0; i < 12; i++)
        {
            DispathMethod.dispathEvent(GameBegin.ArrowWaveSetTiming);
            Run(3.5);
        }

        Assert.Empty(flashes);
    }

    [Fact]
    public void AfterTheIdleTimeArrowsFlashLaneByLaneOriginEndFirstAndGapsKeepTheirPlace()
    {
        Assert.NotEmpty(Lanes);
        var lane = Lanes[0];
        var gap = lane[^3];
        gap.m_BorderType = BorderType.Null;
        DispathMethod.dispathEvent(GameBegin.ArrowWaveSetTiming);
        var tap = play.Fx.Host.Time.UnscaledTime;

        Run(3.9);
        Assert.Empty(flashes);
        Run(2);

        var first = flashes.Values.Min(f => f[0]);
        Assert.InRange(first - tap, 4.0, 4.0 + (1.5 / 60));
        Assert.False(flashes.ContainsKey(gap));
        foreach (var l in Lanes)
        {
            for (var k = 0; k < l.Count; k++)
            {
                if (l[k] == gap)
                {
                    continue;
                }

                // j counts from the lane's last cell; the gap still took its turn.
                var j = l.Count - 1 - k;
                var at = flashes[l[k]][0] - first;
                // Real-time delays are counted in whole frames: a frame either way.
                Assert.InRange(at, (Step * j) - (1.5 / 60), (Step * j) + (1.5 / 60));
            }
        }

        // No tap: the next wave comes m_arrowAlphaLoop + m_no_ops after the first.
        Run(16);
        var again = flashes[lane[^1]];
        Assert.Equal(2, again.Count);
        Assert.InRange(again[1] - again[0], 16.0 - (1.5 / 60), 16.0 + (1.5 / 60));
    }

    [Fact]
    public void AWindowSleepingUntilTheHostsNextDeadlineWakesInTimeForTheWave()
    {
        var host = play.Fx.Host;
        DispathMethod.dispathEvent(GameBegin.ArrowWaveSetTiming);
        host.RunFrames(1);

        var wave = play.Board.m_arrowWave!.SecondsUntilDue(host.Time);
        Assert.InRange(wave, 4.0 - (1.5 / 60), 4.01);
        Assert.True(host.NextDeadline() <= wave, "The host's next deadline lies past the wave.");

        // An idle window runs no frame until the deadline it is told; then the time it slept in one frame
        // just short of it, and frames of the usual length from there: the wave walks its lanes as always.
        host.RunFrame(wave - (1.0 / 60));
        Assert.Empty(flashes);
        Run(1.0);
        Assert.NotEmpty(flashes);
        Assert.True(flashes.Values.Select(f => Math.Round(f[0], 3)).Distinct().Count() > 3, "The arrows flashed all at once instead of in a wave.");

        // A hidden board keeps no timer: the wave's update does not run then.
        play.Board.SceneObject.SetActive(false);
        Assert.Equal(double.PositiveInfinity, play.Board.m_arrowWave.SecondsUntilDue(host.Time));
    }

    // Runs frame by frame, noting the real time at which each cell's arrow fade starts.
    private void Run(double seconds)
    {
        var host = play.Fx.Host;
        var frames = (int)Math.Round(seconds * 60);
        for (var i = 0; i < frames; i++)
        {
            var before = play.Board.m_PositionItem.Select(c => c.m_ArrowAlpha is { IsPlaying: true, m_curr: < 0.5f }).ToArray();
            host.RunFrames(1);
            for (var c = 0; c < play.Board.m_PositionItem.Count; c++)
            {
                var cell = play.Board.m_PositionItem[c];
                if (cell.m_ArrowAlpha is { IsPlaying: true } fade && fade.m_curr < 0.5f && !before[c])
                {
                    if (!flashes.TryGetValue(cell, out var list))
                    {
                        flashes[cell] = list = [];
                    }

                    list.Add(host.Time.UnscaledTime);
                }
            }
        }
    }
}
