/*
 * Builds the real scene once and enters the levels of the level table one after another in it, so
 * that each is also laid out over the remains of the one before. A separate theory covers the text
 * that DescribeRange makes of a list of level ids.
 */
using Ninefold.Engine.Hosting;
using Ninefold.Engine.Logging;
using Ninefold.Engine.Rendering;
using Ninefold.Game.App;
using Ninefold.Game.Board;
using Ninefold.Game.Config;
using Ninefold.Game.Rules;

namespace Ninefold.Tests.Game.App;

/// <summary>The real scene with the shipped content: start-up order, and every shipped level laid out on the board.</summary>
public sealed class GameSceneTests : SceneTest
{
    [Fact]
    public void EveryShippedLevelLaysOutWithRealArtAndNoWarnings()
    {
        var host = new HeadlessHost(seed: 7, contentFolder: TestPaths.Content);
        var board = GameScene.Build(host, new AppSettings());
        // Levels can be entered only once the board stands, so a board that does not come up fails
        // here.
        Assert.True(GameScene.WaitForBoard(host, board));

        var ids = ConfigManager.GetLevelID();
        Assert.True(ids.Count >= 40, $"only {ids.Count} levels shipped");
        foreach (var id in ids)
        {
            GameBegin.EntryLevel(int.Parse(id, System.Globalization.CultureInfo.InvariantCulture));
            // The frames let the new level be laid out before its configuration, lines and cells
            // are read.
            host.RunFrames(2);
            Assert.Equal(int.Parse(id, System.Globalization.CultureInfo.InvariantCulture), GameBegin.Static_LevelConfig!.mapCount);
            Assert.NotEmpty(GameBegin.Static_Line());
            Assert.Contains(board.m_PositionItem, c => c.m_BorderType == BorderType.Normal);
        }

        // Placeholders stand for art the board asked for and the atlases lack.
        Assert.DoesNotContain(host.DrawList.AsSpan().ToArray(), d => d.Sprite?.Texture == LoadManager.MissingTexture);
        // Read after the loop, so a message logged for one level is enough to fail.
        Assert.Empty(Log.Messages(LogLevel.Warning));
        Assert.Empty(Log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Consecutive ids shrink to a range, a gap lists the ids singly, and an empty table gets a
    /// text of its own.
    /// </summary>
    [Theory]
    [InlineData(new[] { "1", "2", "3" }, "1 to 3")]
    [InlineData(new[] { "1", "3" }, "1, 3")]
    [InlineData(new string[0], "none (the level table is empty)")]
    public void LevelRangesReadWell(string[] ids, string expected) => Assert.Equal(expected, GameScene.DescribeRange(ids));
}
