using System.Globalization;
using Ninefold.Engine.Scene;
using Ninefold.Engine.UI;
using Ninefold.Game.Core;

namespace Ninefold.Game.Screens;

/// <summary>
/// The tutorial hint of the first five levels ("GuidePlane@01"): a picture of the level's idea, one line
/// of text and a pointing finger. The goals preview opens it shortly before it leaves; a tap anywhere
/// on it closes it.
/// </summary>
public sealed class GuidePlane : MyBehaviour
{
    public const string Template = "GuidePlane@01";

    /// <summary>Levels up to this id have a hint.</summary>
    public const int LastGuidedLevel = 5;

    public const string SpritePrefix = "guide_level";

    /// <summary>Hint texts, one per level 1 to 5 (all hidden but the level's own).</summary>
    public readonly List<SceneObject> m_Des = [];

    /// <summary>Pointing fingers, one per level 1 to 5.</summary>
    public readonly List<SceneObject> m_finger = [];

    public Image? m_icon;

    /// <summary>The level whose hint shows (0: none).</summary>
    public int m_levelId;

    /// <summary>Shows the hint of level <paramref name="id"/>; above level 5 nothing shows.</summary>
    public void SetInit(int id)
    {
        m_levelId = id;
        for (var i = 0; i < m_Des.Count; i++)
        {
            m_Des[i].SetActive(i == id - 1);
        }

        for (var i = 0; i < m_finger.Count; i++)
        {
            m_finger[i].SetActive(i == id - 1);
        }

        if (id < 1 || id > LastGuidedLevel)
        {
            SceneObject.SetActive(false);
            return;
        }

        // Called right after creation, before the picture's widget is attached to its copy: look it up here.
        m_icon ??= SceneObject.Find("Panel/Icon")?.GetComponent<Image>();
        CommonFunction.SetSpriteAtlas(m_icon, ScreenButtons.Atlas, SpritePrefix + id.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Called once when the card is closed (the next card of a queue opens here).</summary>
    public Action? m_onClosed;

    /// <summary>The card shown (null for a plain level hint).</summary>
    public LevelCard? m_card;

    /// <summary>
    /// Shows a teaching card: a guide card shows the hint of its number as <see cref="SetInit"/> does; any
    /// other card shows its picture and its line from the string table in place of the hint texts.
    /// </summary>
    public void SetCard(LevelCard card)
    {
        ArgumentNullException.ThrowIfNull(card);
        m_card = card;
        if (card.GuideNumber > 0)
        {
            SetInit(card.GuideNumber);
            return;
        }

        m_levelId = 0;
        foreach (var o in m_Des.Concat(m_finger))
        {
            o.SetActive(false);
        }

        m_icon ??= SceneObject.Find("Panel/Icon")?.GetComponent<Image>();
        var colon = card.Picture.IndexOf(':', StringComparison.Ordinal);
        if (colon > 0)
        {
            CommonFunction.SetSpriteAtlas(m_icon, card.Picture[..colon], card.Picture[(colon + 1)..]);
        }

        if (m_icon is not null)
        {
            // Piece and obstacle pictures are square: shown large in the middle of the picture frame.
            m_icon.SceneObject.Size = new System.Numerics.Vector2(CardPictureSize, CardPictureSize);
            m_icon.PreserveAspect = true;
            m_icon.Color = card.Tint ?? Engine.Rendering.Color.White;
            m_icon.SceneObject.LocalRotationZ = card.Rotation;
        }

        if (SceneObject.Find("Panel/Card") is { } line)
        {
            line.SetActive(true);
            CommonFunction.SetLabel(line.GetComponent<Text>(), Strings.Get(card.TextKey));
        }
    }

    /// <summary>Size of a teaching card's picture (canvas units).</summary>
    public const float CardPictureSize = 220f;

    /// <summary>The hint is read: it goes (and the next card, if any, comes).</summary>
    public void Btn_Click()
    {
        SceneObject.Destroy();
        var next = m_onClosed;
        m_onClosed = null;
        next?.Invoke();
    }

    protected override void OnAwake()
    {
        var obj = SceneObject;
        if (m_Des.Count == 0)
        {
            for (var i = 1; i <= LastGuidedLevel; i++)
            {
                var n = i.ToString(CultureInfo.InvariantCulture);
                if (obj.Find("Panel/Des" + n) is { } des)
                {
                    m_Des.Add(des);
                }

                if (obj.Find("Panel/Finger" + n) is { } finger)
                {
                    m_finger.Add(finger);
                }
            }
        }

    }

    // The root's button is attached after this component (it comes later in the template's list).
    protected override void OnStart() => SceneObject.GetComponent<Button>()?.AddListener(Btn_Click);
}
