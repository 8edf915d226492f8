using System.Globalization;
using Ninefold.Engine.Logging;
using Ninefold.Game.Config;
using Ninefold.Game.Core;
using Ninefold.Game.Rules;

namespace Ninefold.Game.Screens;

/// <summary>One teaching card: where it first shows, its picture and line, and the goals it explains.</summary>
/// <param name="Level">The level (its <c>mapCount</c>) whose start shows it first.</param>
/// <param name="Id">The card's name, also its "seen" key in the store.</param>
/// <param name="Picture">"Atlas:sprite" of its picture (empty for a guide card).</param>
/// <param name="TextKey">The string key of its line (empty for a guide card).</param>
/// <param name="Goals">Goal ids whose levels offer it again from the "?" of the goals preview.</param>
public sealed record LevelCard(int Level, string Id, string Picture, string TextKey, IReadOnlyList<int> Goals)
{
    /// <summary>A tint for a picture drawn white (the lane arrow), or null for its own colours.</summary>
    public Engine.Rendering.Color? Tint { get; init; }

    /// <summary>Degrees the picture is turned (counter-clockwise), for an arrow that must point another way.</summary>
    public float Rotation { get; init; }

    /// <summary>The number of the guide card this is (1 .. 5), or 0 for a teaching card of its own.</summary>
    public int GuideNumber =>
        Id.StartsWith(LevelCards.GuidePrefix, StringComparison.Ordinal)
        && int.TryParse(Id.AsSpan(LevelCards.GuidePrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
}

/// <summary>
/// The teaching cards of the campaign, from the level data ("LevelCards" in the built-in texts): which card
/// belongs to which level is decided there, not here. A card shows once per install at its level's start
/// (kept in the store under <see cref="LocalKey.CardSeen"/> + its id), after the goals preview; the "?" on
/// the preview shows the level's cards again, and those of the obstacles its goals name.
/// </summary>
public static class LevelCards
{
    public const string Resource = "LevelCards";
    public const string GuidePrefix = "guide";

    private static List<LevelCard>? cards;

    /// <summary>Every card in table order (read on first use).</summary>
    public static IReadOnlyList<LevelCard> All => cards ??= Parse(ConfigManager.Builtin?.ReadText(Resource) ?? string.Empty, Resource);

    /// <summary>
    /// Parses the table: <c>level | card | picture | text key | goal ids | look</c>, the look being an optional
    /// tint (#RRGGBB) and turn in degrees; a bad line is skipped with a warning naming it.
    /// </summary>
    public static List<LevelCard> Parse(string text, string source)
    {
        var list = new List<LevelCard>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            var cells = line.Split('|').Select(static c => c.Trim()).ToArray();
            if (cells.Length < 2 || !int.TryParse(cells[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var level) || cells[1].Length == 0)
            {
                EngineLog.Warning($"{source} line {i + 1}: expected 'level | card | picture | text key | goal ids', got '{line}'; skipped.");
                continue;
            }

            var goals = cells.Length > 4
                ? cells[4].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(g => int.TryParse(g, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : int.MinValue).Where(static g => g != int.MinValue).ToList()
                : [];
            Engine.Rendering.Color? tint = null;
            var rotation = 0f;
            foreach (var word in cells.Length > 5 ? cells[5].Split(' ', StringSplitOptions.RemoveEmptyEntries) : [])
            {
                if (word.StartsWith('#'))
                {
                    tint = Engine.Rendering.Color.FromHex(word);
                }
                else if (float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out var turn))
                {
                    rotation = turn;
                }
            }

            list.Add(new LevelCard(level, cells[1], cells.Length > 2 ? cells[2] : string.Empty, cells.Length > 3 ? cells[3] : string.Empty, goals)
            {
                Tint = tint,
                Rotation = rotation,
            });
        }

        return list;
    }

    /// <summary>The cards a level's start shows: its own ones not seen yet on this install.</summary>
    public static List<LevelCard> Unseen(int level) =>
        [.. All.Where(c => c.Level == level && !LocalDataManager.GetBool(SeenKey(c), false))];

    /// <summary>What the "?" of the goals preview shows: the level's own cards, then those of the obstacles its goals name.</summary>
    public static List<LevelCard> Help(LevelConfig level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var goalIds = level.passTatgets.Select(static g => g.id).ToHashSet();
        return [.. All.Where(c => c.Level == level.mapCount || (c.Level < level.mapCount && c.Goals.Any(goalIds.Contains)))];
    }

    /// <summary>Whether <see cref="Unseen"/> has any card for the level, without listing them.</summary>
    public static bool AnyUnseen(int level)
    {
        var all = All;
        for (var i = 0; i < all.Count; i++)
        {
            if (all[i].Level == level && !LocalDataManager.GetBool(SeenKey(all[i]), false))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether <see cref="Help"/> has any card for the level, without listing them.</summary>
    public static bool AnyHelp(LevelConfig level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var all = All;
        for (var i = 0; i < all.Count; i++)
        {
            var card = all[i];
            if (card.Level == level.mapCount)
            {
                return true;
            }

            if (card.Level < level.mapCount)
            {
                for (var g = 0; g < card.Goals.Count; g++)
                {
                    foreach (var target in level.passTatgets)
                    {
                        if (target.id == card.Goals[g])
                        {
                            return true;
                        }
                    }
                }
            }
        }

        return false;
    }

    public static string SeenKey(LevelCard card) => LocalKey.CardSeen + card.Id;

    /// <summary>Shows <paramref name="queue"/> one card after another; each is marked seen as it opens.</summary>
    public static void ShowQueue(Engine.Hosting.GameHost host, IReadOnlyList<LevelCard> queue, int index = 0)
    {
        if (index >= queue.Count)
        {
            return;
        }

        var card = queue[index];
        var plane = CommonFunction.InstancePrefab<GuidePlane>(GuidePlane.Template, GameBegin.UiRoot(host));
        if (plane is null)
        {
            return;
        }

        LocalDataManager.SetBool(SeenKey(card), true);
        EngineLog.Info("Teaching card: " + card.Id);
        plane.SetCard(card);
        plane.m_onClosed = () => ShowQueue(host, queue, index + 1);
    }

    internal static void ResetForTests() => cards = null;
}
