using Ninefold.Desktop;
using Raylib_cs;

namespace Ninefold.Tests.Desktop;

/// <summary>
/// Which parts of a frame come from kept pictures. Lists are written as letters: one letter a command (its
/// hash), each a 20 x 20 cell of a 100 x 100 window at a place of its own, unless it is a capital (the
/// whole window: a background or a screen).
/// </summary>
public sealed class LayerPlanTests
{
    private const float Window = 100 * 100;
    private const float Cell = 400;

    [Fact]
    public void A_run_that_changes_between_still_parts_is_drawn_alone_once_they_have_stayed_the_same()
    {
        var plan = new LayerPlan();
        // Background and cells below, pieces and a screen above; the arrows (a, b, c) change in the middle.
        Assert.Equal(LayerPlan.Plan.Whole, Decide(plan, "Bxyz" + "" + "pqrS"));
        Assert.Equal(LayerPlan.Plan.Whole, Decide(plan, "Bxyz" + "a" + "pqrS"));
        // Third list in a row with the same outer parts: both are kept, built now.
        Assert.Equal(new LayerPlan.Plan(4, true, 4, true), Decide(plan, "Bxyz" + "ab" + "pqrS"));
        // From then on they are copied, whatever the run does, as long as the list still starts and ends with them.
        Assert.Equal(new LayerPlan.Plan(4, false, 4, false), Decide(plan, "Bxyz" + "abc" + "pqrS"));
        Assert.Equal(new LayerPlan.Plan(4, false, 4, false), Decide(plan, "Bxyz" + "" + "pqrS"));
    }

    public static TheoryData<string, string> Changes => new()
    {
        // the change after a run that grew for three frames between "Bxyz" and "pqrS", what is still copied
        { "Bxy" + "abcd" + "pqrS", "above" },     // a cell below the run went: the part below is not what was kept
        { "Bxyz" + "abcd" + "pqr", "below" },     // the screen on top went
        { "Cxyz" + "abcd" + "pqrS", "above" },    // another background
        { "Bxyz" + "abcd" + "pqrT", "below" },
        { "Kxyz" + "abcd" + "pqrT", "neither" },  // everything changed
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_kept_part_is_used_only_while_the_list_still_holds_exactly_its_commands(string next, string copied)
    {
        var plan = new LayerPlan();
        foreach (var run in new[] { "a", "ab", "abc" })
        {
            Decide(plan, "Bxyz" + run + "pqrS");
        }

        var p = Decide(plan, next);
        Assert.Equal(copied is "below", p.Below > 0 && !p.RebuildBelow);
        Assert.Equal(copied is "above", p.Above > 0 && !p.RebuildAbove);
        Assert.True(p.Below + p.Above <= next.Length);
    }

    [Fact]
    public void A_few_small_cells_below_the_run_are_not_worth_a_window_sized_picture()
    {
        var plan = new LayerPlan();
        // Three cells below a changing run: the picture below is copied whole, which would cost more.
        // The cells above are copied only over the rectangle they cover, which is worth it.
        Decide(plan, "xyz" + "a" + "pqr");
        Decide(plan, "xyz" + "ab" + "pqr");
        var p = Decide(plan, "xyz" + "abc" + "pqr");
        Assert.Equal(0, p.Below);
        Assert.Equal(3, p.Above);
    }

    private static LayerPlan.Plan Decide(LayerPlan plan, string letters)
    {
        var hashes = letters.Select(c => (ulong)c).ToArray();
        var areas = letters.Select(c => char.IsUpper(c) ? Window : Cell).ToArray();
        var bounds = letters.Select(c => char.IsUpper(c) ? new Rectangle(0, 0, 100, 100) : new Rectangle(20 * ((c - 'a') % 5), 20 * ((c - 'a') / 5 % 5), 20, 20)).ToArray();
        return plan.Decide(hashes, areas, bounds, Window);
    }
}
