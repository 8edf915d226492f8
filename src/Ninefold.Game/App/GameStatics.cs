using Ninefold.Engine.Logging;
using Ninefold.Game.Board;
using Ninefold.Game.Config;
using Ninefold.Game.Core;
using Ninefold.Game.Effects;
using Ninefold.Game.Rules;

namespace Ninefold.Game.App;

/// <summary>
/// The game keeps class-level state (event tables, the scheduler and board instances, caches), as its
/// design asks. Tests and tools that start a fresh game in the same process reset all of it here, in one place.
/// </summary>
public static class GameStatics
{
    public static void Reset()
    {
        GameBegin.ResetForTests();
        BoardLayers.ResetForTests();
        DelayFunction.ResetForTests();
        DispathMethod.ResetForTests();
        MyDebug.ResetForTests();
        LoadManager.ResetForTests();
        ConfigManager.ResetForTests();
        AppConfigDate.ResetForTests();
        LocalDataManager.ResetForTests();
        CommonFunction.ResetForTests();
        PositionItem.m_onClickType = 0;
        PositionItem.m_ScoreFlag = new ScoreFlag();
        ScoreManager.ResetForTests();
        Strings.SystemLocale = null;
        BoardEffects.Clear();
        Screens.AudioControl.ResetForTests();
        Services.AppServices.ResetForTests();
        Services.CrashReporter.ResetForTests();
        Screens.UICanvas.ResetForTests();
        Screens.UIManager.ResetForTests();
        Screens.LevelSelectPlane.ResetForTests();
        Screens.TopUIView.ResetForTests();
        Screens.SettingsPlane.ResetForTests();
        Screens.GOALView.ResetForTests();
        Screens.GOALItem.ResetForTests();
        Screens.CollectMoveContorl.ResetForTests();
        Effects.EffectManager.ResetForTests();
        DevTools.DeveloperModel.ResetForTests();
        DevTools.DevelopTool.ResetForTests();
        DevTools.TestClear.ResetForTests();
        DevTools.UGUIConsole.ResetForTests();
    }
}
