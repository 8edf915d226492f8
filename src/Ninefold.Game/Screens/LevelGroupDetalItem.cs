using System.Globalization;
using Ninefold.Engine.Scene;
using Ninefold.Engine.UI;
using Ninefold.Game.Config;
using Ninefold.Game.Core;

namespace Ninefold.Game.Screens;

/// <summary>
/// One level on the level-select screen: its number, its icon and its state from the store. Passed levels
/// show their best stars on the "LevelItem00" picture, open ones the "LevelItem01" picture with empty
/// stars, locked ones the grey "LevelItem02" with a lock instead of the number. Pressing an open or passed
/// entry starts its level. A hard level (see <see cref="LevelConfig.isHard"/>) carries the "HARD" badge in
/// every state, so the player sees it coming.
/// </summary>
public sealed class LevelGroupDetalItem : MyBehaviour
{
    public const string Atlas = "LevelSelect";
    public const string PassedSprite = "LevelItem00";
    public const string OpenSprite = "LevelItem01";
    public const string LockedSprite = "LevelItem02";
    public const string StarSprite = "star";
    public const string StarBgSprite = "starBg";
    public const string IconAtlas = "IconAtlas";

    public readonly List<Image> m_Starts = [];
    public Image? m_BgType;
    public SceneObject? m_Lock;
    public Text? m_LevelID;
    public Image? m_Icon;

    /// <summary>The "HARD" badge of a hard level.</summary>
    public SceneObject? m_Hard;
    public int m_id;
    public bool isOpen;
    public bool isPass;
    public bool isLock;

    private bool bound;

    /// <summary>Store key of a level's best star count (0 .. 3).</summary>
    public static string StarKey(string id) => LocalKey.LevelGroupDetalItemId + id;

    /// <summary>Store key of a level being open.</summary>
    public static string OpenKey(string id) => LocalKey.LevelGroupDetalItemId00 + id;

    /// <summary>Store key of a level having been passed.</summary>
    public static string PassKey(string id) => LocalKey.LevelGroupDetalItemId01 + id;

    /// <summary>Store key of the locked look (read with default true; nothing writes it).</summary>
    public static string LockKey(string id) => LocalKey.LevelGroupDetalItemId02 + id;

    /// <summary>
    /// A level's best stars from the store. Anything outside 0 .. 3 (a damaged or hand-edited store) reads
    /// as the default 0, so one bad key cannot light four stars or push a group past its maximum.
    /// </summary>
    public static int ReadStars(string id)
    {
        var stars = LocalDataManager.GetInt(StarKey(id), 0);
        return stars is >= 0 and <= 3 ? stars : 0;
    }

    /// <summary>Takes the level id (a text that does not parse gives level 0), refreshes and sets the level's icon.</summary>
    public void OnInit(string id)
    {
        Bind();
        m_id = CommonFunction.ConvertInt(id);
        InitUI();
        var level = ConfigManager.GetLevelConfigByID(m_id);
        m_Hard?.SetActive(level?.isHard == true);
        if (m_Icon is null)
        {
            return;
        }

        var sprite = level is null ? null : LoadManager.LoadSpriteAtlas(IconAtlas, AppConfigDate.Instance.CollcetID(level.Icon));
        m_Icon.Sprite = sprite;
        m_Icon.SceneObject.SetActive(sprite is not null);
    }

    /// <summary>Number, stars, picture and lock from the level's stored flags.</summary>
    public void InitUI()
    {
        Bind();
        var id = m_id.ToString(CultureInfo.InvariantCulture);
        if (m_LevelID is not null)
        {
            m_LevelID.Content = id;
        }

        var stars = ReadStars(id);
        isOpen = LocalDataManager.GetBool(OpenKey(id), false);
        isPass = LocalDataManager.GetBool(PassKey(id), false);
        isLock = LocalDataManager.GetBool(LockKey(id), true);
        if (isPass || isOpen)
        {
            for (var i = 0; i < m_Starts.Count; i++)
            {
                m_Starts[i].Sprite = LoadManager.LoadSprite(i < stars ? StarSprite : StarBgSprite);
            }

            SetBackground(isPass ? PassedSprite : OpenSprite);
            m_Lock?.SetActive(false);
            ShowMarks(true);
        }
        else if (isLock)
        {
            SetBackground(LockedSprite);
            m_Lock?.SetActive(true);
            ShowMarks(false);
        }
    }

    /// <summary>The entry's button: starts the level when it is open or passed (or in the 进关卡 tap mode).</summary>
    public void OnStartLevel()
    {
        if (LevelSelectPlane.IsDragging)
        {
            return;
        }

        if (isPass || isOpen || LevelSelectPlane.IsOpenAll)
        {
            LevelSelectPlane.PlayAccepted();
            LevelSelectPlane.StartLevel(m_id);
            return;
        }

        LevelSelectPlane.PlayRefused();
    }

    /// <summary>"LevelSelectPlaneReset": refresh from the store.</summary>
    public void OnReset(object? payload) => InitUI();

    protected override void RegistEvent() => DispathMethod.registerEvent(LevelSelectPlane.Reset, OnReset);

    protected override void RemoveEvent() => DispathMethod.removeEvent(LevelSelectPlane.Reset, OnReset);

    private void SetBackground(string sprite)
    {
        if (m_BgType is not null)
        {
            m_BgType.Sprite = LoadManager.LoadSpriteAtlas(Atlas, sprite);
        }
    }

    private void ShowMarks(bool show)
    {
        foreach (var star in m_Starts)
        {
            star.SceneObject.SetActive(show);
        }

        m_LevelID?.SceneObject.SetActive(show);
    }

    // Bound on first use: the children's widgets are attached after this component.
    private void Bind()
    {
        if (bound)
        {
            return;
        }

        bound = true;
        var obj = SceneObject;
        m_BgType ??= obj.GetComponent<Image>();
        m_Lock ??= obj.Find("Lock");
        m_LevelID ??= obj.Find("LevelID")?.GetComponent<Text>();
        m_Icon ??= obj.Find("Icon")?.GetComponent<Image>();
        m_Hard ??= obj.Find("Hard");
        for (var i = 0; i < 3; i++)
        {
            if (obj.Find("Star" + i.ToString(CultureInfo.InvariantCulture))?.GetComponent<Image>() is { } star)
            {
                m_Starts.Add(star);
            }
        }

        obj.GetComponent<Button>()?.AddListener(OnStartLevel);
    }
}
