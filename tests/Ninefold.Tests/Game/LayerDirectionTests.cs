using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using Ninefold.Game.Board;
using Ninefold.Game.Rules;
using Xunit.Abstractions;

namespace Ninefold.Tests.Game;

/// <summary>
/// The game's layers do not reach up: no type of the board names a type of the rules, the screens, the
/// start-up or the developer tools, and no type of the rules names a screen, the start-up or the developer
/// tools, in a signature or in a method body (lambdas and state machines included). The rules drive the
/// cells and subscribe to what the cells report; the screens hear the rules through events. The shared
/// layers under them (Core, Config, Effects) name none of the rules, the screens, the start-up or the
/// developer tools either, but for the few places listed below.
/// </summary>
public sealed class LayerDirectionTests(ITestOutputHelper output)
{
    private const string Game = "Ninefold.Game.";

    /// <summary>
    /// Each layer, and the layers above it that it must not name. The board, the configuration and the effects
    /// read each other (the board's tuning, the level table's board vocabulary, the board's effects and the
    /// lanes an effect follows), and so do the core and the configuration (the core's template and sprite
    /// helpers go through the loader), so none of those is above another here.
    /// </summary>
    public static TheoryData<string, string[]> Layers => new()
    {
        { "Board", ["Rules", "Screens", "App", "DevTools"] },
        { "Rules", ["Screens", "App", "DevTools"] },
        { "Core", ["Board", "Rules", "Screens", "App", "DevTools"] },
        { "Config", ["Rules", "Screens", "App", "DevTools"] },
        { "Effects", ["Rules", "Screens", "App", "DevTools"] },
    };

    /// <summary>
    /// References a layer still makes ("Type.member -> Type" or "-> Type.member", as the failure lists them;
    /// an entry naming a type covers its members, an entry naming only a source type covers all it names),
    /// each with its reason. The board's and the rules' lists are empty. The clear-set names the cell keeps
    /// (AddClear, CobmbineAddClear, WinAddClear, PropSideEliminate) are extension members in the rules
    /// (Rules/ClearSetCalls.cs), and the board reads the controller's tables through
    /// <see cref="IBoardTables"/>, which the board defines. The rules tell and ask the screens through
    /// <see cref="IPlayScreens"/>, which the rules define and the start-up hands down.
    /// </summary>
    private static readonly Dictionary<string, Dictionary<string, string>> Allowed = new(StringComparer.Ordinal)
    {
        ["Board"] = new(StringComparer.Ordinal),
        ["Rules"] = new(StringComparer.Ordinal),
        ["Core"] = new(StringComparer.Ordinal)
        {
            ["GameComponents"] = "the one list of components a template may name, whatever their layer",
        },
        ["Config"] = new(StringComparer.Ordinal)
        {
            ["DataAssetJsonContext"] = "the data assets' generated reader: the sound table (Screens.AudioSpace) is one of them",
        },
        ["Effects"] = new(StringComparer.Ordinal)
        {
            ["ArrowWave.PlayWave -> GameBegin"] = "the lane wave finds the lanes on the controller beside it unless given them",
            ["EffectManager.EnsureRoot -> GameBegin.UiRoot"] = "the effects' container goes under the UI root, found by the controller's helper",
        },
    };

    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    [Theory]
    [MemberData(nameof(Layers))]
    public void NoLayerNamesALayerAboveIt(string layer, string[] above)
    {
        var found = UpwardReferences(Game + layer, [.. above.Select(a => Game + a)]);
        foreach (var (reference, sites) in found.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            output.WriteLine($"{sites,3}  {reference}");
        }

        output.WriteLine($"{found.Count} references, {found.Values.Sum()} sites");
        var (unexpected, stale) = Judge(found.Keys, Allowed[layer].Keys);
        Assert.True(unexpected.Count == 0, $"{layer} reaches up into the layers above it:\n" + string.Join("\n", unexpected));
        Assert.True(stale.Count == 0, "allowed references no longer made (drop them from the list):\n" + string.Join("\n", stale));
    }

    public static TheoryData<string[], string[], string[], string[]> Judgements => new()
    {
        // found, allowed -> unexpected, stale
        { ["A.M -> B.N"], [], ["A.M -> B.N"], [] },
        { ["A.M -> B.N"], ["A.M -> B.N"], [], [] },
        { ["A.M -> B.N", "A.M -> B.O"], ["A.M -> B"], [], [] },
        { ["A.M -> BC"], ["A.M -> B"], ["A.M -> BC"], ["A.M -> B"] },
        { [], ["A.M -> B.N"], [], ["A.M -> B.N"] },
        { ["A.M -> B.N", "A.L -> C", "AB.M -> B"], ["A"], ["AB.M -> B"], [] },
    };

    [Theory]
    [MemberData(nameof(Judgements))]
    public void AnAllowedEntryCoversWhatItNamesAndFailsOnceItMatchesNothing(string[] found, string[] allowed, string[] unexpected, string[] stale)
    {
        var judged = Judge(found, allowed);
        Assert.Equal(unexpected, judged.Unexpected);
        Assert.Equal(stale, judged.Stale);
    }

    [Fact]
    public void OnlyTheStartUpsOneEntryMakesABoardController()
    {
        // Every board is made by GameScreens.AddBoard, which hands it the game's screens: a board made
        // any other way would play with no tips, no goal preview, and no pause or goal answers.
        var makers = new[] { typeof(GameBegin).Assembly, typeof(Ninefold.Tools.Replay.PlaySession).Assembly, typeof(LayerDirectionTests).Assembly }
            .SelectMany(a => a.GetTypes())
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly)
                .Cast<MethodBase>().Concat(t.GetConstructors(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly))
                .Where(m => BodyReferences(m).Any(r => r is MethodInfo { Name: "AddComponent", IsGenericMethod: true } add && add.GetGenericArguments()[0] == typeof(GameBegin)))
                .Select(m => $"{SourceName(t)}.{SourceMember(m.Name)}"))
            .Distinct()
            .Order(StringComparer.Ordinal);
        Assert.Equal(["GameScreens.AddBoard"], makers);
    }

    /// <summary>The references no allowed entry covers, and the allowed entries that cover none.</summary>
    private static (List<string> Unexpected, List<string> Stale) Judge(IEnumerable<string> found, IEnumerable<string> allowed) =>
        ([.. found.Where(k => !allowed.Any(a => Covers(a, k))).Order(StringComparer.Ordinal)],
         [.. allowed.Where(a => !found.Any(k => Covers(a, k)))]);

    [Fact]
    public void TheScanSeesReferencesInBodiesLambdasAndSignatures()
    {
        // The scan itself, on this class's own helpers: each kind of reference it must see.
        var found = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var type in typeof(Probe).GetNestedTypes(BindingFlags.NonPublic).Append(typeof(Probe)))
        {
            foreach (var (key, sites) in ReferencesOf(type, t => t == typeof(LayerDirectionTests)))
            {
                found[key] = found.GetValueOrDefault(key) + sites;
            }
        }

        Assert.Equal(
            [
                "LayerDirectionTests.Probe.Call -> LayerDirectionTests.Allowed",
                "LayerDirectionTests.Probe.Field -> LayerDirectionTests",
                "LayerDirectionTests.Probe.Lambda -> LayerDirectionTests.IsIn",
                "LayerDirectionTests.Probe.Returns -> LayerDirectionTests",
                "LayerDirectionTests.Probe.get_Field -> LayerDirectionTests",
                "LayerDirectionTests.Probe.set_Field -> LayerDirectionTests",
            ],
            found.Keys.Order(StringComparer.Ordinal));
    }

    /// <summary>Every reference from a type of namespace <paramref name="layer"/> to one of <paramref name="above"/>, as "Type.member -> Type.member", with its number of sites.</summary>
    private static Dictionary<string, int> UpwardReferences(string layer, string[] above)
    {
        var found = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var type in typeof(PositionItem).Assembly.GetTypes().Where(t => t.Namespace == layer))
        {
            foreach (var (key, sites) in ReferencesOf(type, t => IsIn(t, above)))
            {
                found[key] = found.GetValueOrDefault(key) + sites;
            }
        }

        return found;
    }

    // An allowed entry covers the reference it names, and the members of a type it names.
    private static bool Covers(string allowed, string reference) =>
        reference == allowed || reference.StartsWith(allowed + ".", StringComparison.Ordinal);

    private static bool IsIn(Type type, string[] namespaces) =>
        type.Namespace is { } ns && namespaces.Any(a => ns == a || ns.StartsWith(a + ".", StringComparison.Ordinal));

    /// <summary>References of one type's own members (a nested type is scanned on its own) to types <paramref name="isTarget"/> picks.</summary>
    private static Dictionary<string, int> ReferencesOf(Type type, Func<Type, bool> isTarget)
    {
        var found = new Dictionary<string, int>(StringComparer.Ordinal);
        var owner = SourceName(type);

        void Note(string member, Type? target, string? targetMember = null)
        {
            foreach (var hit in Mentioned(target).Where(isTarget))
            {
                var key = $"{owner}.{SourceMember(member)} -> {SourceName(hit)}" +
                    (targetMember is not null && hit == target ? "." + targetMember : string.Empty);
                found[key] = found.GetValueOrDefault(key) + 1;
            }
        }

        const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        Note("(base)", type.BaseType);
        foreach (var face in type.GetInterfaces())
        {
            Note("(interface)", face);
        }

        foreach (var field in type.GetFields(All))
        {
            Note(field.Name, field.FieldType);
        }

        foreach (var method in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
        {
            if (method is MethodInfo info)
            {
                Note(method.Name, info.ReturnType);
            }

            foreach (var parameter in method.GetParameters())
            {
                Note(method.Name, parameter.ParameterType);
            }

            foreach (var local in method.GetMethodBody()?.LocalVariables ?? [])
            {
                Note(method.Name, local.LocalType);
            }

            foreach (var member in BodyReferences(method))
            {
                switch (member)
                {
                    case Type t:
                        Note(method.Name, t);
                        break;
                    case FieldInfo f:
                        Note(method.Name, f.DeclaringType, f.Name);
                        Note(method.Name, f.FieldType);
                        break;
                    case MethodBase m:
                        Note(method.Name, m.DeclaringType, m.Name);
                        if (m is MethodInfo mi)
                        {
                            Note(method.Name, mi.ReturnType);
                            foreach (var arg in mi.IsGenericMethod ? mi.GetGenericArguments() : [])
                            {
                                Note(method.Name, arg);
                            }
                        }

                        foreach (var parameter in m.GetParameters())
                        {
                            Note(method.Name, parameter.ParameterType);
                        }

                        break;
                }
            }
        }

        return found;
    }

    /// <summary>The members and types a method body names: calls, field accesses, type tokens.</summary>
    private static IEnumerable<MemberInfo> BodyReferences(MethodBase method)
    {
        var il = method.GetMethodBody()?.GetILAsByteArray();
        if (il is null)
        {
            yield break;
        }

        var typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        var at = 0;
        while (at < il.Length)
        {
            var value = (short)il[at++];
            if (value == 0xFE)
            {
                value = (short)(0xFE00 | il[at++]);
            }

            var code = OpCodesByValue[value];
            switch (code.OperandType)
            {
                case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok or OperandType.InlineType:
                    yield return method.Module.ResolveMember(BitConverter.ToInt32(il, at), typeArgs, methodArgs)!;
                    at += 4;
                    break;
                case OperandType.InlineSwitch:
                    at += 4 + (4 * BitConverter.ToInt32(il, at));
                    break;
                case OperandType.InlineI8 or OperandType.InlineR:
                    at += 8;
                    break;
                case OperandType.InlineBrTarget or OperandType.InlineI or OperandType.InlineSig or OperandType.InlineString or OperandType.ShortInlineR:
                    at += 4;
                    break;
                case OperandType.InlineVar:
                    at += 2;
                    break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar:
                    at += 1;
                    break;
            }
        }
    }

    /// <summary>A type and every type it is made of: element types, generic arguments.</summary>
    private static IEnumerable<Type> Mentioned(Type? type)
    {
        if (type is null || type.IsGenericParameter)
        {
            yield break;
        }

        if (type.HasElementType)
        {
            foreach (var t in Mentioned(type.GetElementType()))
            {
                yield return t;
            }

            yield break;
        }

        if (type.IsGenericType)
        {
            foreach (var t in type.GetGenericArguments().SelectMany(Mentioned))
            {
                yield return t;
            }

            type = type.GetGenericTypeDefinition();
        }

        yield return type;
    }

    /// <summary>A type's name as the source writes it: a compiler-made closure or state machine counts as the class it was written in.</summary>
    private static string SourceName(Type type)
    {
        while (type.DeclaringType is { } outer && type.IsDefined(typeof(CompilerGeneratedAttribute), false))
        {
            type = outer;
        }

        var name = type.Name.Split('`')[0];
        return type.DeclaringType is { } declaring ? SourceName(declaring) + "." + name : name;
    }

    /// <summary>A member's name as the source writes it: "&lt;Hit&gt;b__3_0" (a lambda inside Hit) is "Hit".</summary>
    private static string SourceMember(string name) =>
        name.StartsWith('<') && name.IndexOf('>', StringComparison.Ordinal) is > 1 and var end ? name[1..end] : name;

    private sealed class Probe
    {
        public LayerDirectionTests? Field { get; set; }

        public static int Call() => Allowed.Count;

        public static Func<Type, bool> Lambda() => t => IsIn(t, []);

        public static LayerDirectionTests? Returns() => null;
    }
}
