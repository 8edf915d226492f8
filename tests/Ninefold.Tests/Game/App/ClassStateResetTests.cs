using System.Collections;
using System.Reflection;
using Ninefold.Engine.Logging;
using Ninefold.Game.App;
using Ninefold.Game.Config;
using Ninefold.Game.Core;
using Ninefold.Tools.Replay;

namespace Ninefold.Tests.Game.App;

/// <summary>
/// The game's class-level state, found by reflection: after a level has been played, one call of
/// <see cref="GameStatics.Reset"/> puts every mutable class-level field of the game back to the value it had
/// before, so no test, tool run or bot game depends on the one before it.
/// </summary>
public sealed class ClassStateResetTests : IDisposable
{
    /// <summary>
    /// Fields that may keep a value across a reset, each with its reason. None today: a field that
    /// should outlive a game (a process-wide setting) is added here by name, with the reason, never silently.
    /// </summary>
    private static readonly Dictionary<string, string> AllowList = new(StringComparer.Ordinal);

    public ClassStateResetTests() => EngineLog.Sink = NullLogSink.Instance;

    public void Dispose() => GameStatics.Reset();

    /// <summary>Every static field of the game assembly that is neither const nor readonly, property backing fields included.</summary>
    public static List<FieldInfo> MutableClassFields()
    {
        var assembly = typeof(GameStatics).Assembly;
        var types = assembly.GetTypes().Where(t => !t.IsGenericTypeDefinition).ToList();

        // A generic base keeps one copy of its fields per closed type: the singletons' instances.
        types.AddRange(assembly.GetTypes()
            .Select(t => t.BaseType)
            .Where(b => b is { IsGenericType: true, ContainsGenericParameters: false } && b.Assembly == assembly)
            .Distinct()!);

        return [.. types
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsLiteral && !f.IsInitOnly)
            // Compiler caches of lambdas and the like hold no state of the game.
            .Where(f => f.DeclaringType!.GetCustomAttribute<System.Runtime.CompilerServices.CompilerGeneratedAttribute>() is null)];
    }

    /// <summary>Every static readonly field of the game holding a collection: its contents are class-level state too.</summary>
    public static List<FieldInfo> ClassCollections() =>
        [.. typeof(GameStatics).Assembly.GetTypes()
            .Where(t => !t.IsGenericTypeDefinition && t.GetCustomAttribute<System.Runtime.CompilerServices.CompilerGeneratedAttribute>() is null)
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => f.IsInitOnly && typeof(ICollection).IsAssignableFrom(f.FieldType) && !f.FieldType.IsArray)];

    [Fact]
    public void ResetPutsEveryClassLevelFieldBackAfterALevelHasBeenPlayed()
    {
        GameStatics.Reset();
        var fields = MutableClassFields();
        var collections = ClassCollections();
        Assert.NotEmpty(fields);
        var before = fields.ToDictionary(f => f, Snapshot);
        var countsBefore = collections.ToDictionary(f => f, f => (f.GetValue(null) as ICollection)?.Count);

        PlayALevel();
        var changedByPlay = fields.Count(f => !Equals(before[f], Snapshot(f)));
        Assert.True(changedByPlay > 20, $"playing changed only {changedByPlay} fields: the level did not run");

        GameStatics.Reset();
        var notReset = fields
            .Where(f => !AllowList.ContainsKey(Name(f)) && !Equals(before[f], Snapshot(f)))
            .Select(f => $"{Name(f)}: {before[f]} -> {Snapshot(f)}")
            .Concat(collections
                .Where(f => (f.GetValue(null) as ICollection)?.Count != countsBefore[f])
                .Select(f => $"{Name(f)}: {countsBefore[f]} entries -> {(f.GetValue(null) as ICollection)?.Count}"))
            .ToList();
        Assert.True(notReset.Count == 0, "class-level state GameStatics.Reset leaves behind:\n" + string.Join("\n", notReset));
    }

    [Fact]
    public void AfterAReplayInABombTapModeAFreshGameTapsNormally()
    {
        var session = PlaySession.Start(1, seed: 3, TestPaths.Content, tapMode: 点击操作.换炸弹);
        Assert.Equal(点击操作.换炸弹, AppConfig.Static_点击操作());
        session.Tap(40);
        GameStatics.Reset();

        Assert.Equal(点击操作.正常, AppConfig.Static_点击操作());
        var fresh = PlaySession.Start(1, seed: 3, TestPaths.Content);
        Assert.Equal(点击操作.正常, AppConfig.Static_点击操作());
        Assert.True(TapACountedMove(fresh), "no tap of the fresh game counted a move");
        Assert.DoesNotContain(fresh.Cells, c => c.m_content?.m_type == Ninefold.Game.Board.ItemType.Prop && c.m_content.m_Prop == Ninefold.Game.Board.PropType.Bomb0);
    }

    // Taps cells from the first until one counts a move (a group of two or more); false if none did.
    private static bool TapACountedMove(PlaySession session)
    {
        for (var i = 0; i < session.Cells.Count; i++)
        {
            if (session.Tap(i).Counted)
            {
                return true;
            }
        }

        return false;
    }

    private static string Name(FieldInfo f)
    {
        var name = f.Name;
        if (name.StartsWith('<') && name.Contains(">k__BackingField", StringComparison.Ordinal))
        {
            name = name[1..name.IndexOf('>', StringComparison.Ordinal)];
        }

        return f.DeclaringType!.FullName!.Split('`')[0] + "." + name;
    }

    // What "the same value" means for a class-level field: equal for values and texts; for an object, the same
    // object or a fresh one of the same kind in the same shallow state (a reset may make a new instance).
    private static object? Snapshot(FieldInfo f)
    {
        var value = f.GetValue(null);
        return value switch
        {
            null => null,
            string or ValueType => value,
            Delegate d => "delegate " + d.Method.DeclaringType?.Name + "." + d.Method.Name,
            ICollection c => value.GetType().Name + " with " + c.Count + " entries",
            _ => value.GetType().Name + " {" + ShallowState(value) + "}",
        };
    }

    private static string ShallowState(object value) =>
        string.Join(", ", value.GetType()
            .GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(f => f.FieldType.IsPrimitive || f.FieldType.IsEnum || f.FieldType == typeof(string))
            .OrderBy(f => f.Name, StringComparer.Ordinal)
            .Select(f => f.Name + "=" + f.GetValue(value)));

    // A level played as a player and a tester would: the title, the level select, the developer panel, a
    // level with taps, a booster, a tap mode and the pause screen.
    private static void PlayALevel()
    {
        var session = PlaySession.Start(6, seed: 5, TestPaths.Content, tapMode: 点击操作.换炸弹);
        session.Tap(40);
        AppConfig.getInstance!.m_点击操作 = 点击操作.正常;
        for (var i = 0; i < 6; i++)
        {
            TapACountedMove(session);
        }

        session.Arm(Ninefold.Game.Board.UISkillType.windmill);
        TapACountedMove(session);

        var host = new Ninefold.Engine.Hosting.HeadlessHost(seed: 9, store: new Ninefold.Engine.Storage.MemoryKeyValueStore(), contentFolder: TestPaths.Content);
        GameLauncher.Start(host, new AppSettings(), level: 3);
        host.RunFrames(400);
        Ninefold.Game.DevTools.DeveloperModel._instance?.OnLeft();
        host.RunFrames(60);
        UGUIConsoleLines();
    }

    private static void UGUIConsoleLines() => Ninefold.Game.DevTools.UGUIConsole.Print("a line");
}
