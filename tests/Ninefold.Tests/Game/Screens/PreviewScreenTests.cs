using Ninefold.Game.Core;
using System.Globalization;
using Ninefold.Engine.UI;
using Ninefold.Game.Config;
using Ninefold.Game.Screens;

namespace Ninefold.Tests.Game.Screens;

/// <summary>The goal preview at level start, the tutorial hint it opens, and the lose screen's copy of the goals.</summary>
public sealed class PreviewScreenTests : ScreenFixture
{
    private static NeedPlane? Preview(Ninefold.Engine.Hosting.HeadlessHost host) =>
        Ninefold.Game.Rules.GameBegin.UiRoot(host)!.Children.Where(c => !c.IsDestroyPending).Select(c => c.GetComponent<NeedPlane>()).LastOrDefault(p => p is not null);

    [Fact]
    public void ThePreviewShowsEveryGoalAtTwiceTheSizeSlidesThroughAndLeavesBeforeItsCurveEnds()
    {
        Enter(6);
        var preview = Preview(Host);
        Assert.NotNull(preview);
        var level = ConfigManager.GetLevelConfigByID(6)!;
        Assert.Equal(level.passTatgets.Count, preview.m_items.Count);
        for (var i = 0; i < level.passTatgets.Count; i++)
        {
            var item = preview.m_items[i];
            Assert.Equal(2f, item.SceneObject.LocalScale.X);
            Assert.Equal(level.passTatgets[i].count.ToString(CultureInfo.InvariantCulture), item.SceneObject.Find("Count")!.GetComponent<Text>()!.Content);
            Assert.Equal(GOALItem.IconName(level.passTatgets[i].id), item.SceneObject.Find("Icon")!.GetComponent<Image>()!.Sprite!.Name);
        }

        // Display only: the preview's widgets are not open goals and do not count.
        Assert.DoesNotContain(preview.m_items[0], GOALItem.m_CollectList);

        var tuning = AppConfigDate.Instance;
        var panel = preview.SceneObject.Find("Panel")!;
        // Where the template puts the panel: the slide displaces it downwards from there by the curve.
        var start = LoadManager.LoadTemplate(NeedPlane.Template)!.Root.Children.Single(c => c.Name == "Panel").Position.Y;
        Host.Advance((tuning.m_NeedDur * 0.5f) - (3 * Host.FrameTime));
        Assert.Equal(start - tuning.m_NeedScreenX!.Evaluate(0.5f), panel.LocalPosition.Y, 1f);

        Host.Advance((tuning.m_NeedDur * 0.5f) - 0.1f - 0.05f);
        Assert.True(panel.LocalPosition.Y < start - tuning.m_NeedScreenX.Evaluate(0.5f), "the panel is on its way out");
        Assert.False(preview.SceneObject.IsDestroyPending || preview.SceneObject.IsDestroyed);
        Host.Advance(0.1f);
        // Gone from the screen (put away for the next level start).
        Assert.False(preview.SceneObject.ActiveInHierarchy);
        Assert.Null(Preview(Host));
    }

    // A level start after a preview has left opens that same panel again, with the new level's goals on
    // it, placed as a new copy, and numbered as a new copy would be: the panel's own objects in template
    // order, then each goal widget's, one after another and after everything made before the level start.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ALaterPreviewIsTheFirstPanelAgainShowingItsLevelAndNumberedAsANewCopy(bool moreGoalsFirst)
    {
        var (first, second) = LevelsWithOtherGoalCounts(moreGoalsFirst);
        var duration = AppConfigDate.Instance.m_NeedDur;
        Enter(first);
        var earlier = Preview(Host)!;
        Assert.Equal(CopyNumbers(earlier), Consecutive(CopyNumbers(earlier)[0], CopyNumbers(earlier).Count));
        Host.Advance(duration);
        Assert.Null(Preview(Host));

        var mark = Host.CreateObject("mark").InstanceId;
        Enter(second);
        var preview = Preview(Host)!;
        Assert.Same(earlier, preview);
        var numbers = CopyNumbers(preview);
        Assert.True(numbers[0] > mark);
        Assert.Equal(Consecutive(numbers[0], numbers.Count), numbers);

        var level = ConfigManager.GetLevelConfigByID(second)!;
        Assert.Equal(level.passTatgets.Count, preview.m_Layer!.Children.Count);
        for (var i = 0; i < level.passTatgets.Count; i++)
        {
            var item = preview.m_items[i];
            Assert.Same(item.SceneObject, preview.m_Layer.Children[i]);
            Assert.Equal(level.passTatgets[i].count.ToString(CultureInfo.InvariantCulture), item.SceneObject.Find("Count")!.GetComponent<Text>()!.Content);
            Assert.Equal(GOALItem.IconName(level.passTatgets[i].id), item.SceneObject.Find("Icon")!.GetComponent<Image>()!.Sprite!.Name);
            Assert.False(item.SceneObject.Find("Tick")!.ActiveSelf);
        }

        // The slide starts again from where the template puts the panel.
        var panel = preview.SceneObject.Find("Panel")!;
        var start = LoadManager.LoadTemplate(NeedPlane.Template)!.Root.Children.Single(c => c.Name == "Panel").Position.Y;
        Host.Advance((duration * 0.5f) - (3 * Host.FrameTime));
        Assert.Equal(start - AppConfigDate.Instance.m_NeedScreenX!.Evaluate(0.5f), panel.LocalPosition.Y, 1f);
    }

    private static (int First, int Second) LevelsWithOtherGoalCounts(bool moreGoalsFirst)
    {
        var levels = Enumerable.Range(1, 40).Select(id => (Id: id, Goals: ConfigManager.GetLevelConfigByID(id)!.passTatgets.Count)).ToList();
        var few = levels.MinBy(l => l.Goals);
        var many = levels.MaxBy(l => l.Goals);
        Assert.True(many.Goals > few.Goals);
        return moreGoalsFirst ? (many.Id, few.Id) : (few.Id, many.Id);
    }

    private static List<int> Consecutive(int from, int count) => [.. Enumerable.Range(from, count)];

    // The panel's objects in template order (its goal widgets left out), then each goal widget's.
    private static List<int> CopyNumbers(NeedPlane preview)
    {
        var numbers = new List<int>();
        void Walk(Ninefold.Engine.Scene.SceneObject obj, bool skipItems)
        {
            numbers.Add(obj.InstanceId);
            foreach (var child in obj.Children)
            {
                if (!(skipItems && obj == preview.m_Layer))
                {
                    Walk(child, skipItems);
                }
            }
        }

        Walk(preview.SceneObject, skipItems: true);
        foreach (var item in preview.m_items)
        {
            Walk(item.SceneObject, skipItems: false);
        }

        return numbers;
    }

    // The five guide cards belong to the levels that bring in what they teach (from the level data):
    // tapping on 1, rockets on 3, bombs on 4, windmills on 5, combinations on 6; level 2 brings nothing new.
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 0)]
    [InlineData(3, 2)]
    [InlineData(5, 4)]
    [InlineData(6, 5)]
    public void AGuideCardOpensJustBeforeThePreviewLeavesOnTheLevelThatTeachesIt(int level, int guide)
    {
        Enter(level);
        var duration = AppConfigDate.Instance.m_NeedDur;
        Host.Advance(duration - 0.2f - 0.05f);
        Assert.Equal(0, CountUnderRoot("GuidePlane"));
        Host.Advance(0.1f);
        Assert.Equal(guide > 0 ? 1 : 0, CountUnderRoot("GuidePlane"));
        if (guide == 0)
        {
            return;
        }

        var card = Ninefold.Game.Rules.GameBegin.UiRoot(Host)!.Find("GuidePlane")!.GetComponent<GuidePlane>()!;
        Assert.Equal(guide, card.m_levelId);
        Assert.Equal([.. Enumerable.Range(1, 5).Select(i => i == guide)], card.m_Des.Select(d => d.ActiveSelf));
        Assert.Equal([.. Enumerable.Range(1, 5).Select(i => i == guide)], card.m_finger.Select(d => d.ActiveSelf));
        Assert.Equal("guide_level" + guide.ToString(CultureInfo.InvariantCulture), card.m_icon!.Sprite!.Name);

        // A tap on the card closes it.
        Press(card, string.Empty);
        Assert.Equal(0, CountUnderRoot("GuidePlane"));
    }

    [Fact]
    public void ACardShowsOncePerInstallAndAgainFromTheQuestionMarkOfThePreview()
    {
        var duration = AppConfigDate.Instance.m_NeedDur;
        Enter(7);
        Host.Advance(duration);
        var card = Ninefold.Game.Rules.GameBegin.UiRoot(Host)!.Find("GuidePlane")!.GetComponent<GuidePlane>()!;
        Assert.Equal("box", card.m_card!.Id);
        Assert.Equal("Box1", card.m_icon!.Sprite!.Name);
        Assert.Equal(Strings.Get("card.box"), card.SceneObject.Find("Panel/Card")!.GetComponent<Text>()!.Content);
        Assert.All(card.m_Des, d => Assert.False(d.ActiveSelf));
        Assert.Equal(1, Host.Store.GetInt(LocalKey.CardSeen + "box", 0));
        Press(card, string.Empty);

        // A retry: no card; the preview's "?" brings it back.
        Enter(7);
        Host.Advance(duration);
        Assert.Equal(0, CountUnderRoot("GuidePlane"));
        Enter(7);
        var preview = Preview(Host)!;
        Host.RunFrames(1);
        Assert.True(preview.SceneObject.Find("Panel/Help")!.ActiveSelf);
        Press(preview, "Panel/Help");
        Assert.Equal(1, CountUnderRoot("GuidePlane"));

        // Level 15 brings nothing new, but its goals name boxes, ice and keys: the "?" explains all three in turn.
        Enter(15);
        preview = Preview(Host)!;
        Assert.Equal(["box", "ice", "thickIce", "key"], LevelCards.Help(preview.m_level!).Select(c => c.Id));
    }

    [Fact]
    public void TheLoseScreenCopiesTheGoalsAsTheyStoodAtThreeTimesThePanelsScale()
    {
        Enter(6);
        var live = GOALView.m_PassTarget!.Children.Select(c => c.GetComponent<GOALItem>()!).Where(g => g is not null && g.SceneObject.ActiveSelf).ToList();
        Assert.Equal(2, live.Count);
        // The first goal met (its tick shows), three units of the second landed.
        for (var i = live[0].i_count; i > 0; i--)
        {
            live[0].MoveFinish(null);
        }

        for (var i = 0; i < 3; i++)
        {
            live[1].MoveFinish(null);
        }

        var lose = Open<OverPlane>(OverPlane.Template);
        lose.CreatePassTarget();

        var copy = lose.m_copy!;
        Assert.Equal(3f, copy.LocalScale.X);
        var widgets = copy.Children.ToList();
        Assert.Equal(2, widgets.Count);
        Assert.All(widgets, w => Assert.Equal(0.8f, w.LocalScale.X));
        Assert.True(widgets[0].Find("Tick")!.ActiveSelf);
        Assert.False(widgets[0].Find("Count")!.ActiveSelf);
        Assert.False(widgets[1].Find("Tick")!.ActiveSelf);
        Assert.Equal("37", widgets[1].Find("Count")!.GetComponent<Text>()!.Content);
        Assert.Equal(live[1].SceneObject.Find("Icon")!.GetComponent<Image>()!.Sprite, widgets[1].Find("Icon")!.GetComponent<Image>()!.Sprite);

        // The copy is a picture: the copied widgets do not join the open goals.
        Assert.Equal(2, GOALItem.m_CollectList.Count);
        Assert.DoesNotContain(GOALItem.m_CollectList, g => g.SceneObject.Parent == copy);
    }

    [Fact]
    public void WithoutAGoalsPanelTheLoseScreenShowsNoCopy()
    {
        Enter(6);
        GOALView.m_PassTarget = null;
        var lose = Open<OverPlane>(OverPlane.Template);
        lose.CreatePassTarget();
        Assert.Null(lose.m_copy);
        Assert.Empty(lose.m_grid!.Children);
    }

    [Fact]
    public void ATipRisesAHundredUnitsAtConstantSpeedAndIsGoneAfterPoint8Seconds()
    {
        Enter(7);
        var obj = Host.CreateObject("Tip", Ninefold.Game.Rules.GameBegin.UiRoot(Host));
        obj.AddComponent<Text>();
        var tip = obj.AddComponent<TipsView>();
        tip.SetDes("Nice!");
        Host.RunFrames(1);
        var y0 = obj.LocalPosition.Y;

        Host.Advance(0.4f);
        Assert.Equal(50f, obj.LocalPosition.Y - y0, 4f);
        Host.Advance(0.35f);
        Assert.False(obj.IsDestroyed);
        Assert.Equal("Nice!", obj.GetComponent<Text>()!.Content);
        Host.Advance(0.1f);
        Assert.True(obj.IsDestroyed);
        // It goes at 0.8 s on the dot; the rise, a frame behind its start, may lack that last frame.
        Assert.InRange(obj.LocalPosition.Y - y0, TipsView.Rise - (TipsView.Rise / TipsView.Lifetime * Host.FrameTime) - 0.01f, TipsView.Rise);
    }
}
