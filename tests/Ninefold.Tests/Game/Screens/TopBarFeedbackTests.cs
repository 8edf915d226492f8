using Ninefold.Game.Board;
using Ninefold.Game.Screens;

namespace Ninefold.Tests.Game.Screens;

/// <summary>What the top bar tells a player during play: the score as a number, and every goal inside the goal panel.</summary>
public sealed class TopBarFeedbackTests : ScreenFixture
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(15, 3)]
    [InlineData(40, 4)]
    public void EveryGoalOfALevelSitsInsideTheGoalPanel(int level, int goals)
    {
        Enter(level);
        var bar = TopUIView._instance!.SceneObject;
        var panel = bar.Find("Goals")!;
        var items = panel.Find("Grid")!.Children.Where(c => c.ActiveSelf && c.GetComponent<GOALItem>() is not null).ToList();
        Assert.Equal(goals, items.Count);

        var scale = GOALView.Static_ItemScale(goals);
        Assert.Equal(scale, panel.Find("Grid")!.LocalScale.X);
        var left = panel.WorldPosition.X - (panel.Size.X / 2f);
        var right = panel.WorldPosition.X + (panel.Size.X / 2f);
        foreach (var item in items)
        {
            var half = item.Size.X * scale / 2f;
            Assert.InRange(item.WorldPosition.X - half, left, right);
            Assert.InRange(item.WorldPosition.X + half, left, right);
        }
    }

    [Fact]
    public void TheScoreShowsAsANumberAndTheStarMarksLightAtTheirThresholds()
    {
        Enter(1);
        var top = TopUIView._instance!;
        Assert.Equal("0", top.m_score!.Content);

        // A star is earned strictly above its threshold: exactly the one-star score lights none, a little
        // over the two-star score lights two.
        var stars = top.m_level!.scores;
        ScoreManager.AddScore(stars[0]);
        Assert.Equal(stars[0].ToString("N0", System.Globalization.CultureInfo.InvariantCulture), top.m_score.Content);
        Assert.Equal(["starBg", "starBg", "starBg"], top.m_Stars.Select(s => s.Sprite?.Name));
        ScoreManager.AddScore(stars[1] - stars[0] + 50);
        Assert.Equal((stars[1] + 50).ToString("N0", System.Globalization.CultureInfo.InvariantCulture), top.m_score.Content);
        Assert.Equal(["star", "star", "starBg"], top.m_Stars.Select(s => s.Sprite?.Name));

        // The third mark stays inside the bar.
        var bar = top.SceneObject.Find("Progress")!;
        var third = top.m_Stars[2].SceneObject;
        Assert.True(third.LocalPosition.X + (third.Size.X / 2f) <= bar.Size.X / 2f, "the third star mark sticks out of the bar");
    }
}
