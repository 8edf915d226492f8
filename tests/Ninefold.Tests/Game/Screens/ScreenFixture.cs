using Ninefold.Engine.Hosting;
using Ninefold.Engine.Logging;
using Ninefold.Engine.Scene;
using Ninefold.Engine.UI;
using Ninefold.Game.App;
using Ninefold.Game.Config;
using Ninefold.Game.Core;
using Ninefold.Game.Rules;

namespace Ninefold.Tests.Game.Screens;

/// <summary>
/// The real scene with the shipped content and templates, the board built, for the screens laid over it.
/// Events are recorded by name in order; the two screen-group switches with their flag.
/// </summary>
public abstract class ScreenFixture : IDisposable
{
    protected ScreenFixture()
    {
        GameStatics.Reset();
        EngineLog.Sink = Log;
        Host = new HeadlessHost(seed: 7, contentFolder: TestPaths.Content);
        Board = GameScene.Build(Host, new AppSettings());
        Assert.True(GameScene.WaitForBoard(Host, Board), "the board was not built");
        DispathMethod.Observer = Events.Add;
        DispathMethod.registerEvent(nameof(HideEvent.关卡选择), p => Groups.Add((HideEvent.关卡选择, (bool)p!)));
        DispathMethod.registerEvent(nameof(HideEvent.游戏中), p => Groups.Add((HideEvent.游戏中, (bool)p!)));
    }

    protected MemoryLogSink Log { get; } = new();

    protected HeadlessHost Host { get; }

    protected GameBegin Board { get; }

    protected List<string> Events { get; } = [];

    protected List<(HideEvent Group, bool Show)> Groups { get; } = [];

    public void Dispose()
    {
        GameStatics.Reset();
        EngineLog.Sink = NullLogSink.Instance;
        GC.SuppressFinalize(this);
    }

    /// <summary>Enters a level and runs until it is laid out (the preview and top bar have had it).</summary>
    protected void Enter(int level)
    {
        GameBegin.EntryLevel(level);
        Host.RunFrames(3);
        Assert.Equal(level, GameBegin.Static_LevelConfig?.mapCount);
    }

    /// <summary>A screen made from its template under the UI root, as the game makes it, with its first frame run.</summary>
    protected T Open<T>(string template)
        where T : Component
    {
        var screen = CommonFunction.InstancePrefab<T>(template, GameBegin.UiRoot(Host));
        Assert.NotNull(screen);
        Host.RunFrames(1);
        return screen;
    }

    /// <summary>Presses a button of a screen by its path (empty: the screen's own), as a tap would, and lets the frame finish.</summary>
    protected void Press(Component screen, string path)
    {
        var obj = path.Length == 0 ? screen.SceneObject : screen.SceneObject.Find(path);
        var button = obj?.GetComponent<Button>();
        Assert.True(button is not null, $"no button at {path}");
        button.Press();
        Host.RunFrames(1);
    }

    /// <summary>Live objects of that name under the UI root.</summary>
    protected int CountUnderRoot(string name) =>
        GameBegin.UiRoot(Host)!.Children.Count(c => c.Name == name && !c.IsDestroyPending && !c.IsDestroyed);

    protected void RunRealSeconds(float seconds) => Host.RunFrames((int)MathF.Ceiling(seconds / Host.FrameTime));
}
