/*
 * Builds the whole game scene in a headless host and inspects what it lays out and draws. One test
 * walks from the title to the win screen at several window sizes; Check gathers undersized texts
 * from the draw list, and AssertWhole verifies that a panel fits the canvas. The other test enters
 * a level in landscape, then turns the same host to portrait and expects the bars to return. The
 * game keeps its state in statics, so GameStatics.Reset comes before each build and again on
 * disposal.
 */
using System.Numerics;
using Ninefold.Engine.Hosting;
using Ninefold.Engine.Rendering;
using Ninefold.Game.App;
using Ninefold.Game.Config;
using Ninefold.Game.Core;
using Ninefold.Game.Rules;
using Ninefold.Game.Screens;

namespace Ninefold.Tests.Game.Screens;

/// <summary>
/// Every text drawn on every screen is at least 12 pixels high in the common window shapes, the landscape
/// 1280 × 720 of most desktops included, and the landscape layout keeps the bars beside the board.
/// </summary>
public sealed class LegibilityTests : IDisposable
{
    /// <summary>
    /// Measured in window pixels after all scaling, not in canvas units or font size.
    /// </summary>
    private const float SmallestPixels = 12f;

    public void Dispose() => GameStatics.Reset();

    /// <summary>
    /// Two wide landscape shapes, a portrait one and the nearly square 5:4, since each shape fits
    /// the canvas at its own scale.
    /// </summary>
    public static TheoryData<int, int> Windows => new() { { 1280, 720 }, { 720, 1280 }, { 1920, 1080 }, { 1280, 1024 } };

    [Theory]
    [MemberData(nameof(Windows))]
    public void NoTextOfAnyScreenIsSmallerThanTwelvePixels(int w, int h)
    {
        GameStatics.Reset();
        var host = new HeadlessHost(seed: 7, contentFolder: TestPaths.Content);
        host.SetWindowSize(w, h);
        var board = GameScene.Build(host, new AppSettings());
        Assert.True(GameScene.WaitForBoard(host, board));
        host.RunFrames(2);
        // Undersized texts are collected across all screens and asserted once at the end, so a
        // single run names every one of them.
        var small = new List<string>();

        Check(host, "title", small);
        var title = GameBegin.UiRoot(host)!.Find("StartPlane")!.GetComponent<StartPlane>()!;
        title.m_play!.Press();
        // Check reads the draw list, so frames have to run after each screen change before the new
        // texts can be measured.
        host.RunFrames(3);
        LevelSelectPlane._instance!.m_groups[0].OnOpen();
        host.RunFrames(2);
        Check(host, "level select", small);

        SettingsPlane.Open(host);
        host.RunFrames(2);
        Check(host, "settings", small);
        AssertWhole(host, "SettingsPlane");
        SettingsPlane.Current!.Btn_Close();

        GameBegin.EntryLevel(40);
        // A NeedPlane over the board must be gone too, not just the board ready. One already
        // marked for destruction can still be among the children, so it counts as gone.
        Assert.True(host.RunUntil(() => board.isClickable && !GameBegin.UiRoot(host)!.Children.Any(c => c.Name == "NeedPlane" && !c.IsDestroyPending), 1200));
        host.RunFrames(2);
        Check(host, "level 40", small);

        var pause = CommonFunction.InstancePrefab<PausePlane>(PausePlane.Template, GameBegin.UiRoot(host))!;
        host.RunFrames(2);
        Check(host, "pause", small);
        AssertWhole(host, "PausePlane");
        pause.Btn_Resume();

        // Opens the win screen directly, so the level need not be played to its end.
        TopUIView._instance!.CreateGameWinPanel();
        host.RunFrames(80);
        Check(host, "win", small);
        AssertWhole(host, "WinPlane");

        Assert.True(small.Count == 0, $"texts under {SmallestPixels} px at {w} × {h}:\n" + string.Join("\n", small));
    }

    [Fact]
    public void InLandscapeTheBarsStandBesideTheBoardAndTurnBackInPortrait()
    {
        GameStatics.Reset();
        var host = new HeadlessHost(seed: 7, contentFolder: TestPaths.Content);
        host.SetWindowSize(1280, 720);
        var board = GameScene.Build(host, new AppSettings());
        Assert.True(GameScene.WaitForBoard(host, board));
        GameBegin.EntryLevel(40);
        host.RunFrames(3);

        var grid = board.m_grid!.SceneObject;
        var top = TopUIView._instance!.SceneObject;
        var moves = top.Find("MovesRing")!;
        var hammer = UICanvas.buttomCentent!.Find("BottomBar/Item1")!;
        var boardLeft = grid.WorldPosition.X - 5f;
        Assert.True(moves.WorldPosition.X < -LandscapeLayout.SideX + 100f && moves.WorldPosition.X < boardLeft, "the moves are not left of the board");
        Assert.True(hammer.WorldPosition.X > LandscapeLayout.SideX - 100f, "the boosters are not right of the board");
        Assert.InRange(hammer.WorldPosition.Y, -350f, 350f);
        var portraitMoves = new Vector3(34, -86, 0);

        // The booster use panel: in the left column, drawn after the board's layers, out of view at rest.
        var panel = CommonFunction.GetComponentsInChildren<itemUsePlane>(GameBegin.UiRoot(host)!).Single().SceneObject;
        host.RunFrames(2);
        var root = GameBegin.UiRoot(host)!;
        // Sibling order is drawing order: a later child is painted over an earlier one, so
        // comparing indexes tells which of two is on top.
        var children = root.Children.ToList();
        Assert.Equal(LandscapeLayout.PanelAreaName, panel.Parent!.Name);
        Assert.True(children.IndexOf(panel.Parent) > children.FindLastIndex(c => c.Name.StartsWith("Canvas@", StringComparison.Ordinal)), "the use panel is drawn under the board");
        Assert.True(panel.Find("Panel")!.WorldPosition.Y - 110f >= 350f, "the use panel shows at rest");
        Assert.True(panel.WorldPosition.X < boardLeft, "the use panel is not in the left column");

        // The running scene is resized, not rebuilt, so this covers the way back out of the
        // landscape layout. The frames let the new layout take effect.
        host.SetWindowSize(720, 1280);
        host.RunFrames(2);
        Assert.Equal(portraitMoves, moves.LocalPosition);
        Assert.Equal(new Vector3(-264, 84, 0), hammer.LocalPosition);
        Assert.Equal(0f, UICanvas.topCentent!.LocalPosition.X);
        // In landscape the panel was moved under a separate area; in portrait it must have its
        // former parent again, and a lower index than the top bar so that it is drawn beneath it.
        Assert.Same(UICanvas.topCentent, panel.Parent);
        Assert.True(panel.SiblingIndex < top.SiblingIndex, "the use panel at rest is drawn over the top bar");
        Assert.Equal(new Vector3(0, 0, 0), panel.LocalPosition);
        Assert.Equal(new Vector2(680, 180), panel.Find("Panel")!.Size);
    }

    // Every part of the screen but its full-screen backdrop lies inside the canvas's height, and the backdrop
    // still covers the canvas, however small the screen is drawn.
    private static void AssertWhole(HeadlessHost host, string name)
    {
        // A closed screen of the same name may linger until it is destroyed, so pending ones are
        // skipped and the newest is taken.
        var screen = GameBegin.UiRoot(host)!.Children.Last(c => c.Name == name && !c.IsDestroyPending);
        var half = host.CanvasSize.Y / 2f;
        // Size is unscaled. A screen drawn at half scale needs a size of twice the canvas to cover
        // it; half a unit is allowed for rounding.
        Assert.True(screen.Size.X * screen.LocalScale.X >= host.CanvasSize.X - 0.5f, $"{name}'s backdrop is {screen.Size.X * screen.LocalScale.X:0} wide on a canvas {host.CanvasSize.X:0} wide");
        Assert.True(screen.Size.Y * screen.LocalScale.Y >= host.CanvasSize.Y - 0.5f, $"{name}'s backdrop is {screen.Size.Y * screen.LocalScale.Y:0} high on a canvas {host.CanvasSize.Y:0} high");
        // A part as high as the screen itself is taken for a backdrop and left out, as are
        // inactive parts.
        foreach (var part in screen.Children.Where(p => p.ActiveSelf && p.Size.Y < screen.Size.Y))
        {
            // The part's position is already in world units but its size is not, so both scales
            // apply. A part 400 high at a combined 0.8 reaches 160 above and below its centre.
            var scale = screen.LocalScale.Y * part.LocalScale.Y;
            var top = part.WorldPosition.Y + (part.Size.Y * scale / 2f);
            var bottom = part.WorldPosition.Y - (part.Size.Y * scale / 2f);
            Assert.True(top <= half + 0.5f && bottom >= -half - 0.5f, $"{name}/{part.Name} reaches {bottom:0}..{top:0}, outside the canvas's ±{half:0}");
        }
    }

    private static void Check(HeadlessHost host, string screen, List<string> small)
    {
        var scale = host.Fit.Scale;
        var seen = 0;
        foreach (ref readonly var d in host.DrawList.AsSpan())
        {
            // Blank or fully transparent texts cannot be read at any size, so they count neither
            // as small nor as seen.
            if (d.Kind != DrawKind.Text || string.IsNullOrWhiteSpace(d.Text) || d.Color.A <= 0f)
            {
                continue;
            }

            seen++;
            // The matrix's second row is where the unit y axis ends up, so its length is the
            // vertical scale even for rotated text. A font size of 20 at 0.9, fitted at 0.6, gives
            // 10.8 pixels and is reported.
            var yScale = new Vector2(d.World.M21, d.World.M22).Length();
            var pixels = d.FontSize * yScale * scale;
            if (pixels < SmallestPixels)
            {
                small.Add($"{screen}: \"{d.Text}\" ({d.Source?.Name}) {pixels:0.0} px");
            }
        }

        // Without this a screen that failed to open would pass, having no texts to find too small.
        Assert.True(seen >= 3, $"{screen}: only {seen} texts drawn; the screen did not come up");
    }
}
