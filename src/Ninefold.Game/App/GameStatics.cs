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
/// A test finds every mutable class-level field by reflection and checks that this puts each one back, so a
/// new field that is not reset here fails it.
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
        PositionItem.ResetForTests();
        ScoreManager.ResetForTests();
        Strings.ResetForTests();
        AppConfig.ResetForTests();
        InitGame.ResetForTests();
        WindmillColor.ResetForTests();
        Screens.AudioSpace.ResetForTests();
        BoardEffects.Clear();
        Screens.AudioControl.ResetForTests();
        Services.AppServices.ResetForTests();
        Services.CrashReporter.ResetForTests();
        Screens.UICanvas.ResetForTests();
        Screens.UIManager.ResetForTests();
        Screens.LevelSelectPlane.ResetForTests();
        Screens.TopUIView.ResetForTests();
        Screens.SettingsPlane.ResetForTests();
        Screens.LevelCards.ResetForTests();
        Screens.GOALView.ResetForTests();
        Screens.GOALItem.ResetForTests();
        Screens.NeedPlane.ResetForTests();
        Board.ContentItem.ResetForTests();
        Screens.CollectMoveContorl.ResetForTests();
        Effects.EffectManager.ResetForTests();
        DevTools.DeveloperModel.ResetForTests();
        DevTools.DevelopTool.ResetForTests();
        DevTools.TestClear.ResetForTests();
        DevTools.UGUIConsole.ResetForTests();
        PauseClock.ResetForTests();
        KeyboardFocus.ResetForTests();
        PackDownloads.ResetForTests();
        CheakAssetBundleVersion.ResetForTests();
    }
}
