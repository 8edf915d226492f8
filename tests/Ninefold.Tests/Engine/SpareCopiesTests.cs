using System.Numerics;
using Ninefold.Engine.Assets;
using Ninefold.Engine.Hosting;
using Ninefold.Engine.Scene;

namespace Ninefold.Tests.Engine;

public class SpareCopiesTests
{
    private const string Tree = """
        { "name": "Card", "position": [5, 6, 0], "size": [100, 40], "children": [
          { "name": "Title", "position": [0, 12, 0] },
          { "name": "Help", "active": false, "scale": [2, 2, 1], "children": [ { "name": "Label" } ] } ] }
        """;

    private readonly HeadlessHost host = new();
    private readonly Template template = Template.Parse("Card", Tree);

    private SceneObject Copy() =>
        TemplateInstantiator.Instantiate(host, template, null, new ComponentRegistry(), new TemplateContext(static _ => null, static _ => null));

    private static List<int> Numbers(SceneObject root)
    {
        var numbers = new List<int> { root.InstanceId };
        foreach (var child in root.Children)
        {
            numbers.AddRange(Numbers(child));
        }

        return numbers;
    }

    [Fact]
    public void ACopyTakenAgainStandsIsPlacedAndIsNumberedAsANewCopyMadeThen()
    {
        var parent = host.CreateObject("Screens");
        var spares = new SpareCopies(4);
        var used = Copy();
        used.SetParent(parent);
        used.Find("Help")!.SetActive(true);
        used.Find("Title")!.LocalPosition = new Vector3(99, 99, 0);
        used.LocalScale = new Vector3(3, 3, 1);
        spares.PutAway(used, template);
        Assert.Empty(parent.Children);
        Assert.False(used.ActiveSelf);

        var mark = host.CreateObject("mark").InstanceId;
        var again = spares.Take(host, template, parent);

        Assert.NotNull(again);
        Assert.Same(used, again);
        Assert.Equal(Enumerable.Range(mark + 1, 4), Numbers(again));
        Assert.Equal(mark + 5, host.CreateObject("next").InstanceId);
        Assert.Same(parent, again.Parent);
        Assert.True(again.ActiveInHierarchy);
        Assert.Equal((new Vector3(5, 6, 0), Vector3.One, new Vector2(100, 40)), (again.LocalPosition, again.LocalScale, again.Size));
        Assert.Equal(new Vector3(0, 12, 0), again.Find("Title")!.LocalPosition);
        Assert.False(again.Find("Help")!.ActiveSelf);
        Assert.Equal(new Vector3(2, 2, 1), again.Find("Help")!.LocalScale);
        Assert.Equal(0, spares.Count);
    }

    // A spare that cannot stand for a new copy is destroyed and not handed out.
    public static TheoryData<string> Unusable => ["other template", "other scene", "changed shape", "destroyed"];

    [Theory]
    [MemberData(nameof(Unusable))]
    public void ASpareThatCannotServeIsDroppedAndNothingIsTaken(string fault)
    {
        var spares = new SpareCopies(4);
        var copy = Copy();
        spares.PutAway(copy, template);
        var asked = template;
        var scene = host;
        switch (fault)
        {
            case "other template":
                asked = Template.Parse("Card", Tree);
                break;
            case "other scene":
                scene = new HeadlessHost();
                break;
            case "changed shape":
                host.CreateObject("extra", copy.Find("Title"));
                break;
            default:
                copy.Destroy();
                host.RunFrames(1);
                break;
        }

        Assert.Null(spares.Take(scene, asked, null));
        host.RunFrames(1);
        Assert.True(copy.IsDestroyed);
        Assert.Equal(0, spares.Count);
    }

    [Fact]
    public void CopiesBeyondTheCapacityAreDestroyed()
    {
        var spares = new SpareCopies(1);
        var kept = Copy();
        var extra = Copy();
        spares.PutAway(kept, template);
        spares.PutAway(extra, template);
        host.RunFrames(1);

        Assert.False(kept.IsDestroyed);
        Assert.True(extra.IsDestroyed);
        Assert.Equal(1, spares.Count);
    }
}
