using System.Numerics;
using Ninefold.Desktop;
using Ninefold.Engine.Hosting;
using Ninefold.Engine.Input;
using T = Ninefold.Desktop.X11ButtonCapture.Transition;

namespace Ninefold.Tests.Desktop;

/// <summary>
/// The window's keys and the raw button stream reach the game in the order they happened: each key the
/// window reports goes where its raw marker stood among the buttons.
/// </summary>
public sealed class InputOrderTests
{
    // Window key codes of the keys used here (any numbers do; the window's own are used in the program).
    private const int EscCode = 256;
    private const int ZCode = 90;

    public static TheoryData<string, string, string, string> OnePoll => new()
    {
        // what, the raw stream (E Esc, Z, 1 left button; + down, - up), the window's presses, what the game gets
        { "Esc then a click", "E+ E- 1+ 1-", "E", "E+ E- 1+ 1-" },
        { "a click then Esc", "1+ 1- E+ E-", "E", "1+ 1- E+ E-" },
        { "Z held over a click", "Z+ 1+ 1- Z-", "Z", "Z+ 1+ 1- Z-" },
        { "a key typed into another window", "E+ E- 1+ 1-", "", "1+ 1-" },
        { "no raw events (polled buttons)", "-", "E", "E+ E-" },
        { "a key the game has no use for", "1+ 1-", "", "1+ 1-" },
    };

    [Theory]
    [MemberData(nameof(OnePoll))]
    public void Keys_go_where_their_markers_stood_among_the_buttons(string what, string stream, string pressed, string expected)
    {
        var host = new HeadlessHost();
        var order = new InputOrder();
        // The window reports every key it had; a key up in the stream is up in the window too.
        order.Post(stream == "-" ? null : Stream(stream), Pressed(pressed), code => true, pointerInside: true, Vector2.Zero, host.Input);
        for (var i = 0; i < InputOrder.HoldPolls && order.Waiting; i++)
        {
            order.Post([], [], code => true, pointerInside: true, Vector2.Zero, host.Input);
        }

        Assert.False(order.Waiting, what);
        Assert.Equal(expected, Drain(host));
    }

    [Fact]
    public void A_marker_that_comes_a_poll_before_its_key_holds_what_follows_it_until_the_key_comes()
    {
        var host = new HeadlessHost();
        var order = new InputOrder();

        // The raw Esc and the click are read, but the window has not read its Esc yet.
        order.Post(Stream("E+ 1+ 1-"), [], code => false, pointerInside: true, Vector2.Zero, host.Input);
        Assert.True(order.Waiting);
        Assert.Equal(string.Empty, Drain(host));

        order.Post(Stream("E-"), Pressed("E"), code => true, pointerInside: true, Vector2.Zero, host.Input);
        Assert.False(order.Waiting);
        Assert.Equal("E+ 1+ 1- E-", Drain(host));
    }

    [Fact]
    public void A_held_key_goes_up_when_the_window_sees_it_up()
    {
        var host = new HeadlessHost();
        var order = new InputOrder();
        var zUp = false;
        order.Post(Stream("Z+"), Pressed("Z"), code => zUp, pointerInside: true, Vector2.Zero, host.Input);
        order.Post(Stream("1+ 1-"), [], code => zUp, pointerInside: true, Vector2.Zero, host.Input);
        Assert.Equal("Z+ 1+ 1-", Drain(host));
        Assert.Single(order.Held);

        zUp = true;
        order.Post(Stream("Z-"), [], code => zUp, pointerInside: true, Vector2.Zero, host.Input);
        Assert.Equal("Z-", Drain(host));
        Assert.Empty(order.Held);
    }

    private static T[] Stream(string text) =>
        text == "-" ? [] : [.. text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(t => t[0] switch
        {
            'E' => new T(0, t[1] == '+', Key.Escape),
            'Z' => new T(0, t[1] == '+', Key.Z),
            _ => new T(t[0] - '0', t[1] == '+'),
        })];

    private static (int Raw, Key Key)[] Pressed(string text) =>
        [.. text.Select(c => c == 'E' ? (EscCode, Key.Escape) : (ZCode, Key.Z))];

    // What the game was given, in its queue's order, written as the stream is.
    private static string Drain(HeadlessHost host)
    {
        var seen = new List<string>();
        while (host.Input.TryDequeue(out var e))
        {
            seen.Add(e.Kind switch
            {
                InputKind.KeyDown => e.Key == Key.Escape ? "E+" : "Z+",
                InputKind.KeyUp => e.Key == Key.Escape ? "E-" : "Z-",
                InputKind.PointerDown => "1+",
                InputKind.PointerUp => "1-",
                _ => "?",
            });
        }

        return string.Join(' ', seen);
    }
}
