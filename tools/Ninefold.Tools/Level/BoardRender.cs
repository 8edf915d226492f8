using Ninefold.Engine.Hosting;
using Ninefold.Engine.Rendering;
using Ninefold.Game.Config;
using Ninefold.Game.Core;
using Ninefold.Game.Rules;

namespace Ninefold.Tools.Level;

/// <summary>
/// Lays a level out with the game's own board code on a headless host and returns that frame's draw
/// list: the scheduler, a "Canvas" UI root and the board controller, the 81 cells built, then the level
/// entered and a few frames run so every cell has drawn its layers.
/// </summary>
public static class BoardRender
{
    public static DrawCommand[] Frame(LevelConfig level, string contentFolder)
    {
        ArgumentNullException.ThrowIfNull(level);
        var host = new HeadlessHost(seed: (ulong)Math.Max(1, level.mapCount), contentFolder: contentFolder);
        ConfigManager.Builtin = new BuiltinResources(contentFolder);
        ConfigManager.Instance.LoadResourcesTxt();
        LoadManager.Host = host;
        LoadManager.Components = GameComponents.CreateRegistry();
        LoadManager.AddAllAsset();
        host.CreateObject("DelayFunction").AddComponent<DelayFunction>();
        host.CreateObject("Canvas");
        var board = Ninefold.Game.App.GameScreens.AddBoard(host);
        if (!host.RunUntil(() => board.CreateIndex == 81, 400))
        {
            throw new InvalidOperationException("the board never finished building its cells");
        }

        // The record built from the table given on the command line answers for this id from now on.
        ConfigManager.Instance.m_dicLevelConfig[level.mapCount] = level;
        GameBegin.EntryLevel(level.mapCount);
        host.RunFrames(10);
        return host.DrawList.AsSpan().ToArray();
    }
}
