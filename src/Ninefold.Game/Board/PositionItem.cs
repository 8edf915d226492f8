using System.Globalization;
using System.Numerics;
using Ninefold.Engine.Scene;
using Ninefold.Engine.UI;
using Ninefold.Game.Core;

namespace Ninefold.Game.Board;

/// <summary>
/// One cell of the 9 x 9 board (row 0 at the bottom). A cell owns one piece for life, an obstacle layer,
/// an optional bubble, a fill and border rule, its lane link and its eight neighbours. Parts are found by
/// name on creation: "Arrow", "Layout2", "Ice", "Bubble", "MoveItem", "BackBlack" and "Borders" (with
/// "BorderUp0" .. "BorderUp3", "BorderDown0" .. "BorderDown3", "BorderLeft0" .. "BorderLeft8",
/// "BorderRight0" .. "BorderRight8", "Angle0" .. "Angle7", "CollectTips0" .. "CollectTips3").
/// </summary>
public sealed partial class PositionItem : MyBehaviour
{
    public Image? m_Arrow;
    public Image? m_Layout2;
    public Image? m_Ice;
    public SceneObject? m_BubbleLayout;
    public Image? m_MoveItem;
    public Image? m_BackBalck;

    /// <summary>The cell's parts drawn in other layers.</summary>
    public List<ChangeCanvas> m_Canvas = [];

    /// <summary>Landing bounce played when a fall into this cell ends (added by the board when it creates the cell).</summary>
    public Component? m_DropEffect;

    /// <summary>Called once when this cell's current normal fall ends.</summary>
    public DelayFunction.VoidDelegate? m_normalEndDel;

    /// <summary>Called with the cell name when one quicksand step of this cell ends.</summary>
    public Action<string>? m_quicksandEndDel;

    /// <summary>A quicksand step move starts on this cell: the board takes no taps until it has settled again.</summary>
    public event Action<PositionItem>? StepMoveStarted;

    /// <summary>A quicksand step ended on this cell while it leads a chain (<see cref="m_quicksandEndDel"/> is set).</summary>
    public event Action<PositionItem>? QuicksandStepEnded;

    /// <summary>This cell's piece is gone (or hidden for good): the next refill pass empties and refills the cell.</summary>
    public event Action<PositionItem>? QueuedForRefill;

    /// <summary>This cell keeps its piece after all (a gold cup's quarter): the next refill pass leaves it.</summary>
    public event Action<PositionItem>? DroppedFromRefill;

    /// <summary>The cell's button was pressed: the board decides whether and how the tap is played.</summary>
    public event Action<PositionItem>? Tapped;

    /// <summary>A collectable of this kind left the board through this cell's exit: the board may queue another.</summary>
    public event Action<PropType>? CollectableCollected;

    /// <summary>This cell was released one physics step after a collect exit took its piece: a refill pass is wanted.</summary>
    public event Action<PositionItem>? RefillWanted;

    /// <summary>The gold block on this core starts its break: taps wait until <see cref="GoldBreakEnded"/>.</summary>
    public event Action<PositionItem>? GoldBreakStarted;

    /// <summary>The gold block on this core is gone and its cells are on the cleared-cell list, one physics step after its break.</summary>
    public event Action<PositionItem>? GoldBreakEnded;

    /// <summary>A fall into this cell overran <see cref="MaxFallSeconds"/> and was landed at once; the text says so.</summary>
    public event Action<string>? FallCutShort;

    /// <summary>Remaining quicksand steps of the chain this cell leads.</summary>
    public List<List<PositionItem>> substep = [];

    /// <summary>Index of the lane segment this cell's quicksand chain has claimed; −1 for none.</summary>
    public int UesdIndex = -1;

    public ContentItem m_content = null!;
    public PositionNeighbor m_neighbor = new();
    public PositionLine m_line = new();

    public bool IsScore;
    public bool IsCanScore;
    public bool IsNull;
    public bool IsQuicksand;
    public bool IsNeedClear;
    public bool IsNeedClearProp;
    public bool IsDetonate;
    public bool IsAcross;
    public int m_row;
    public int m_column;
    public FillType m_Fill = FillType.Normal;
    public BorderType m_BorderType = BorderType.Normal;
    public ShieldType m_shield = ShieldType.Normal;
    public CollectType m_collect = CollectType.Normal;
    public BubbleType m_Bubble = BubbleType.Normal;

    /// <summary>Hit points of the obstacle layer; for balls and colour boxes their colour code.</summary>
    public int m_PropHP = 1;

    public bool IsCollectAnimition;

    /// <summary>For the four cells of a gold cup or block: the block's lower-left core cell.</summary>
    public PositionItem? m_CorePos;

    /// <summary>For the eight cells bordering a gold block: the block's core cell.</summary>
    public PositionItem? m_CorePosAround;

    /// <summary>Where the goals panel starts the flight of this cell's collected piece.</summary>
    public SceneObject? CollectOrigin;

    /// <summary>Waypoints of the current fall in the cell's local space; the last one is (0, 0, 0).</summary>
    public List<Vector3> m_movePosition = [];

    public List<SceneObject?> m_bordersUp = [];
    public List<SceneObject?> m_bordersDown = [];
    public List<SceneObject?> m_bordersLeft = [];
    public List<SceneObject?> m_bordersRight = [];

    /// <summary>[0] up-left, [1] up-right, [2] down-left, [3] down-right outer corners; [4] .. [7] the inner ones.</summary>
    public List<SceneObject?> m_angle = [];

    /// <summary>Collect-exit arrows by <see cref="MoveDirection"/>.</summary>
    public List<SceneObject?> m_collectTips = [];

    public float MoveProgress;
    public float MoveDistance = 90f;
    public float m_QuicksandSpeed;
    public float mProgressShow;
    public bool m_isFirstShow = true;
    public float m_startTime;

    /// <summary>What caused the clear being resolved now (shared by all cells).</summary>
    public static OnClickType m_onClickType;

    /// <summary>Empty and fillable: not fixed, and waiting for a fill of either kind.</summary>
    public bool IsAllNull => m_Fill != FillType.Fixed && (IsNull || IsQuicksand);

    public ColourType GetColourType => m_content is null ? ColourType.Colour1 : m_content.m_Colour;

    public bool IsInfection
    {
        get => m_neighbor is null || m_neighbor.IsInfection;
        set
        {
            if (m_neighbor is not null)
            {
                m_neighbor.IsInfection = value;
            }
        }
    }

    public bool _isAcoss
    {
        get => IsAcross;
        set
        {
            // Formatted only when someone listens to the trace.
            if (IsAcross != value && MyDebug.Echo is not null)
            {
                MyDebug.Log(string.Format(CultureInfo.InvariantCulture, "IsAcross 发生了改变 {0}", value));
            }

            IsAcross = value;
        }
    }

    /// <summary>Total length of the current fall path.</summary>
    public float m_moveDis
    {
        get
        {
            var sum = 0f;
            for (var i = 1; i < m_movePosition.Count; i++)
            {
                sum += Vector3.Distance(m_movePosition[i - 1], m_movePosition[i]);
            }

            return sum;
        }
    }

    /// <summary>The cell's index 0 .. 80.</summary>
    public int Index => (m_row * 9) + m_column;

    /// <summary>
    /// The lane direction at least three of this cell, Up, Right and UpRight share (over those that
    /// exist), else this cell's own: how a 2 x 2 block on this core moves.
    /// </summary>
    public int GetWeightMoveDirection()
    {
        PositionItem? up = m_neighbor.Up, right = m_neighbor.Right, upRight = m_neighbor.UpRight;
        // This cell, Up, Right, UpRight in that order: the first whose direction three of them share.
        for (var i = 0; i < 4; i++)
        {
            var candidate = i switch { 0 => this, 1 => up, 2 => right, _ => upRight };
            if (candidate is null)
            {
                continue;
            }

            var d = candidate.m_line.Direction;
            var count = SameDirection(this, d) + SameDirection(up, d) + SameDirection(right, d) + SameDirection(upRight, d);
            if (count >= 3)
            {
                return d;
            }
        }

        return m_line.Direction;
    }

    // 1 when the cell exists and its lane runs in direction d.
    private static int SameDirection(PositionItem? cell, int d) => cell is not null && cell.m_line.Direction == d ? 1 : 0;

    /// <summary>Attaches the piece, takes row and column from the index and joins the row and column lists.</summary>
    public void SetContentItem(ContentItem item, int index, Dictionary<int, List<PositionItem>> rows, Dictionary<int, List<PositionItem>> columns)
    {
        ArgumentNullException.ThrowIfNull(item);
        BindParts();
        item.BindParts();
        m_content = item;
        m_row = index / 9;
        m_column = index % 9;
        if (!rows.TryGetValue(m_row, out var row))
        {
            rows[m_row] = row = [];
        }

        row.Add(this);
        if (!columns.TryGetValue(m_column, out var column))
        {
            columns[m_column] = column = [];
        }

        column.Add(this);

        // Piece parts first, so within a shared layer the cell's own parts (obstacle, ice) draw over the piece.
        foreach (var part in item.m_Canvas)
        {
            part.Loading();
        }

        foreach (var part in m_Canvas)
        {
            part.Loading();
        }
    }

    /// <summary>Back to a plain cell with a plain Colour1 cube (IsDetonate is left to the regrouping).</summary>
    public void ItemInit()
    {
        _isAcoss = false;
        IsNeedClear = false;
        IsNeedClearProp = false;
        IsScore = false;
        IsCanScore = false;
        IsNull = false;
        IsQuicksand = false;
        m_Fill = FillType.Normal;
        m_BorderType = BorderType.Normal;
        m_shield = ShieldType.Normal;
        m_collect = CollectType.Normal;
        m_Bubble = BubbleType.Normal;
        m_PropHP = 1;
        IsCollectAnimition = false;
        m_CorePos = null;
        m_CorePosAround = null;
        SetActive(m_Layout2, false);
        SetActive(m_Ice, false);
        m_BubbleLayout?.SetActive(false);
        if (m_content is not null)
        {
            m_content.UnQuadCore();
            m_content.ItemInit();
            m_content.Show();
            m_content.SetIcon();
        }
    }

    /// <summary>Turns the lane arrow: Down 180°, Up 0°, Left 90°, Right 270°; other values leave it.</summary>
    public void RotateArrow(MoveDirection direction)
    {
        if (m_Arrow is null)
        {
            return;
        }

        float? angle = direction switch
        {
            MoveDirection.Down => 180f,
            MoveDirection.Up => 0f,
            MoveDirection.Left => 90f,
            MoveDirection.Right => 270f,
            _ => null,
        };
        if (angle is { } a)
        {
            m_Arrow.SceneObject.LocalRotationZ = a;
        }
    }

    /// <summary>Shows the collect-exit arrow for this cell's lane direction.</summary>
    public void SetcollectTips()
    {
        var direction = m_line.Direction;
        if (direction >= 0 && direction < m_collectTips.Count)
        {
            m_collectTips[direction]?.SetActive(true);
        }
    }

    public void SetSkillType(int length) => m_content.SetSkillType(length);

    /// <summary>Developer tool: a random colour for this cube.</summary>
    public void TestRandom() => m_content.RandomColour();

    /// <summary>The cell was tapped.</summary>
    public void Btn_OnCilck()
    {
        // Formatted only when someone listens to the trace.
        if (MyDebug.Echo is not null)
        {
            MyDebug.Log("点击了" + SceneObject.Name);
        }

        Tapped?.Invoke(this);
    }

    /// <summary>
    /// Finds the parts by name. A template attaches its root's components before its children's, so this
    /// runs when the board takes the cell (<see cref="SetContentItem"/>), not on creation.
    /// </summary>
    public void BindParts()
    {
        var obj = SceneObject;
        m_Arrow = obj.Find("Arrow")?.GetComponent<Image>();
        m_Layout2 = obj.Find("Layout2")?.GetComponent<Image>();
        m_Ice = obj.Find("Ice")?.GetComponent<Image>();
        m_BubbleLayout = obj.Find("Bubble");
        m_MoveItem = obj.Find("MoveItem")?.GetComponent<Image>();
        m_BackBalck = obj.Find("BackBlack")?.GetComponent<Image>();
        FindParts(obj, "BorderUp", 4, m_bordersUp);
        FindParts(obj, "BorderDown", 4, m_bordersDown);
        FindParts(obj, "BorderLeft", 9, m_bordersLeft);
        FindParts(obj, "BorderRight", 9, m_bordersRight);
        FindParts(obj, "Angle", 8, m_angle);
        FindParts(obj, "CollectTips", 4, m_collectTips);
        m_Canvas.Clear();
        m_Canvas.AddRange(CommonFunction.GetComponentsInChildren<ChangeCanvas>(obj));
        m_line.Owner = this;
    }

    protected override void OnAwake() => SceneObject.GetComponent<Button>()?.AddListener(Btn_OnCilck);

    private static void FindParts(SceneObject root, string prefix, int count, List<SceneObject?> into)
    {
        into.Clear();
        for (var i = 0; i < count; i++)
        {
            into.Add(root.Find(prefix + i.ToString(CultureInfo.InvariantCulture)));
        }
    }

    private static void SetActive(Image? image, bool value) => image?.SceneObject.SetActive(value);
}
