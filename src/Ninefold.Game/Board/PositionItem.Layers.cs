using System.Globalization;
using Ninefold.Engine.UI;
using Ninefold.Game.Config;
using Ninefold.Game.Core;

namespace Ninefold.Game.Board;

/// <summary>The setters that put a cell into one of its states: pieces, obstacle layers, 2 x 2 blocks, bubbles.</summary>
public sealed partial class PositionItem
{
    /// <summary>Goal event of broken ice.</summary>
    public const string IceGoalEvent = "GOALItem411";

    /// <summary>Places the piece of a level layout code; unknown codes leave the piece as it is.</summary>
    public void SetLayout(int code)
    {
        switch ((LayoutType)code)
        {
            case LayoutType.Random:
                m_content.RandomColour();
                break;
            case LayoutType.Green:
                m_content.ChangeColour(ColourType.Colour4);
                break;
            case LayoutType.Blue:
                m_content.ChangeColour(ColourType.Colour5);
                break;
            case LayoutType.Red:
                m_content.ChangeColour(ColourType.Colour1);
                break;
            case LayoutType.Yellow:
                m_content.ChangeColour(ColourType.Colour3);
                break;
            case LayoutType.Purple:
                m_content.ChangeColour(ColourType.Colour6);
                break;
            case LayoutType.Orange:
                m_content.ChangeColour(ColourType.Colour2);
                break;
            case LayoutType.Rocket0:
                m_content.ChangeProp(PropType.Rocket0);
                break;
            case LayoutType.Rocket1:
                m_content.ChangeProp(PropType.Rocket1);
                break;
            case LayoutType.Bomb0:
                m_content.ChangeProp(PropType.Bomb0);
                break;
            case LayoutType.Collect2:
                m_content.ChangeCollect(PropType.Collect2);
                break;
            case LayoutType.Collect1:
                m_content.ChangeCollect(PropType.Collect1);
                break;
            case LayoutType.Dianhua:
                m_content.ChangeCollect(PropType.Dianhua);
                break;
        }
    }

    /// <summary>Places the obstacle layer of a level code; <paramref name="prop"/> is its hit points or colour code.</summary>
    public void SetLayout2(int code, int prop)
    {
        var type = (Layout2Type)code;
        if (type is Layout2Type.Box or Layout2Type.Ice or Layout2Type.Key or Layout2Type.Ball or Layout2Type.ColourBox)
        {
            m_PropHP = prop;
        }

        switch (type)
        {
            case Layout2Type.Box:
                SetBoxPosition();
                break;
            case Layout2Type.Stone:
                SetStonePosition();
                break;
            case Layout2Type.Ice:
                SetIcePosition();
                break;
            case Layout2Type.Key:
                SetKeyPosition();
                break;
            case Layout2Type.Ball:
                SetBallPosition();
                break;
            case Layout2Type.ColourBox:
                SetColourBoxPosition();
                break;
            case Layout2Type.Null:
                SetNullPosition();
                break;
        }
    }

    /// <summary>One quarter of a gold block or gold cup; the core (lower-left) carries the picture and hit points.</summary>
    public void SetLayout2Quad(int code, bool isCore, int prop, PositionItem core)
    {
        switch ((Layout2Type)code)
        {
            case Layout2Type.Gold:
                SetGoldPosition(core);
                if (!isCore)
                {
                    m_content.QuadUnCore();
                }
                else
                {
                    m_PropHP = prop;
                    SetGoldAround();
                    m_content.QuadCoreGold(m_PropHP);
                }

                break;
            case Layout2Type.GoldCup:
                DroppedFromRefill?.Invoke(this);
                SetGoldCupPosition(core);
                if (isCore)
                {
                    m_content.QuadCore();
                }
                else
                {
                    m_content.QuadUnCore();
                }

                break;
        }
    }

    /// <summary>Also redraws a damaged box with its new number.</summary>
    public void SetBoxPosition() => SetFixedLayer(Named(BoxNames, "Box", m_PropHP), ItemType.Box);

    public void SetStonePosition() => SetFixedLayer("Stone", ItemType.Stone);

    public void SetKeyPosition() => SetFixedLayer("Mianbaoji", ItemType.Key);

    /// <summary>The colour comes from the tuning array by the level's colour code; kept in both m_extra and m_PropHP.</summary>
    public void SetColourBoxPosition()
    {
        var colour = AppConfigDate.Instance.ColourForCode(m_PropHP);
        SetFixedLayer(Named(ColourBoxNames, "ColourBox_", colour), ItemType.ColourBox);
        m_content.m_extra = colour;
        m_PropHP = colour;
    }

    public void SetBallPosition()
    {
        SetActive(m_Layout2, false);
        m_content.Show();
        m_Fill = FillType.Normal;
        m_content.ChangeBall(m_PropHP);
    }

    /// <summary>Ice over the cell's piece ("Ice2" at 2 hit points, else "Ice1"); also redraws ice that dropped to 1.</summary>
    public void SetIcePosition()
    {
        SetActive(m_Ice, true);
        ContentItem.SetAtlasSprite(m_Ice, ContentItem.IconAtlas, m_PropHP == 2 ? "Ice2" : "Ice1");
        m_Fill = FillType.Fixed;
        m_content.m_type = ItemType.Ice;
        m_content.m_beforeType = ItemType.Normal;
    }

    /// <summary>An empty cell that the first refill fills.</summary>
    public void SetNullPosition()
    {
        SetActive(m_Layout2, false);
        m_content.Hide();
        m_Fill = FillType.Normal;
        m_content.m_type = ItemType.Null;
        IsNull = true;
        IsQuicksand = true;
    }

    public void SetGoldPosition(PositionItem core)
    {
        SetActive(m_Layout2, false);
        m_content.Show();
        m_Fill = FillType.Fixed;
        m_content.m_type = ItemType.Gold;
        m_CorePos = core;
    }

    public void SetGoldCupPosition(PositionItem core)
    {
        m_content.Show();
        m_Fill = FillType.Fixed;
        m_content.m_type = ItemType.GoldCup;
        m_CorePos = core;
    }

    /// <summary>A gap: pieces fall through it; it is not drawn as board.</summary>
    public void SetAcrossPosition()
    {
        m_content.Hide();
        m_Fill = FillType.Normal;
        m_content.m_type = ItemType.Across;
        m_BorderType = BorderType.Null;
        m_shield = ShieldType.Normal;
        _isAcoss = true;
    }

    public void SetBubblePosition()
    {
        m_BubbleLayout?.SetActive(true);
        m_Bubble = BubbleType.Bubble;
    }

    public void DynamicRomoveBubblePosition()
    {
        m_BubbleLayout?.SetActive(false);
        m_Bubble = BubbleType.Normal;
    }

    /// <summary>Makes this cell the core of a gold cup covering it and its Up, Right and UpRight neighbours.</summary>
    public void DynamicSetGoldCupPosition()
    {
        SetLayout2Quad((int)Layout2Type.GoldCup, true, 0, this);
        foreach (var cell in QuadOthers())
        {
            cell.SetLayout2Quad((int)Layout2Type.GoldCup, false, 0, this);
        }
    }

    /// <summary>Turns the gold cup on this core back into four plain cells waiting for the refill.</summary>
    public void DynamicRomoveGoldCupPosition()
    {
        m_content.IsQuadCore = false;
        RestorePosition();
        foreach (var cell in QuadOthers())
        {
            cell.RestorePosition();
        }
    }

    /// <summary>A plain, hidden cube on the cleared-cell list: the next refill empties and fills the cell.</summary>
    public void RestorePosition()
    {
        m_Fill = FillType.Normal;
        m_content.m_type = ItemType.Normal;
        m_content.Hide();
        QueuedForRefill?.Invoke(this);
        m_content.UnQuadCore();
    }

    /// <summary>Breaks the ice: the piece underneath becomes what it was before.</summary>
    public void ClearIcePosition()
    {
        SetActive(m_Ice, false);
        m_Fill = FillType.Normal;
        m_content.m_type = m_content.m_beforeType;
        DispathMethod.dispathEvent(IceGoalEvent, this);
        PlayIceParticeSystem();
    }

    /// <summary>
    /// Empties the cell. Ice, collectables and holes keep their piece. Score is earned for obstacles and
    /// cubes, never for special pieces (their blast scores through the score flags).
    /// </summary>
    public void ClearContentItem()
    {
        if (m_content.m_type is ItemType.Ice or ItemType.Collect || m_shield == ShieldType.Shield)
        {
            return;
        }

        var notProp = m_content.m_type != ItemType.Prop;
        if ((m_Fill == FillType.Fixed && notProp) || (m_Fill != FillType.Fixed && !IsNull && !IsQuicksand && notProp))
        {
            IsCanScore = true;
        }

        m_content.ClearContentItem();
        IsNull = true;
        IsQuicksand = true;
    }

    /// <summary>Shows the combination hint on each orthogonal neighbour holding a special piece and here, then makes the prop.</summary>
    public void ChangeProp(PropType type)
    {
        var any = false;
        foreach (var side in (PositionItem?[])[m_neighbor.Up, m_neighbor.Down, m_neighbor.Left, m_neighbor.Right])
        {
            if (side is not null && side.m_content.m_type == ItemType.Prop)
            {
                side.m_content.ShowBlendTips();
                any = true;
            }
        }

        if (any)
        {
            m_content.ShowBlendTips();
        }

        m_content.ChangeProp(type);
    }

    /// <summary>Marks the eight cells bordering the 2 x 2 block on this core, so clears beside them hit it.</summary>
    public void SetGoldAround()
    {
        var n = m_neighbor;
        Mark(n.Down);
        Mark(n.Down?.m_neighbor.Right);
        Mark(n.Left);
        Mark(n.Left?.m_neighbor.Up);
        Mark(n.Up?.m_neighbor.Up);
        Mark(n.Up?.m_neighbor.Up?.m_neighbor.Right);
        Mark(n.Right?.m_neighbor.Right);
        Mark(n.Right?.m_neighbor.Right?.m_neighbor.Up);
    }

    private void Mark(PositionItem? cell)
    {
        if (cell is not null)
        {
            cell.m_CorePosAround = this;
        }
    }

    private IEnumerable<PositionItem> QuadOthers()
    {
        foreach (var cell in (PositionItem?[])[m_neighbor.Up, m_neighbor.Right, m_neighbor.UpRight])
        {
            if (cell is not null)
            {
                yield return cell;
            }
        }
    }

    private void SetFixedLayer(string sprite, ItemType type)
    {
        SetActive(m_Layout2, true);
        ContentItem.SetAtlasSprite(m_Layout2, ContentItem.IconAtlas, sprite);
        m_content.Hide();
        m_Fill = FillType.Fixed;
        m_content.m_type = type;
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    // A picture name of a prefix and a small number, each made once (boxes are drawn again at every hit).
    private static string Named(string?[] names, string prefix, int n)
    {
        if ((uint)n >= (uint)names.Length)
        {
            return prefix + Number(n);
        }

        return names[n] ??= prefix + Number(n);
    }

    private static readonly string?[] BoxNames = new string?[16];
    private static readonly string?[] ColourBoxNames = new string?[16];

    /// <summary>The name of the sprite an image of this cell shows ("" when hidden or empty).</summary>
    public static string Shown(Image? image) => image is not null && image.SceneObject.ActiveSelf ? ContentItem.SpriteName(image) : string.Empty;
}
