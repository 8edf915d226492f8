/*
 * Covers the CommonFunction helpers that convert texts and payloads, split and merge lists, search
 * the scene tree and set widgets. The conversions answer a bad input with 0 plus an error line, so
 * those tests check both the value and what reached the in-memory log through Errors. The tree
 * tests build small hierarchies on Host and compare the objects found, including their order.
 */
using Ninefold.Engine.Scene;
using Ninefold.Engine.UI;
using Ninefold.Game.Core;

namespace Ninefold.Tests.Game.Core;

public class CommonFunctionTextTests : CoreFixture
{
    /// <summary>
    /// Logged lines are compared with these texts in full, so a changed wording in the conversions
    /// fails the tests.
    /// </summary>
    private const string IntError = "--(⊙︿⊙)--<string>强转<int>失败";
    private const string FloatError = "--(⊙︿⊙)--<string>强转<float>失败";

    public CommonFunctionTextTests()
    {
        // The base constructor has just reset the core, so the switch must be set here; ConvertInt
        // logs its failures only while it gives true.
        MyDebug.IsDebugModle = () => true;
    }

    /// <summary>
    /// Outer spaces and a leading sign are accepted, but a space after the sign is not. 2147483648
    /// is one above the int range and counts as a failure with 0, not as a wrapped value.
    /// </summary>
    [Theory]
    [InlineData("42", 42, false)]
    [InlineData(" -7 ", -7, false)]
    [InlineData("+7", 7, false)]
    [InlineData("2147483647", int.MaxValue, false)]
    [InlineData("2147483648", 0, true)]
    [InlineData("", 0, true)]
    [InlineData("   ", 0, true)]
    [InlineData("1.5", 0, true)]
    [InlineData("7a", 0, true)]
    [InlineData("- 7", 0, true)]
    [InlineData(null, 0, true)]
    public void ConvertIntParsesWholeNumbersOnly(string? text, int expected, bool logs)
    {
        Assert.Equal(expected, CommonFunction.ConvertInt(text));
        Assert.Equal(logs ? [IntError] : [], Errors);
    }

    [Fact]
    public void ConvertIntLogsOnlyWhileDebugging()
    {
        MyDebug.IsDebugModle = null;
        Assert.Equal(0, CommonFunction.ConvertInt("x"));
        Assert.Empty(Log.Lines);
    }

    /// <summary>
    /// Values that are neither int nor string go through their text form: 7L becomes "7" and
    /// parses, while 7.5f and true give texts that are no whole number.
    /// </summary>
    public static TheoryData<object?, int, bool> IntPayloads => new()
    {
        { 7, 7, false },
        { "7", 7, false },
        { 7.5f, 0, true },
        { 7L, 7, false },
        { true, 0, true },
        { null, 0, true },
    };

    [Theory]
    [MemberData(nameof(IntPayloads))]
    public void ConvertInt2TakesIntsTextsAndTextForms(object? payload, int expected, bool logs)
    {
        Assert.Equal(expected, CommonFunction.ConvertInt2(payload));
        Assert.Equal(logs, Errors.Count > 0);
    }

    [Theory]
    [InlineData("1.5", 1.5f)]
    [InlineData("-0.25", -0.25f)]
    [InlineData("3", 3f)]
    [InlineData("1e2", 100f)]
    [InlineData(".5", 0.5f)]
    public void ConvertfloatParsesDecimals(string text, float expected)
    {
        Assert.Equal(expected, CommonFunction.Convertfloat(text));
        Assert.Empty(Log.Lines);
    }

    /// <summary>
    /// A comma is neither a decimal point nor skipped, and 1e40 exceeds the float range and fails
    /// instead of giving infinity. Unlike ConvertInt, the error is logged even with no debug
    /// switch.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("1,5")]
    [InlineData("1e40")]
    [InlineData(null)]
    public void ConvertfloatFailureLogsWhateverTheDebugSwitch(string? text)
    {
        MyDebug.IsDebugModle = null;
        Assert.Equal(0f, CommonFunction.Convertfloat(text));
        Assert.Equal([FloatError], Errors);
    }

    /// <summary>
    /// The two messages tell the failures apart: a string that does not parse gets the text error,
    /// an unsupported type the object error. A boxed double is unsupported, so 2.5 gives 0 although
    /// 2.5f is taken.
    /// </summary>
    public static TheoryData<object?, float, string?> FloatPayloads => new()
    {
        { 2.5f, 2.5f, null },
        { 3, 3f, null },
        { "0.75", 0.75f, null },
        { "x", 0f, FloatError },
        { 2.5, 0f, "--(⊙︿⊙)--<obj>强转<float>失败  输入格式不对" },
        { null, 0f, "--(⊙︿⊙)--<obj>强转<float>失败  输入格式不对" },
    };

    [Theory]
    [MemberData(nameof(FloatPayloads))]
    public void Convertfloat2TakesFloatsIntsAndTexts(object? payload, float expected, string? error)
    {
        MyDebug.IsDebugModle = null;
        Assert.Equal(expected, CommonFunction.Convertfloat2(payload));
        Assert.Equal(error is null ? [] : [error], Errors);
    }

    /// <summary>
    /// Neighbouring, leading and trailing separators each yield an empty piece, so positions in a
    /// record stay put. The separator is matched as a whole string, as "||" shows.
    /// </summary>
    [Theory]
    [InlineData("a,,b", ",", new[] { "a", "", "b" })]
    [InlineData("", ",", new[] { "" })]
    [InlineData("a;b", ",", new[] { "a;b" })]
    [InlineData(",x,", ",", new[] { "", "x", "" })]
    [InlineData("a||b", "||", new[] { "a", "b" })]
    public void SplitFromStringListKeepsEmptyPieces(string text, string separator, string[] expected)
    {
        Assert.Equal(expected, CommonFunction.SplitFromStringList(text, separator));
    }

    [Fact]
    public void SplitFromStringListOfNoTextIsEmpty() => Assert.Empty(CommonFunction.SplitFromStringList(null, ","));

    [Fact]
    public void MergeListGivesTheCallerANewUnionAndLeavesTheOldListAlone()
    {
        var list1 = new List<string> { "a", "b" };
        var list2 = new List<string> { "b", "c" };
        // Keeps hold of the list object passed in, because the ref argument is pointed at a new
        // list by the call.
        var passedIn = list2;

        CommonFunction.MergeList(list1, ref list2);

        // The second list comes first and the first list's missing items follow, so the order is
        // b, c, a and the shared b appears once.
        Assert.Equal(["b", "c", "a"], list2);
        Assert.NotSame(passedIn, list2);
        Assert.Equal(["b", "c"], passedIn);
    }

    [Fact]
    public void ListOperationsCompareSceneObjectsByIdentity()
    {
        // All three share one name, so a comparison by name would treat them as the same object
        // and fail the checks below.
        var a = Host.CreateObject("cell");
        var b = Host.CreateObject("cell");
        var c = Host.CreateObject("cell");
        var list = new List<SceneObject> { a };
        CommonFunction.AddList(list, a);
        CommonFunction.AddList(list, b);
        CommonFunction.AddList(null, c);

        Assert.Equal([a, b], list);
        Assert.Equal([b], CommonFunction.RemoveList([a, b, c], [a, c]));
        // Both places where b occurs go, not just the first.
        Assert.Equal([a, c], CommonFunction.RemoveListTiem([a, b, c, b], b));
        Assert.Equal([3, 2, 2, -1], CommonFunction.ListOrderbyDescending([2, -1, 3, 2]));
    }

    [Fact]
    public void TreeSearchesArePreOrder()
    {
        // root ─ a ─ a1
        //      │    └ a2 (Text)
        //      └ b (Text) ─ b1 (Text)
        var root = Host.CreateObject("root");
        var a = root.CreateChild("a");
        var a1 = a.CreateChild("a1");
        var a2 = a.CreateChild("a2");
        var b = root.CreateChild("b");
        var b1 = b.CreateChild("b1");
        // Listed in the order a pre-order walk meets them, since the searches below are compared
        // with this array item by item.
        var texts = new[] { a2.AddComponent<Text>(), b.AddComponent<Text>(), b1.AddComponent<Text>() };

        Assert.Equal([a, a1, a2, b, b1], CommonFunction.GetChildFormList(root));
        Assert.Equal(texts, CommonFunction.GetComponentsInChildren<Text>(root));
        Assert.Equal(texts, CommonFunction.GetComponentsInChildren2<Text>(root));
        Assert.Same(texts[0], CommonFunction.GetComponentInChildren<Text>(root));
        // The start object is not searched: b carries a Text itself, yet the result is the one on
        // its child b1.
        Assert.Same(texts[2], CommonFunction.GetComponentInChildren<Text>(b));
        Assert.Null(CommonFunction.GetComponentInChildren<Image>(root));
        Assert.Empty(CommonFunction.GetChildFormList(b1));
    }

    /// <summary>
    /// The label is no descendant of Top; it is found under Bottom, reached by widening the search
    /// to the shared parent Canvas. Name and component must both match, so "Plain", which exists
    /// without a Text, gives null.
    /// </summary>
    [Fact]
    public void GetComponentsByNameWidensTheSearchTowardsTheRoot()
    {
        var canvas = Host.CreateObject("Canvas");
        var top = canvas.CreateChild("Top");
        var board = canvas.CreateChild("Board");
        var bottom = canvas.CreateChild("Bottom");
        var label = bottom.CreateChild("TopCentent").AddComponent<Text>();
        board.CreateChild("Plain");

        Assert.Same(label, CommonFunction.GetComponentsByName<Text>(top, "TopCentent"));
        Assert.Null(CommonFunction.GetComponentsByName<Text>(top, "Plain"));
        Assert.Null(CommonFunction.GetComponentsByName<Text>(top, "Nowhere"));
        Assert.Null(CommonFunction.GetComponentsByName<Text>(null, "TopCentent"));
    }

    [Fact]
    public void WidgetSettersSkipWhatIsAbsent()
    {
        var label = Host.CreateObject("Label").AddComponent<Text>();
        var slider = Host.CreateObject("Slider").AddComponent<Slider>();
        var x = Host.CreateObject("x");
        var called = 0;

        CommonFunction.SetLabel(label, "12");
        CommonFunction.SetLabel(null, "12");
        CommonFunction.SetSlider(slider, 0.5f);
        CommonFunction.SetSlider(null, 0.5f);
        // A null among the objects is passed over and does not stop the others from being set.
        CommonFunction.SetActive(false, x, null);
        CommonFunction.InvokeVoidDelegate(() => called++);
        CommonFunction.InvokeVoidDelegate(null);

        Assert.Equal("12", label.Content);
        Assert.Equal(0.5f, slider.Value);
        Assert.False(x.ActiveSelf);
        Assert.Equal(1, called);
    }
}
