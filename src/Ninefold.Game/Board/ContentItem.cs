using Ninefold.Engine.Scene;
using Ninefold.Engine.UI;
using Ninefold.Game.Config;
using Ninefold.Game.Core;

namespace Ninefold.Game.Board;

/// <summary>
/// The piece of one cell. Each cell owns exactly one for life: when a piece falls, the receiving cell's
/// piece copies the giver's state (<see cref="DeepClone"/>) and animates in from the giver's position.
/// Parts are found by name on creation: "Icon", "Quadruple", "HP" (children "Frame", "Hp1" .. "Hp10"),
/// "Prop" (children "Rocket0", "Rocket1", "Bomb0", "Windmill"). Showing and hiding the piece is the
/// active flag of its own object.
/// </summary>
public sealed class ContentItem : MyBehaviour
{
    public const string IconAtlas = "IconAtlas";

    public Image? m_Icon;
    public Image? m_windmill;
    public Image? m_quadruple;

    /// <summary>Gold-block pips: [0] the frame, [1] .. [10] the pips.</summary>
    public List<SceneObject?> m_HP = [];

    /// <summary>[0] prop root, [1] horizontal rocket, [2] vertical rocket, [3] bomb, [4] windmill.</summary>
    public List<SceneObject?> m_PropList = [];

    /// <summary>Parts drawn in other layers that follow the piece.</summary>
    public List<ChangeCanvas> m_Canvas = [];

    public PositionItem? m_Owner;
    public ItemType m_type = ItemType.Normal;
    public ItemType m_beforeType = ItemType.Normal;
    public ColourType m_Colour = ColourType.Colour1;
    public SkillType m_skillType = SkillType.Normal;
    public PropType m_Prop = PropType.Rocket0;

    /// <summary>Colour (a ColourType value) of a ball or colour box; 0 lets a ball break to any colour.</summary>
    public int m_extra;

    public bool IsQuadCore;

    /// <summary>Event name that reports this piece to the goals panel.</summary>
    public string GOALID = string.Empty;

    /// <summary>The combination-hint marker on this piece, if any.</summary>
    public SceneObject? m_blendTips;

    /// <summary>A combination-hint marker now stands on this piece of the given cell: the board lists it.</summary>
    public event Action<SceneObject, PositionItem>? HintShown;

    /// <summary>A combination-hint marker left this piece (moved on with a fall, or destroyed): the board drops it.</summary>
    public event Action<SceneObject>? HintDropped;

    /// <summary>The last trigger sent by <see cref="PlayAnimationCilp"/> (the piece's animations read it).</summary>
    public string? m_lastTrigger;

    /// <summary>A piece is a windmill only with a colour: Windmill1 .. Windmill6.</summary>
    public bool isWindmill => m_type == ItemType.Prop && m_Prop >= PropType.Windmill1 && m_Prop <= PropType.Windmill6;

    /// <summary>Whether the piece is shown.</summary>
    public bool IsShown => SceneObject.ActiveSelf;

    public void ItemInit()
    {
        m_type = ItemType.Normal;
        m_beforeType = ItemType.Normal;
        m_extra = 0;
        IsQuadCore = false;
        m_skillType = SkillType.Normal;
        m_Prop = PropType.Rocket0;
        m_Colour = ColourType.Colour1;
        GOALID = string.Empty;
        DropBlendTips();
        HidePropParts();
    }

    public void ChangeColour(ColourType colour)
    {
        Show();
        m_type = ItemType.Normal;
        m_Colour = colour;
        SetGOALID(colour);
        SetIcon();
    }

    /// <summary>A cube coloured by the level's weights (index 0 .. 4 → Colour4, 5, 1, 3, 6; anything else Colour2).</summary>
    public void RandomColour()
    {
        Show();
        HidePropParts();
        m_type = ItemType.Normal;
        var weights = BoardInPlay.Current?.ColourWeights ?? [];
        var index = CommonFunction.RandomIndexByWeight(weights, Host.Random);
        ChangeColour(ColourForWeightIndex(index));
    }

    /// <summary>The colour of a weight index, in the order of the level's colour weights.</summary>
    public static ColourType ColourForWeightIndex(int index) => index switch
    {
        0 => ColourType.Colour4,
        1 => ColourType.Colour5,
        2 => ColourType.Colour1,
        3 => ColourType.Colour3,
        4 => ColourType.Colour6,
        _ => ColourType.Colour2,
    };

    public void ChangeProp(PropType type)
    {
        Show();
        m_type = ItemType.Prop;
        m_Prop = type;
        SetIcon();
        // The prop's layer parts must sit on the piece now, not where it last was.
        BoardLayers.FollowAll();
    }

    /// <summary>As <see cref="ChangeProp"/> without drawing: the caller draws the new look later.</summary>
    public void ChangePropHide(PropType type)
    {
        Show();
        m_type = ItemType.Prop;
        m_Prop = type;
    }

    public void ChangeCollect(PropType type)
    {
        Show();
        m_type = ItemType.Collect;
        m_Prop = type;
        SetIcon();
    }

    /// <summary>A ball of level colour code <paramref name="code"/> (mapped through the tuning array).</summary>
    public void ChangeBall(int code)
    {
        Show();
        m_type = ItemType.Ball;
        m_extra = AppConfigDate.Instance.ColourForCode(code);
        SetIcon();
    }

    /// <summary>The special-piece preview for a group of <paramref name="length"/> cubes.</summary>
    public void SetSkillType(int length)
    {
        var tuning = AppConfigDate.Instance;
        if (length >= tuning.SkillType_Windmill)
        {
            m_skillType = SkillType.Windmill;
        }
        else if (length >= tuning.SkillType_Bomb)
        {
            m_skillType = SkillType.Bomb;
        }
        else if (length >= tuning.SkillType_Rocket)
        {
            m_skillType = SkillType.Rocket;
        }
        else
        {
            m_skillType = SkillType.Normal;
        }

        SetIcon();
    }

    /// <summary>Goal event of a cube colour: "GOALItem" + the colour's index in the level's colour order.</summary>
    public void SetGOALID(ColourType colour)
    {
        var index = colour switch
        {
            ColourType.Colour1 => 2,
            ColourType.Colour2 => 5,
            ColourType.Colour3 => 3,
            ColourType.Colour4 => 0,
            ColourType.Colour5 => 1,
            ColourType.Colour6 => 4,
            _ => -1,
        };
        if (index >= 0)
        {
            GOALID = GoalIds[index];
        }
    }

    /// <summary>Shows the gold cup's 2 x 2 picture on this (core) piece instead of the icon.</summary>
    public void QuadCore()
    {
        Show();
        SetActive(m_Icon, false);
        ShowQuad("GoldCup");
        IsQuadCore = true;
    }

    /// <summary>Shows the gold block's 2 x 2 picture with its hit-point pips.</summary>
    public void QuadCoreGold(int hp)
    {
        Show();
        SetActive(m_Icon, false);
        ShowQuad("Baolingbox");
        SetGoldHp(hp);
    }

    /// <summary>Pip frame shown; pip k (1 .. 10) shown when k &gt; 10 − hp.</summary>
    public void SetGoldHp(int hp)
    {
        if (m_HP.Count > 0)
        {
            SetActive(m_HP[0], true);
        }

        for (var k = 1; k < m_HP.Count && k <= 10; k++)
        {
            SetActive(m_HP[k], k > 10 - hp);
        }
    }

    public void QuadUnCore()
    {
        Hide();
        IsQuadCore = false;
    }

    public void UnQuadCore()
    {
        SetActive(m_Icon, true);
        SetActive(m_quadruple, false);
        for (var k = 1; k < m_HP.Count; k++)
        {
            SetActive(m_HP[k], false);
        }
    }

    public void ClearContentItem()
    {
        m_type = ItemType.Null;
        Hide();
    }

    /// <summary>Takes over the state of <paramref name="source"/> (the piece falling into this cell) and its place.</summary>
    public void DeepClone(ContentItem? source)
    {
        if (source is null)
        {
            return;
        }

        m_type = source.m_type;
        m_Colour = source.m_Colour;
        m_skillType = source.m_skillType;
        m_Prop = source.m_Prop;
        m_extra = source.m_extra;
        GOALID = source.GOALID;
        SceneObject.WorldPosition = source.SceneObject.WorldPosition;
        Show();
        if (source.m_blendTips is { } tips)
        {
            source.m_blendTips = null;
            HintDropped?.Invoke(tips);
            tips.SetParent(TipsParent);
            m_blendTips = tips;
            if (m_Owner is not null)
            {
                HintShown?.Invoke(tips, m_Owner);
            }
        }

        m_IconRecover();
        SetIcon();
    }

    /// <summary>Shows or hides the piece after <paramref name="delay"/> real seconds.</summary>
    public void SetActive(bool visible, float delay)
    {
        DelayFunction.Static_RunFunctionForSecondsUnscaledTime(visible ? Show : Hide, SceneObject, delay);
    }

    public void SetIconDelay(float delay) => DelayFunction.Static_RunFunctionForSecondsUnscaledTime(SetIcon, SceneObject, delay);

    /// <summary>Shows the icon with sprite <paramref name="id"/> (a flying copy's look) and hides the prop root.</summary>
    public void SetCombineIcon(string id)
    {
        SetActive(m_Icon, true);
        SetAtlasSprite(m_Icon, IconAtlas, id);
        SetActive(Part(0), false);
    }

    /// <summary>The marker of a combination on the board.</summary>
    public const string TipsTemplate = "CombineTips@01";

    // Combination markers that have gone, for the next ones (a board shows a few at most).
    private static readonly Ninefold.Engine.Assets.SpareCopies SpareTips = new(16);

    internal static void ResetForTests() => SpareTips.Clear();

    public void ShowBlendTips()
    {
        if (SceneObject.IsAlive(m_blendTips))
        {
            return;
        }

        var tips = SpareTips.Take(Host, LoadManager.LoadTemplate(TipsTemplate), TipsParent);
        if (tips is null)
        {
            tips = LoadManager.Load(TipsTemplate);
            if (tips is null)
            {
                return;
            }

            tips.SetParent(TipsParent);
        }

        tips.LocalPosition = System.Numerics.Vector3.Zero;
        m_blendTips = tips;
        if (m_Owner is not null)
        {
            HintShown?.Invoke(tips, m_Owner);
        }
    }

    public void HideBlendTips() => DropBlendTips();

    public void PlayAnimationCilp(TriggerAnimationClip clip) => m_lastTrigger = clip.ToString();

    public void m_IconRecover()
    {
        if (m_Icon is not null)
        {
            m_Icon.SceneObject.LocalRotationZ = 0f;
        }
    }

    /// <summary>Draws the piece for its type.</summary>
    public void SetIcon()
    {
        SetActive(m_Icon, true);
        SetActive(Part(0), false);
        switch (m_type)
        {
            case ItemType.Normal:
                SetAtlasSprite(m_Icon, IconAtlas, IconFrame((int)m_Colour + (6 * (int)m_skillType)));
                break;
            case ItemType.Prop:
                SetActive(m_Icon, false);
                SetPropIcon();
                break;
            case ItemType.Collect:
                SetAtlasSprite(m_Icon, IconAtlas, m_Prop.ToString());
                break;
            case ItemType.Ball:
                SetAtlasSprite(m_Icon, IconAtlas, "Ball_" + m_extra.ToString(System.Globalization.CultureInfo.InvariantCulture));
                break;
            default:
                SetAtlasSprite(m_Icon, IconAtlas, string.Empty);
                break;
        }
    }

    // "Icon" + number and "GOALItem" + index, made once: a refill and the regrouping after it set the
    // icon of every cube of the board, twice for each new one, in one frame.
    private static readonly string[] IconNames = [.. Enumerable.Range(0, 32).Select(static n => "Icon" + n.ToString(System.Globalization.CultureInfo.InvariantCulture))];
    private static readonly string[] GoalIds = [.. Enumerable.Range(0, 6).Select(static n => "GOALItem" + n.ToString(System.Globalization.CultureInfo.InvariantCulture))];

    private static string IconFrame(int number) => (uint)number < (uint)IconNames.Length
        ? IconNames[number]
        : "Icon" + number.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The name of the sprite the icon shows now ("" for none).</summary>
    public string IconName => SpriteName(m_Icon);

    /// <summary>Sets an image's sprite from an atlas; an empty name clears it, a missing frame shows the placeholder.</summary>
    public static void SetAtlasSprite(Image? image, string atlas, string name)
    {
        if (image is null)
        {
            return;
        }

        image.Sprite = name.Length == 0 ? null : LoadManager.ResolveSpriteOrPlaceholder(atlas, name);
    }

    /// <summary>The frame name an image shows (placeholders are named "Atlas:Frame").</summary>
    public static string SpriteName(Image? image)
    {
        var name = image?.Sprite?.Name ?? string.Empty;
        var colon = name.IndexOf(':', StringComparison.Ordinal);
        return colon < 0 ? name : name[(colon + 1)..];
    }

    internal void Show() => SceneObject.SetActive(true);

    internal void Hide() => SceneObject.SetActive(false);

    /// <summary>Finds the parts by name (after the template's child components exist: the cell calls it when it takes the piece).</summary>
    public void BindParts()
    {
        var obj = SceneObject;
        m_Icon = obj.Find("Icon")?.GetComponent<Image>();
        m_quadruple = obj.Find("Quadruple")?.GetComponent<Image>();
        var hp = obj.Find("HP");
        m_HP.Clear();
        if (hp is not null)
        {
            m_HP.Add(hp.Find("Frame"));
            for (var k = 1; k <= 10; k++)
            {
                m_HP.Add(hp.Find("Hp" + k.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            }
        }

        var prop = obj.Find("Prop");
        m_PropList.Clear();
        m_PropList.Add(prop);
        m_PropList.Add(prop?.Find("Rocket0"));
        m_PropList.Add(prop?.Find("Rocket1"));
        m_PropList.Add(prop?.Find("Bomb0"));
        m_PropList.Add(prop?.Find("Windmill"));
        m_windmill = m_PropList[4]?.GetComponent<Image>();

        m_Canvas.Clear();
        CommonFunction.GetComponentsInChildren<ChangeCanvas>(obj).ForEach(m_Canvas.Add);
    }

    private void SetPropIcon()
    {
        SetActive(Part(0), true);
        for (var i = 1; i <= 4; i++)
        {
            SetActive(Part(i), false);
        }

        switch (m_Prop)
        {
            case PropType.Rocket0:
                SetActive(Part(1), true);
                break;
            case PropType.Rocket1:
                SetActive(Part(2), true);
                break;
            case PropType.Bomb0:
                SetActive(Part(3), true);
                break;
            case >= PropType.Windmill0 and <= PropType.Windmill6:
                SetActive(Part(4), true);
                SetAtlasSprite(m_windmill, IconAtlas, m_Prop.ToString());
                break;
        }
    }

    private void ShowQuad(string sprite)
    {
        SetActive(m_quadruple, true);
        SetAtlasSprite(m_quadruple, IconAtlas, sprite);
    }

    private void HidePropParts()
    {
        for (var i = 0; i < m_PropList.Count; i++)
        {
            SetActive(m_PropList[i], false);
        }
    }

    private void DropBlendTips()
    {
        if (m_blendTips is { } tips)
        {
            m_blendTips = null;
            HintDropped?.Invoke(tips);
            // Put away for the next combination hint (one shows for most moves that make two special pieces side by side).
            if (LoadManager.LoadTemplate(TipsTemplate) is { } template && !tips.IsDestroyPending && !tips.IsDestroyed)
            {
                SpareTips.PutAway(tips, template);
            }
            else
            {
                tips.Destroy();
            }
        }
    }

    private SceneObject? Part(int index) => index < m_PropList.Count ? m_PropList[index] : null;

    // The marker goes on the prop root: it draws in the prop layer over the piece's picture, and follows
    // the piece's place and visibility from there (the piece object itself draws under the board).
    private SceneObject TipsParent => Part(0) ?? SceneObject;

    private static void SetActive(Image? image, bool value) => image?.SceneObject.SetActive(value);

    private static void SetActive(SceneObject? obj, bool value) => obj?.SetActive(value);
}
