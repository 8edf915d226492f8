/*
 * Builds each display by hand on a headless host and drives it without entering a level. The tally
 * is fed through the static event table, while the bar and the dial take values straight from
 * SetValue once a first frame has run. The game's static state is shared between tests, so it is
 * reset before the host is built and again on disposal.
 */
using Ninefold.Engine.Hosting;
using Ninefold.Engine.UI;
using Ninefold.Game.App;
using Ninefold.Game.Board;
using Ninefold.Game.Core;
using Ninefold.Game.Effects.Tweens;
using Ninefold.Game.Screens;

namespace Ninefold.Tests.Game.Screens;

/// <summary>The obstacle tally and the two progress displays of the top bar.</summary>
public sealed class TallyAndProgressTests : IDisposable
{
    private readonly HeadlessHost host;

    public TallyAndProgressTests()
    {
        GameStatics.Reset();
        host = new HeadlessHost();
        host.CreateObject("Scheduler").AddComponent<DelayFunction>();
    }

    public void Dispose() => GameStatics.Reset();

    [Fact]
    public void TheTallyCountsEachEventIntoItsOwnLabelAndTheKeyByItsUnits()
    {
        var panel = host.CreateObject("Tally");
        string[] labels = ["Collect1", "Collect2", "Dianhuan", "Key", "Box", "Ball", "ColourBox", "GoldCup", "Gold", "Bubble"];
        foreach (var name in labels)
        {
            panel.CreateChild(name).AddComponent<Text>();
        }

        // The labels exist before the component is added, and no frame runs before the first
        // event, so the handlers must already be registered when AddComponent returns.
        var tally = panel.AddComponent<CollectUI>();
        DispathMethod.dispathEvent(CollectEvent.Box);
        DispathMethod.dispathEvent(CollectEvent.Box);
        DispathMethod.dispathEvent(CollectEvent.Key, 3);
        DispathMethod.dispathEvent(CollectEvent.Key, 2);
        DispathMethod.dispathEvent(CollectEvent.Bubble);
        DispathMethod.dispathEvent(CollectEvent.Dianhua);

        // An event without a payload counts one, so two Box events give 2; Key adds its payload, 3
        // + 2 = 5.
        Assert.Equal((2, 5, 1, 1, 0), (tally.Box, tally.Key, tally.Bubble, tally.Dianhuan, tally.Gold));
        Assert.Equal("2", tally.m_Box!.Content);
        Assert.Equal("5", tally.m_Key!.Content);
        Assert.Equal(string.Empty, tally.m_Gold!.Content);

        // Gone with its object: its handlers leave the event table.
        panel.Destroy();
        host.RunFrames(1);
        Assert.Equal(0, DispathMethod.ListenerCount(CollectEvent.Box));
    }

    /// <summary>
    /// Negation mirrors the value before scaling: 0.25 over 0 to 1 fills 0.75, and 1 over 0.2 to
    /// 0.6 fills 0.2 + 0 * 0.4 = 0.2.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, false, 0.25f, 0.25f)]
    [InlineData(0f, 1f, true, 0.25f, 0.75f)]
    [InlineData(0.1f, 0.9f, false, 0.5f, 0.5f)]
    [InlineData(0.2f, 0.6f, true, 1f, 0.2f)]
    public void TheBarFillsToMinPlusValueTimesTheRange(float min, float max, bool negation, float v, float fill)
    {
        var bar = host.CreateObject("Bar");
        var image = bar.AddComponent<Image>();
        image.FillAmount = 0.5f;
        var cd = bar.AddComponent<ShaderCD>();
        cd.min = min;
        cd.max = max;
        cd.negation = negation;

        // Before its first frame the bar has no material yet: a value changes nothing.
        cd.SetValue(v);
        Assert.Equal(0.5f, image.FillAmount);

        host.RunFrames(1);
        cd.SetValue(v);
        Assert.Equal(fill, image.FillAmount, 4);
    }

    /// <summary>
    /// Without negation the angle runs down from max at 0 to min at 1. Negation flips the sign
    /// here: halfway from 10 to 110 is 60, which becomes -60.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, false, 0f, 90f)]
    [InlineData(0f, 90f, false, 1f, 0f)]
    [InlineData(10f, 110f, true, 0.5f, -60f)]
    public void TheIndicatorTurnsAndItsChildStaysUpright(float min, float max, bool negation, float v, float angle)
    {
        var dial = host.CreateObject("Dial");
        var child = dial.CreateChild("Label");
        var cd = dial.AddComponent<RotateCD>();
        cd.m_Item = child;
        cd.min = min;
        cd.max = max;
        cd.negation = negation;
        host.RunFrames(1);
        Assert.Equal(RotateCD.StartAngle, dial.LocalRotationZ);
        Assert.Equal(-RotateCD.StartAngle, child.LocalRotationZ);

        cd.SetValue(v);
        Assert.Equal(angle, dial.LocalRotationZ, 3);
        // The child turns by the opposite angle, for example -90 under a dial at 90, so the sum
        // stays zero.
        Assert.Equal(0f, dial.WorldRotationZ + child.LocalRotationZ, 3);
    }
}
