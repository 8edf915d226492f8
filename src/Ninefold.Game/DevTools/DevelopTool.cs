using Ninefold.Engine.Logging;
using Ninefold.Engine.Scene;
using Ninefold.Engine.UI;
using Ninefold.Game.Config;
using Ninefold.Game.Core;
using Ninefold.Game.Rules;
using Ninefold.Game.Screens;

namespace Ninefold.Game.DevTools;

/// <summary>
/// The developer panel ("DevelopTools@qmt"): made once by the hidden unlock, then shown and hidden by
/// "DeveloperModelShow" / "DeveloperModelHide". It carries what a tester needs on one screen: the level list
/// (a recycling list of every level, <see cref="m_loopPool"/>), the way back to the level select, the tap
/// mode switch, the unlimited-clear switch, the level shortcut buttons (<see cref="DevelopTest"/>), the
/// on-screen console's switch, a motion test, and close.
/// </summary>
public sealed class DevelopTool : MyBehaviour, App.IBackKeyHandler
{
    public const string Template = DeveloperModel.PanelTemplate;
    public const string LevelListTemplate = "DevelopLevelSelect@qmt";

    /// <summary>The level list, while it is open.</summary>
    public LoopPool? m_loopPool;

    /// <summary>The live panel, once made.</summary>
    public static DevelopTool? _instance { get; private set; }

    private Text? modeLabel;
    private Text? clearLabel;
    private Text? consoleLabel;
    private SceneObject? levelList;
    private readonly HashSet<Button> hookedItems = [];
    private bool listShown;

    /// <summary>Button `关卡选择`: the level select on, the in-game screens off, the panel hidden.</summary>
    public void 关卡选择()
    {
        HideObjectManager.DispathEvent(HideEvent.关卡选择, true);
        HideObjectManager.DispathEvent(HideEvent.游戏中, false);
        DispathMethod.dispathEvent(WinPlane.LevelSelectPlaneReset);
        DeveloperModel.ClosePanel();
    }

    /// <summary>Opens the list of every level; an entry enters its level and closes the list and the panel.</summary>
    public void OpenLevelList()
    {
        if (SceneObject.IsAlive(levelList) && !levelList!.IsDestroyPending)
        {
            return;
        }

        levelList = GameBegin.LoadUnder(LevelListTemplate, SceneObject);
        m_loopPool = levelList is null ? null : CommonFunction.GetComponentInChildren<LoopPool>(levelList);
        if (levelList is null || m_loopPool is null)
        {
            EngineLog.Warning("The developer level list template \"" + LevelListTemplate + "\" is missing or has no list.");
            levelList?.Destroy();
            levelList = null;
            return;
        }

        ScreenButtons.Bind(levelList, "Close", CloseLevelList);
        var ids = ConfigManager.GetLevelID();
        m_loopPool.SetList(ids.Cast<object>().ToList());
        listShown = false;
        // The list covers the panel: the panel's own buttons go while it is open, so the keyboard focus
        // and the pointer's glow keep to the list.
        foreach (var part in SceneObject.Children)
        {
            if (part != levelList && part.ActiveSelf)
            {
                part.SetActive(false);
                coveredParts.Add(part);
            }
        }
    }

    /// <summary>Closes the level list, if open.</summary>
    public void CloseLevelList()
    {
        levelList?.Destroy();
        levelList = null;
        m_loopPool = null;
        hookedItems.Clear();
        UncoverParts();
    }

    /// <summary>The back key: closes the level list when it is open, else the panel.</summary>
    void App.IBackKeyHandler.OnBackKey()
    {
        if (SceneObject.IsAlive(levelList) && !levelList!.IsDestroyPending)
        {
            CloseLevelList();
        }
        else
        {
            Close();
        }
    }

    private readonly List<SceneObject> coveredParts = [];

    private void UncoverParts()
    {
        foreach (var part in coveredParts)
        {
            if (SceneObject.IsAlive(part))
            {
                part.SetActive(true);
            }
        }

        coveredParts.Clear();
    }

    /// <summary>Steps the developer tap mode to the next one.</summary>
    public void NextTapMode()
    {
        AppConfig.Static_Set点击操作(App.DevKeys.NextMode(AppConfig.Static_点击操作()), modeLabel);
        EngineLog.Info(App.DevKeys.DescribeMode(AppConfig.Static_点击操作()));
    }

    /// <summary>Flips the unlimited-clear switch (every tap clears, even a single cube).</summary>
    public void ChangeUnlimitedClear()
    {
        if (AppConfig.getInstance is { } settings)
        {
            settings.is无限制清除 = !settings.is无限制清除;
            EngineLog.Info("Unlimited clear: " + (settings.is无限制清除 ? "on" : "off"));
        }

        ShowState();
    }

    /// <summary>Switches the on-screen console on or off.</summary>
    public void ChangeConsole()
    {
        UGUIConsole.ChangeState();
        ShowState();
    }

    /// <summary>Launches a few bodies of each motion component over the panel.</summary>
    public void LaunchMotionTest() => MotionTest.Launch(SceneObject);

    /// <summary>The panel's close button.</summary>
    public void Close() => DeveloperModel.ClosePanel();

    /// <summary>Shows the panel above every other screen.</summary>
    public void OnShow(object? payload)
    {
        SceneObject.SetActive(true);
        SceneObject.SetAsLastSibling();
        ShowState();
    }

    public void OnHide(object? payload)
    {
        CloseLevelList();
        SceneObject.SetActive(false);
    }

    internal static void ResetForTests() => _instance = null;

    protected override void OnAwake() => _instance = this;

    protected override void RegistEvent()
    {
        DispathMethod.registerEvent(DeveloperModel.Show, OnShow);
        DispathMethod.registerEvent(DeveloperModel.Hide, OnHide);
    }

    protected override void RemoveEvent()
    {
        DispathMethod.removeEvent(DeveloperModel.Show, OnShow);
        DispathMethod.removeEvent(DeveloperModel.Hide, OnHide);
    }

    protected override void OnStart()
    {
        var obj = SceneObject;
        obj.SetAsLastSibling();
        ScreenButtons.Bind(obj, "Close", Close);
        ScreenButtons.Bind(obj, "LevelSelect", 关卡选择);
        ScreenButtons.Bind(obj, "Levels", OpenLevelList);
        ScreenButtons.Bind(obj, "TapMode", NextTapMode);
        ScreenButtons.Bind(obj, "UnlimitedClear", ChangeUnlimitedClear);
        ScreenButtons.Bind(obj, "Console", ChangeConsole);
        ScreenButtons.Bind(obj, "Motion", LaunchMotionTest);
        modeLabel = obj.Find("TapMode/Value")?.GetComponent<Text>();
        clearLabel = obj.Find("UnlimitedClear/Value")?.GetComponent<Text>();
        consoleLabel = obj.Find("Console/Value")?.GetComponent<Text>();
        TestClear.Label ??= modeLabel;
        shownState = null;
        ShowState();
    }

    protected override void Update()
    {
        // The list's items are made on its first frame: each entry, besides entering its level, leaves the
        // level select and closes the panel, as a level started from the level select does.
        if (m_loopPool is null || !m_loopPool.HasStarted)
        {
            return;
        }

        // The list makes its items on its first frame; the data is shown from then on.
        if (!listShown)
        {
            listShown = true;
            m_loopPool.ReSet();
        }

        foreach (var item in m_loopPool.m_pool)
        {
            if (item.SceneObject.GetComponent<Button>() is { } button && hookedItems.Add(button))
            {
                button.AddListener(AfterLevelEntry);
            }
        }
    }

    protected override void LateUpdate() => ShowState();

    protected override void Destroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }

    private void AfterLevelEntry()
    {
        HideObjectManager.DispathEvent(HideEvent.关卡选择, false);
        DispathMethod.dispathEvent(LevelSelectPlane.Reset);
        levelList = null;
        m_loopPool = null;
        hookedItems.Clear();
        UncoverParts();
        DeveloperModel.ClosePanel();
    }

    private (点击操作 Mode, bool Clear, bool Console)? shownState;

    // The labels follow the switches, which the shortcut letters also change; written only when one changed.
    private void ShowState()
    {
        var state = (AppConfig.Static_点击操作(), AppConfig.Static_is无限制清除, UGUIConsole.Instance is { enable: true });
        if (shownState == state)
        {
            return;
        }

        shownState = state;
        CommonFunction.SetLabel(modeLabel, state.Item1.ToString());
        CommonFunction.SetLabel(clearLabel, state.Item2 ? "on" : "off");
        CommonFunction.SetLabel(consoleLabel, state.Item3 ? "on" : "off");
    }
}
