using System.Numerics;
using Ninefold.Desktop;
using Ninefold.Engine.Hosting;
using Ninefold.Engine.UI;
using T = Ninefold.Desktop.X11ButtonCapture.Transition;

namespace Ninefold.Tests.Desktop;

/// <summary>
/// The window's ordered button transitions reach the widgets whole: a press and release that came in
/// between two polls are both posted, so the button under the pointer sees a click.
/// </summary>
public sealed class PointerButtonsTests
{
    [Theory]
    // X button and + for down, - for up, in the order they came within one poll
    [InlineData("a click inside one poll", "1+ 1-", true, 1)]
    [InlineData("two clicks inside one poll", "1+ 1- 1+ 1-", true, 2)]
    [InlineData("a click with the pointer outside the window", "1+ 1-", false, 0)]
    [InlineData("the wheel's buttons", "4+ 4- 5+ 5-", true, 0)]
    [InlineData("a release with no press seen", "1-", true, 0)]
    public void Transitions_of_one_poll_reach_the_button_in_order(string what, string poll, bool inside, int presses)
    {
        var transitions = poll.Split(' ').Select(t => new T(t[0] - '0', t[1] == '+')).ToArray();
        var host = new HeadlessHost();
        var obj = host.CreateObject("button");
        obj.Size = new Vector2(200, 100);
        obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        host.RunFrame(1 / 60.0);

        var posted = new PointerButtons().Post(transitions, inside, new Vector2(10, 5), host.Input);
        host.RunFrame(1 / 60.0);

        Assert.True(presses == button.PressCount, $"{what}: {button.PressCount} presses");
        Assert.Equal(presses > 0, posted);
        Assert.False(host.Input.PointerHeld, what);
        Assert.False(button.IsPressed, what);
    }

    [Fact]
    public void A_press_dragged_out_of_the_window_still_lets_go_there()
    {
        var host = new HeadlessHost();
        var buttons = new PointerButtons();
        buttons.Post([new(1, true)], pointerInside: true, Vector2.Zero, host.Input);
        host.RunFrame(1 / 60.0);
        Assert.True(host.Input.PointerHeld);

        // A second press of the same button before its release (a lost event) is not a second press.
        Assert.False(buttons.Post([new(1, true)], pointerInside: true, Vector2.Zero, host.Input));
        Assert.True(buttons.Post([new(1, false)], pointerInside: false, new Vector2(900, 0), host.Input));
        host.RunFrame(1 / 60.0);
        Assert.False(host.Input.PointerHeld);
    }

    [Theory]
    // whether the window knows the pointer is inside, poll by poll; the click came in the first poll
    [InlineData("false true", 1)]
    [InlineData("false false true", 1)]
    [InlineData("false false false", 0)]
    public void A_click_seen_before_the_window_heard_the_pointer_enter_is_decided_a_poll_later(string polls, int presses)
    {
        var host = new HeadlessHost();
        var obj = host.CreateObject("button");
        obj.Size = new Vector2(200, 100);
        obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        host.RunFrame(1 / 60.0);

        var buttons = new PointerButtons();
        var first = true;
        foreach (var inside in polls.Split(' ').Select(bool.Parse))
        {
            buttons.Post(first ? [new(1, true), new(1, false)] : [], inside, Vector2.Zero, host.Input);
            first = false;
            host.RunFrame(1 / 60.0);
        }

        Assert.Equal(presses, button.PressCount);
        Assert.False(buttons.Waiting);
        Assert.False(host.Input.PointerHeld);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 1)]
    [InlineData(2, 2)]
    [InlineData(4, -1)]
    [InlineData(8, -1)]
    public void X_buttons_map_to_the_engine_buttons(int xButton, int index) => Assert.Equal(index, PointerButtons.Index(xButton));
}
