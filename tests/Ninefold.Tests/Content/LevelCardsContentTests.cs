/*
 * Checks the teaching cards against the shipped levels, string tables and atlases, and checks the
 * parser of the card format on a small inline table. The constructor loads the shipped level table
 * into ConfigManager's static state, which the first test turns into boards and searches with the
 * predicates in Shows. The parser test swaps the static log sink to catch its warning, and the
 * picture test reads the content files directly. Shows is keyed by card id, so a new or renamed
 * card that explains something on the board needs its entry there changed too.
 */
using System.Text.Json;
using Ninefold.Game.App;
using Ninefold.Game.Config;
using Ninefold.Game.Core;
using Ninefold.Game.Screens;
using Ninefold.Tools.Level;

namespace Ninefold.Tests.Content;

/// <summary>
/// The shipped teaching cards: each names the first level of the campaign where what it explains appears,
/// its picture is in its atlas and its line in both string tables.
/// </summary>
public sealed class LevelCardsContentTests : IDisposable
{
    /// <summary>
    /// Runs before each test. The reset comes first, so that it does not wipe the source and level
    /// table set after it, and the source must be in place before the table's text is read through
    /// it.
    /// </summary>
    public LevelCardsContentTests()
    {
        GameStatics.Reset();
        ConfigManager.Builtin = new BuiltinResources(TestPaths.Content);
        ConfigManager.ResolveLevelConfig(ConfigManager.Builtin.ReadText("LevelConfig")!, "LevelConfig");
    }

    public void Dispose() => GameStatics.Reset();

    // What each card explains, as a test on one cell of a level's board.
    private static readonly Dictionary<string, Func<LevelBoard, int, bool>> Shows = new()
    {
        ["box"] = (b, c) => b.Obstacle(c) == LevelCodes.Box,
        ["ice"] = (b, c) => b.Obstacle(c) == LevelCodes.Ice,
        ["stone"] = (b, c) => b.Obstacle(c) == LevelCodes.Stone,
        ["key"] = (b, c) => b.Obstacle(c) == LevelCodes.Key,
        ["ball"] = (b, c) => b.Obstacle(c) == LevelCodes.Ball,
        ["colourBox"] = (b, c) => b.Obstacle(c) == LevelCodes.ColourBox,
        ["gold"] = (b, c) => b.Obstacle(c) == LevelCodes.Gold,
        ["goldCup"] = (b, c) => b.Obstacle(c) == LevelCodes.GoldCup,
        ["hole"] = (b, c) => b.IsHole(c),
        ["bubble"] = (b, c) => b.IsBubble(c),
        ["gap"] = (b, c) => b.IsGap(c),
        ["collect"] = (b, c) => b.Piece(c) is LevelCodes.Collect1 or LevelCodes.Collect2 || b.Collect(c) == LevelCodes.Spawner,
        ["dianhua"] = (b, c) => b.Piece(c) == LevelCodes.Dianhua,
        ["lanes"] = (b, c) => b.Arrow(c) != LevelCodes.Down,
    };

    [Fact]
    public void EachCardNamesTheFirstLevelWhereWhatItExplainsAppears()
    {
        // The boards keep the order of the level ids, and the search below takes the first match,
        // so "first level" means first in that order.
        var levels = ConfigManager.GetLevelID().Select(id => ConfigManager.GetLevelConfigByID(int.Parse(id, System.Globalization.CultureInfo.InvariantCulture))!).ToList();
        var boards = levels.Select(l => new LevelBoard(l)).ToList();
        var checkedCards = 0;
        foreach (var card in LevelCards.All)
        {
            Assert.Contains(levels, l => l.mapCount == card.Level);
            // A card without a predicate is checked only for naming an existing level.
            if (!Shows.TryGetValue(card.Id, out var shows))
            {
                continue;
            }

            // Tests cells 0 to 80 of each board and stops at the first board with a match. If a
            // box first appears on level 7, a box card on level 8 fails and the message names
            // level 7.
            var first = boards.FirstOrDefault(b => Enumerable.Range(0, 81).Any(c => shows(b, c)));
            Assert.True(first is not null, $"no level has what the card '{card.Id}' explains");
            Assert.True(first.Level.mapCount == card.Level, $"the card '{card.Id}' is on level {card.Level}, but level {first.Level.mapCount} brings it in");
            checkedCards++;
        }

        // Guards against the skip above: if a card's id changed, its predicate would go unused and
        // the count would fall short. The unique ids asserted below keep a duplicate card from
        // making up the difference.
        Assert.Equal(Shows.Count, checkedCards);
        Assert.Equal([1, 3, 4, 5, 6], LevelCards.All.Where(c => c.GuideNumber > 0).Select(c => c.Level));
        Assert.Equal(LevelCards.All.Count, LevelCards.All.Select(c => c.Id).Distinct().Count());
    }

    [Fact]
    public void TheTableFormatReadsEveryColumnAndSkipsABadLineWithAWarning()
    {
        var log = new Ninefold.Engine.Logging.MemoryLogSink();
        Ninefold.Engine.Logging.EngineLog.Sink = log;
        try
        {
            var cards = LevelCards.Parse("""
                # comment
                3 | guide2
                7 | box | IconAtlas:Box1 | card.box | 400
                x | broken
                23 | collect | IconAtlas:Collect1 | card.collect | 416 410
                26 | lanes | IconAtlas:Arrow | card.lanes | | #3B52B5 -90
                """, "test");

            Assert.Equal(["guide2", "box", "collect", "lanes"], cards.Select(c => c.Id));
            Assert.Equal([2, 0, 0, 0], cards.Select(c => c.GuideNumber));
            Assert.Equal([416, 410], cards[2].Goals);
            Assert.Empty(cards[3].Goals);
            Assert.Equal((Ninefold.Engine.Rendering.Color?)Ninefold.Engine.Rendering.Color.FromHex("#3B52B5"), cards[3].Tint);
            Assert.Equal(-90f, cards[3].Rotation);
            Assert.Null(cards[1].Tint);
            Assert.Single(log.Messages(Ninefold.Engine.Logging.LogLevel.Warning), w => w.Contains("test line 4", StringComparison.Ordinal));
        }
        finally
        {
            // The sink outlives the test, so it is set back to the silent one even when an
            // assertion fails.
            Ninefold.Engine.Logging.EngineLog.Sink = Ninefold.Engine.Logging.NullLogSink.Instance;
        }
    }

    [Fact]
    public void EveryCardsPictureAndLineExist()
    {
        var english = Strings.Parse(File.ReadAllText(Path.Combine(TestPaths.Content, "TextAsset", "Strings_en.txt")));
        var chinese = Strings.Parse(File.ReadAllText(Path.Combine(TestPaths.Content, "TextAsset", "Strings_zh-Hans.txt")));
        // Cards with a guide number are left out, as only the others are required to have a
        // picture and a line of text.
        foreach (var card in LevelCards.All.Where(c => c.GuideNumber == 0))
        {
            Assert.True(english.ContainsKey(card.TextKey) && chinese.ContainsKey(card.TextKey), $"the line of '{card.Id}' is missing");
            // A picture is written as atlas and frame, so IconAtlas:Box1 means frame Box1 in
            // IconAtlas.atlas. The count is asserted before the parts are used, and the frame name
            // must match in case.
            var parts = card.Picture.Split(':');
            Assert.Equal(2, parts.Length);
            using var atlas = JsonDocument.Parse(File.ReadAllText(Path.Combine(TestPaths.Content, "SpriteAtlas", parts[0] + ".atlas")));
            Assert.True(atlas.RootElement.GetProperty("frames").TryGetProperty(parts[1], out _), $"the picture {card.Picture} of '{card.Id}' is not in its atlas");
        }
    }
}
