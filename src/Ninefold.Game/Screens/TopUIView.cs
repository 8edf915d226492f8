using System.Globalization;
using Ninefold.Engine.Scene;
using Ninefold.Game.App;
using Ninefold.Engine.UI;
using Ninefold.Game.Board;
using Ninefold.Game.Config;
using Ninefold.Game.Core;
using Ninefold.Game.Effects.Tweens;
using Ninefold.Game.Rules;

namespace Ninefold.Game.Screens;

/// <summary>
/// The in-game header (level number, running score, moves left, score bar with three star marks that light
/// as their thresholds are passed, settings button) and
/// the owner of the level flow: it counts the moves, decides at every settled move whether the level is
/// won or lost, turns the moves left over into victory rockets, and opens the win and lose screens. It is
/// created once at start-up and serves every level in turn.
/// </summary>
public sealed class TopUIView : MyBehaviour
{
    public const string EventGroup = "TopUIViewEventGroup";
    public const string ReStart = "TopUIViewReStart";
    public const string Progress = "TopUIViewProgress";
    public const string ProgressRotate = "TopUIViewProgressRotate";
    public const string Moves = "TopUIViewMoves";
    public const string Score = "TopUIViewScore";

    /// <summary>Declared for the win screen; nothing sends it.</summary>
    public const string GameWin = "TopUIViewGameWin";

    public const string WinPlaneTemplate = "WinPlane@01";
    public const string OverPlaneTemplate = "OverPlane@01";
    public const string PausePlaneTemplate = "PausePlane@01";

    /// <summary>Real seconds from the winning move end to the win start.</summary>
    public const float WinStartDelay = 0.5f;

    /// <summary>Game seconds from the win start to the first victory rocket; then one every m_VictoryChangeRocket.</summary>
    public const float FirstRocketDelay = 2.2f;

    /// <summary>Real seconds from the last victory rocket made to their detonation.</summary>
    public const float DetonateDelay = 0.4f;

    /// <summary>Real seconds before the win screen: after victory rockets, and after a win on the last move.</summary>
    public const float WinScreenDelayAfterRockets = 0.1f;
    public const float WinScreenDelay = 3f;

    /// <summary>Score of each victory rocket.</summary>
    public const int RocketScore = 500;

    /// <summary>Set when the victory rockets start; picks the short wait before the win screen.</summary>
    public static bool iswaitChange;

    public ShaderCD? m_Progress;
    public RotateCD? m_RotateCD;
    public Text? m_moves;
    public readonly List<Image> m_Stars = [];
    public Text? m_lv;

    /// <summary>The running score as a number.</summary>
    public Text? m_score;
    public int moves;

    /// <summary>The win and lose screens while they exist (a destroyed screen counts as absent).</summary>
    public WinPlane? m_winPlane;
    public OverPlane? m_overPlane;

    /// <summary>Cubes that may still become victory rockets, and those already made rockets, in order.</summary>
    public List<PositionItem> AllItem = [];
    public readonly List<PositionItem> ChangeItem = [];

    /// <summary>The level being played (null before the first level start).</summary>
    public LevelConfig? m_level;

    private bool bound;
    private bool settingBound;

    /// <summary>The live top bar (null when none exists).</summary>
    public static TopUIView? _instance { get; private set; }

    public bool HasWinPlane => Component.IsAlive(m_winPlane) && !m_winPlane!.SceneObject.IsDestroyPending;

    public bool HasOverPlane => Component.IsAlive(m_overPlane) && !m_overPlane!.SceneObject.IsDestroyPending;

    /// <summary>Store key of a level's best star count.</summary>
    public static string BestStarKey(int levelId) => LocalKey.LevelGroupDetalItemId + levelId.ToString(CultureInfo.InvariantCulture);

    /// <summary>"TopUIViewReStart": moves, level number, empty bar and stars, and the goals panel rebuilt.</summary>
    public void OnReStart(object? payload)
    {
        Bind();
        if (payload is not LevelConfig level)
        {
            return;
        }

        CancelPendingFlow();
        m_level = level;
        moves = level.moveCount;
        ShowMoves();
        ShowLevel();
        m_Progress?.SetValue(0f);
        OnStar(0);
        DispathMethod.dispathEvent(GOALView.ReStart, level.passTatgets);
        DelayFunction.Static_RunFunctionForFixed(resetProgress ??= ResetProgress, SceneObject, 1);
    }

    /// <summary>"TopUIViewMoves": one move spent (no lower bound; the lose check runs at the move end).</summary>
    public void OnMoves(object? payload)
    {
        Bind();
        moves -= 1;
        ShowMoves();
    }

    /// <summary>"TopUIViewScore": the bar and the star marks follow the total score.</summary>
    public void OnScore(int score)
    {
        Bind();
        var level = m_level ?? GameBegin.Static_LevelConfig;
        var progress = level?.GetProgress(score) ?? 0f;
        m_Progress?.SetValue(progress);
        CommonFunction.SetLabel(m_score, score, "N0");
        // Formatted only when someone listens to the trace.
        if (MyDebug.Echo is not null)
        {
            MyDebug.Log(string.Format(CultureInfo.InvariantCulture, "积分 = {0},进度条 = {1}", score, progress));
        }

        OnStar(level?.GetStar(score) ?? 0);
    }

    /// <summary>Star mark i shows "star" when i &lt; n, else "starBg".</summary>
    public void OnStar(int n)
    {
        Bind();
        for (var i = 0; i < m_Stars.Count; i++)
        {
            CommonFunction.SetSprite(m_Stars[i], i < n ? "star" : "starBg");
        }
    }

    public void OnProgress(object? payload)
    {
        Bind();
        m_Progress?.SetValue(CommonFunction.Convertfloat2(payload));
    }

    public void OnProgressRotate(object? payload)
    {
        Bind();
        m_RotateCD?.SetValue(CommonFunction.Convertfloat2(payload));
    }

    /// <summary>"GameBeginMoveEnd": won when no goal is open, lost when the moves are gone, else play on.</summary>
    public void OnMoveEnd(object? payload)
    {
        var board = GameBegin._instance;
        if (GOALItem.m_CollectList.Count == 0)
        {
            board?.StopPlay();

            AttributionEvents.进入胜利次数();
            DelayFunction.Static_RunFunctionForSecondsUnscaledTime(OnGameWin, SceneObject, WinStartDelay);
            return;
        }

        if (moves <= 0 && board?.isGameStop != true && !HasOverPlane)
        {
            AttributionEvents.进入失败次数();
            m_overPlane = CommonFunction.InstancePrefab<OverPlane>(OverPlaneTemplate, GameBegin.UiRoot(Host));
            m_overPlane?.CreatePassTarget();
        }
    }

    /// <summary>The win start: victory rockets while moves are left, else the win screen after a short wait.</summary>
    public void OnGameWin()
    {
        if (HasWinPlane)
        {
            return;
        }

        AllItem = GameBegin._instance is null ? [] : [.. GameBegin.Static_GetAllColour()];
        ChangeItem.Clear();
        if (moves > 0)
        {
            iswaitChange = true;
            DelayFunction.Static_RunFunctionLoop(ChangeRocket, SceneObject, AppConfigDate.Instance.m_VictoryChangeRocket, FirstRocketDelay);
            return;
        }

        DelayFunction.Static_RunFunctionForSecondsUnscaledTime(CreateGameWinPanel, SceneObject, iswaitChange ? WinScreenDelayAfterRockets : WinScreenDelay);
        iswaitChange = false;
    }

    /// <summary>One victory rocket: a random cube becomes a rocket, one move goes, 500 points come.</summary>
    public void ChangeRocket()
    {
        if (AllItem.Count > 0)
        {
            var pick = Host.Random.Range(0, AllItem.Count);
            var cell = AllItem[pick];
            cell.m_content.ChangeProp(Host.Random.Range(0, 2) == 0 ? PropType.Rocket1 : PropType.Rocket0);
            ChangeItem.Add(cell);
            AllItem.RemoveAt(pick);
        }

        moves -= 1;
        ShowMoves();
        ScoreManager.AddScore(RocketScore);
        if (moves <= 0)
        {
            DelayFunction.Static_RemoveRunFunctionLoop(ChangeRocket);
            DelayFunction.Static_RunFunctionForSecondsUnscaledTime(DetonateRockets, SceneObject, DetonateDelay);
        }
    }

    /// <summary>The win screen with the final stars; the best star count of the level is kept.</summary>
    public void CreateGameWinPanel()
    {
        m_winPlane = CommonFunction.InstancePrefab<WinPlane>(WinPlaneTemplate, GameBegin.UiRoot(Host));
        var level = m_level ?? GameBegin.Static_LevelConfig;
        var stars = level?.GetStar(ScoreManager.GetScore()) ?? 0;
        AttributionEvents.Static_WinStars(stars);
        if (level is not null)
        {
            var key = BestStarKey(level.mapCount);
            if (LocalDataManager.GetInt(key, 0) < stars)
            {
                LocalDataManager.SetInt(key, stars);
            }
        }

        m_winPlane?.SetStar(stars);
    }

    /// <summary>Settings button: the pause screen under the UI root.</summary>
    public void OnSetting() => CommonFunction.InstancePrefab(PausePlaneTemplate, GameBegin.UiRoot(Host));

    /// <summary>Repair button: one refill pass, the activation marks cleared, the colour groups recomputed.</summary>
    public void ResetOnce()
    {
        var board = GameBegin._instance;
        if (board is null)
        {
            return;
        }

        board.RequestRefillPass();
        GameBegin.CreateAllNull(board.m_PositionItem);
        board.ResetOnce();
    }

    protected override void OnAwake()
    {
        _instance = this;
        Bind();
    }

    // A template attaches the children's widgets after this component's creation step, so the parts are
    // looked up again on first use while any is still missing.
    private void Bind()
    {
        if (bound)
        {
            return;
        }

        var obj = SceneObject;
        m_Progress ??= obj.Find("Progress/Fill")?.GetComponent<ShaderCD>();
        m_RotateCD ??= CommonFunction.GetComponentInChildren<RotateCD>(obj);
        m_moves ??= obj.Find("MovesRing/Moves")?.GetComponent<Text>();
        m_lv ??= obj.Find("Level/Lv")?.GetComponent<Text>();
        m_score ??= obj.Find("Score")?.GetComponent<Text>();
        if (m_Stars.Count == 0)
        {
            for (var i = 0; i < 3; i++)
            {
                var star = obj.Find("Progress/Star" + i.ToString(CultureInfo.InvariantCulture))?.GetComponent<Image>();
                if (star is not null)
                {
                    m_Stars.Add(star);
                }
            }
        }

        var setting = obj.Find("Setting")?.GetComponent<Button>();
        if (setting is not null && !settingBound)
        {
            setting.AddListener(OnSetting);
            settingBound = true;
        }

        bound = m_Progress is not null && m_moves is not null && m_lv is not null && m_Stars.Count == 3 && settingBound;
    }

    protected override void OnStart()
    {
        Bind();
        m_Progress?.SetValue(0f);
    }

    protected override void RegistEvent()
    {
        DispathMethod.registerEvent2(EventGroup, ReStart, OnReStart);
        DispathMethod.registerEvent2(EventGroup, Moves, OnMoves);
        DispathMethod.registerIntEvent2(EventGroup, Score, OnScore);
        DispathMethod.registerEvent2(EventGroup, Progress, OnProgress);
        DispathMethod.registerEvent2(EventGroup, ProgressRotate, OnProgressRotate);
        DispathMethod.registerEvent2(EventGroup, GameBegin.MoveEnd, OnMoveEnd);
        DispathMethod.registerEvent2(EventGroup, Strings.LanguageChanged, OnLanguage);
    }

    protected override void RemoveEvent() => DispathMethod.removeEvent2(EventGroup);

    protected override void Destroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }

    internal static void ResetForTests()
    {
        _instance = null;
        iswaitChange = false;
    }

    // Made once: what the bar owns, and the progress reset after a level start.
    private Func<SceneObject?, bool>? ownedByBar;
    private DelayFunction.VoidDelegate? resetProgress;

    // A level started again (replay from the pause screen, next level) while a win was still on its way:
    // the old level's win start, victory rockets, detonation and win screen must not reach the new one.
    private void CancelPendingFlow()
    {
        // Everything the bar has scheduled belongs to the attempt being left: the win start, the victory
        // rockets' conversions and detonation, the win screen.
        DelayFunction.Static_CancelOwned(ownedByBar ??= owner => owner == SceneObject);

        iswaitChange = false;
        AllItem.Clear();
        ChangeItem.Clear();
    }

    private void ShowMoves()
    {
        Bind();
        CommonFunction.SetLabel(m_moves, moves.ToString(CultureInfo.InvariantCulture));
    }

    private void ShowLevel()
    {
        if (m_level is { } level)
        {
            CommonFunction.SetLabel(m_lv, Strings.Format("top.level", level.mapCount));
        }
    }

    private void OnLanguage(object? payload) => ShowLevel();

    private void ResetProgress() => m_Progress?.SetValue(0f);

    private void DetonateRockets() => GameBegin._instance?.VictoryDetonate(ChangeItem);
}
