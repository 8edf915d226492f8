using System.Text.Json;
using Ninefold.Engine.Assets;

namespace Ninefold.Tests.Engine;

public class TemplateTextTests
{
    // Raw JSON of a "text" setting and the text it stands for: escapes, non-ASCII letters and long texts
    // take other paths than a plain text.
    public static TheoryData<string, string> Texts => new()
    {
        { "\"Play\"", "Play" },
        { "\"\"", string.Empty },
        { "\"say \\\"hi\\\"\\n\"", "say \"hi\"\n" },
        { "\"\\u00e9t\\u00e9\"", "été" },
        { "\"关卡 été\"", "关卡 été" },
        { $"\"{new string('x', 129)}\"", new string('x', 129) },
        { $"\"{new string('é', 100)}\"", new string('é', 100) },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void ATextSettingReadsAsItsTextEveryTime(string raw, string expected)
    {
        using var first = JsonDocument.Parse($"{{\"text\": {raw}, \"n\": 1}}");
        using var second = JsonDocument.Parse($"{{\"n\": 2, \"text\": {raw}}}");

        var a = Json.String(first.RootElement, "text");
        var b = Json.String(second.RootElement, "text");

        Assert.Equal(expected, a);
        Assert.Equal(expected, b);
        Assert.Null(Json.String(first.RootElement, "n"));
        Assert.Null(Json.String(first.RootElement, "missing"));
    }

    [Fact]
    public void TheSameTextInTwoTemplatesIsOneString()
    {
        using var first = JsonDocument.Parse("{\"text\": \"GOAL shared text\"}");
        using var second = JsonDocument.Parse("{\"other\": 0, \"text\": \"GOAL shared text\"}");

        Assert.Same(Json.String(first.RootElement, "text"), Json.String(second.RootElement, "text"));
    }
}
