using Ninefold.Engine.Logging;
using Ninefold.Game.App.Services;

namespace Ninefold.Game.App;

/// <summary>
/// The reports to the install-attribution service: one rich event per call, with four text parameters
/// added in this order: currency "USD", revenue "1", quantity "1", content type = the event name.
/// Nothing is returned, awaited, batched or retried.
/// <para>Who sends what:</para>
/// <list type="bullet">
/// <item><see cref="进入关卡次数"/>: the board controller, every time a level has been laid out (replays too).</item>
/// <item><see cref="进入胜利次数"/>: the top bar, at each move end that finds no open goal (the goal-completing
/// move end, and again when the victory rockets have settled).</item>
/// <item><see cref="进入失败次数"/>: the top bar, once, when the lose screen opens.</item>
/// <item><see cref="Static_WinStars"/>: the top bar, once, when the win screen opens with that many stars
/// (it picks <see cref="_0星次数"/> .. <see cref="_3星次数"/>).</item>
/// </list>
/// </summary>
public static class AttributionEvents
{
    public const string LevelEntry = "进入关卡次数";
    public const string Win = "进入胜利次数";
    public const string Lose = "进入失败次数";
    public const string Stars0 = "0星次数";
    public const string Stars1 = "1星次数";
    public const string Stars2 = "2星次数";
    public const string Stars3 = "3星次数";

    /// <summary>The local attribution service's parameter keys, in the order they are added.</summary>
    public const string CurrencyKey = "currency";
    public const string RevenueKey = "revenue";
    public const string QuantityKey = "quantity";
    public const string ContentTypeKey = "content_type";

    /// <summary>The seven event names, in the order of the operations.</summary>
    public static readonly IReadOnlyList<string> EventNames = [LevelEntry, Win, Lose, Stars0, Stars1, Stars2, Stars3];

    public static void 进入关卡次数() => Send(LevelEntry);

    public static void 进入胜利次数() => Send(Win);

    public static void 进入失败次数() => Send(Lose);

    public static void _0星次数() => Send(Stars0);

    public static void _1星次数() => Send(Stars1);

    public static void _2星次数() => Send(Stars2);

    public static void _3星次数() => Send(Stars3);

    /// <summary>
    /// The star report of a win screen: one call with the stars shown (0 .. 3) sends the matching one of
    /// the four star events. Any other count is logged and sends nothing.
    /// </summary>
    public static void Static_WinStars(int stars)
    {
        switch (stars)
        {
            case 0: _0星次数(); break;
            case 1: _1星次数(); break;
            case 2: _2星次数(); break;
            case 3: _3星次数(); break;
            default:
                EngineLog.Error($"A win screen with {stars} stars has no star report; none is sent.");
                break;
        }
    }

    /// <summary>The parameters of one report, in the order they are sent.</summary>
    public static List<KeyValuePair<string, string>> Parameters(string eventName) =>
    [
        new(CurrencyKey, "USD"),
        new(RevenueKey, "1"),
        new(QuantityKey, "1"),
        new(ContentTypeKey, eventName),
    ];

    private static void Send(string eventName) => AppServices.Attribution.TrackRichEvent(eventName, Parameters(eventName));
}
