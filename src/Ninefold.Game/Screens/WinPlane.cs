using System.Globalization;
using Ninefold.Engine.Scene;
using Ninefold.Engine.UI;
using Ninefold.Game.App;
using Ninefold.Game.Board;
using Ninefold.Game.Config;
using Ninefold.Game.Core;
using Ninefold.Game.Rules;

namespace Ninefold.Game.Screens;

/// <summary>
/// The win screen ("WinPlane@01"), laid over the board by the top bar once the level is won. Being
/// created marks the level passed and opens the level the table names as its successor; the top bar then
/// hands it the star count, and the stars light one by one. It leaves by replay, next or home and
/// destroys itself on the way out. The back key goes home; the keyboard focus starts on Next.
/// </summary>
public sealed class WinPlane : MyBehaviour, IBackKeyHandler, IDefaultFocus
{
    private Button? next;

    public Button? DefaultFocus => next;

    void IBackKeyHandler.OnBackKey() => OnHome();

    public const string Template = "WinPlane@01";

    /// <summary>Real seconds after <see cref="SetStar"/> at which stars 0, 1 and 2 light (a paused clock still shows them).</summary>
    public const float StarDelay0 = 0.3f;
    public const float StarDelay1 = 0.6f;
    public const float StarDelay2 = 0.9f;

    /// <summary>Event sent by the level select screen's owner when it should refresh its entries.</summary>
    public const string LevelSelectPlaneReset = "LevelSelectPlaneReset";

    /// <summary>The lit star objects, in order; each hidden until its reveal.</summary>
    public readonly List<SceneObject> m_stars = [];

    public Text? m_title;
    public Text? m_score;

    /// <summary>The level that was won (null when the screen was made with no level laid out).</summary>
    public LevelConfig? m_level;

    /// <summary>The star count handed over by the top bar (0 until then).</summary>
    public int m_starCount;

    /// <summary>Store key of "level passed".</summary>
    public static string PassedKey(int levelId) => LocalKey.LevelGroupDetalItemId01 + levelId.ToString(CultureInfo.InvariantCulture);

    /// <summary>Store key of "level open".</summary>
    public static string OpenKey(int levelId) => LocalKey.LevelGroupDetalItemId00 + levelId.ToString(CultureInfo.InvariantCulture);

    /// <summary>Lights stars 0, 1 and 2 at 0.3, 0.6 and 0.9 real seconds, each only when <paramref name="n"/> reaches it.</summary>
    public void SetStar(int n)
    {
        m_starCount = n;
        DelayFunction.Static_RunFunctionForSecondsUnscaledTime(ShowStar0, SceneObject, StarDelay0);
        DelayFunction.Static_RunFunctionForSecondsUnscaledTime(ShowStar1, SceneObject, StarDelay1);
        DelayFunction.Static_RunFunctionForSecondsUnscaledTime(ShowStar2, SceneObject, StarDelay2);
    }

    /// <summary>Replay: the board lays the same level out again.</summary>
    public void OnReplay()
    {
        DispathMethod.dispathEvent(GameBegin.Replay);
        SceneObject.Destroy();
    }

    /// <summary>
    /// Next: straight into the successor level; the in-game screens stay as they are. A successor the board
    /// refuses (its lanes cannot settle; logged) leads home instead of leaving a finished board on screen.
    /// </summary>
    public void OnNext()
    {
        if (m_level is not null && !GameBegin.EntryLevel(m_level.nextId))
        {
            OnHome();
            return;
        }

        SceneObject.Destroy();
    }

    /// <summary>Home: back to level select, which refreshes so the new pass and stars show.</summary>
    public void OnHome()
    {
        HideObjectManager.DispathEvent(HideEvent.关卡选择, true);
        HideObjectManager.DispathEvent(HideEvent.游戏中, false);
        DispathMethod.dispathEvent(LevelSelectPlaneReset);
        SceneObject.Destroy();
    }

    protected override void OnAwake()
    {
        var obj = SceneObject;
        if (m_stars.Count == 0)
        {
            for (var i = 0; i < 3; i++)
            {
                var star = obj.Find("Stars/Star" + i.ToString(CultureInfo.InvariantCulture) + "/Lit");
                if (star is not null)
                {
                    star.SetActive(false);
                    m_stars.Add(star);
                }
            }
        }

        // Winning is what opens the way on: the level counts as passed and its successor as open,
        // whatever the star count.
        m_level = GameBegin.Static_LevelConfig;
        if (m_level is not null)
        {
            LocalDataManager.SetBool(PassedKey(m_level.mapCount), true);
            LocalDataManager.SetBool(OpenKey(m_level.nextId), true);
        }
    }

    // A template attaches the children's widgets after this component's creation step, so the texts
    // and buttons are taken up on the first frame.
    protected override void OnStart()
    {
        var obj = SceneObject;
        m_title ??= obj.Find("Ribbon/Title")?.GetComponent<Text>();
        m_score ??= obj.Find("ScoreBox/Score")?.GetComponent<Text>();
        ScreenButtons.Bind(obj, "Buttons/Replay", OnReplay);
        ScreenButtons.Bind(obj, "Buttons/Home", OnHome);
        next = ScreenButtons.Bind(obj, "Buttons/Next", OnNext);
        if (m_level is not null)
        {
            CommonFunction.SetLabel(m_title, Strings.Format("win.titleLevel", m_level.mapCount));
        }

        CommonFunction.SetLabel(m_score, ScoreManager.GetScore().ToString("N0", CultureInfo.InvariantCulture));
    }

    private void ShowStar0() => ShowStar(0);

    private void ShowStar1() => ShowStar(1);

    private void ShowStar2() => ShowStar(2);

    private void ShowStar(int index)
    {
        if (index < m_stars.Count)
        {
            m_stars[index].SetActive(m_starCount > index);
        }
    }
}
