using System.Globalization;
using Ninefold.Engine.Hosting;
using Ninefold.Engine.UI;

namespace Ninefold.Tests.Engine;

public class TextLabelTests
{
    // Steps: "=text" sets the content as a string, "#n" sets the number n formatted "N0".
    public static TheoryData<string[], string> Steps => new()
    {
        { ["#1250"], "1,250" },
        { ["#1250", "=moves"], "moves" },
        { ["=moves", "#7"], "7" },
        { ["#1250", "#98765", "#3"], "3" },
        { ["#0", "=", "#0"], "0" },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void TheLastValueSetIsShownAndDrawn(string[] steps, string expected)
    {
        var host = new HeadlessHost { DrawEachFrame = true };
        var text = host.CreateObject("label").AddComponent<Text>();
        foreach (var step in steps)
        {
            if (step[0] == '=')
            {
                text.Content = step[1..];
            }
            else
            {
                text.SetFormatted(int.Parse(step[1..], CultureInfo.InvariantCulture), "N0", CultureInfo.InvariantCulture);
            }
        }

        host.RunFrame(1 / 60.0);
        Assert.Equal(expected, text.Content);
        Assert.Equal(expected, host.DrawList.Count == 1 ? host.DrawList[0].Text : string.Empty);
    }

    [Fact]
    public void AValueThatFormatsToTheShownTextKeepsItsString()
    {
        var host = new HeadlessHost();
        var text = host.CreateObject("label").AddComponent<Text>();
        text.SetFormatted(42, default, CultureInfo.InvariantCulture);
        var shown = text.Content;

        text.SetFormatted(42, default, CultureInfo.InvariantCulture);

        Assert.Same(shown, text.Content);
    }
}
