using System.Numerics;
using Ninefold.Engine.Scene;
using Ninefold.Engine.UI;
using Ninefold.Game.Config;
using Ninefold.Game.Core;
using Ninefold.Game.Effects;
using Ninefold.Game.Rules;

namespace Ninefold.Game.Screens;

/// <summary>
/// The level-select screen: one header and one fold-out grid per group of 20 levels, stacked in a list
/// that scrolls by dragging anywhere on it, with its scroll bar or the mouse wheel, and follows the
/// keyboard focus. Made from the title screen; from then on it is shown and hidden with the 关卡选择
/// screen group and refreshed by "LevelSelectPlaneReset"; the back key takes it away for the title.
/// </summary>
public sealed class LevelSelectPlane : MyBehaviour, IDragHandler, IScrollHandler
{
    /// <summary>Canvas units the list moves for one step of the mouse wheel.</summary>
    public const float WheelStep = 120f;

    /// <summary>Room kept between a revealed entry and the band's edge.</summary>
    public const float RevealMargin = 20f;

    public const string Template = "LevelSelectPlane@01";
    public const string GroupTemplate = "LevelGroupItem@01";
    public const string GridTemplate = "LevelGroupDetal@01";
    public const string Reset = "LevelSelectPlaneReset";

    /// <summary>Levels per group.</summary>
    public const int GroupSize = 20;

    /// <summary>
    /// The list's visible band on the standard 720 × 1280 canvas (canvas units, +y up): below the title,
    /// above the bottom edge. A taller canvas moves the band's edges out with its own (<see cref="m_viewTop"/>).
    /// </summary>
    public const float ViewTop = 500f;
    public const float ViewBottom = -610f;

    /// <summary>Room for the title above the band, and below the band, canvas units.</summary>
    public const float TitleBand = 140f;
    public const float BottomBand = 30f;

    /// <summary>The band as fitted to the canvas now.</summary>
    public float m_viewTop = ViewTop;
    public float m_viewBottom = ViewBottom;

    private System.Numerics.Vector2 fittedFor;

    /// <summary>Gap between stacked headers and grids.</summary>
    public const float Spacing = 14f;

    /// <summary>The live screen, or null before the title's Play (a destroyed screen counts as absent).</summary>
    public static LevelSelectPlane? _instance { get; private set; }

    public SceneObject? m_content;
    public Scrollbar? m_bar;
    public readonly List<SceneObject> m_gos = [];

    /// <summary>The headers in creation order (the same order as <see cref="m_gos"/>).</summary>
    public readonly List<LevelGroupItem> m_groups = [];

    private bool bound;

    /// <summary>Level ids in table order cut into consecutive runs of <see cref="GroupSize"/>; the last holds the rest.</summary>
    public static List<List<string>> SplitGroup(IReadOnlyList<string> ids)
    {
        ArgumentNullException.ThrowIfNull(ids);
        var groups = new List<List<string>>();
        for (var i = 0; i < ids.Count; i += GroupSize)
        {
            groups.Add([.. ids.Skip(i).Take(GroupSize)]);
        }

        return groups;
    }

    /// <inheritdoc cref="SplitGroup(IReadOnlyList{string})"/>
    public static List<List<string>> SplitGroup() => SplitGroup(ConfigManager.GetLevelID());

    /// <summary>Makes the screen under the UI root and builds it; the one made before is reused while it lives.</summary>
    public static LevelSelectPlane? Open()
    {
        if (_instance is { IsDestroyed: false } live && !live.SceneObject.IsDestroyPending)
        {
            HideObjectManager.DispathEvent(HideEvent.关卡选择, true);
            return live;
        }

        var host = LoadManager.Host;
        var obj = host is null ? null : GameBegin.LoadUnder(Template, GameBegin.UiRoot(host));
        var plane = obj?.GetComponent<LevelSelectPlane>();
        if (plane is null)
        {
            obj?.Destroy();
            return null;
        }

        plane.CreateLevelGroup();
        // The developer panel's hidden unlock: two invisible press areas in the title band's corners.
        DevTools.DeveloperModel.AttachTo(plane.SceneObject);
        return plane;
    }

    /// <summary>
    /// Starts a level from the screen: lays it out, hides the screen group and lets every header and entry
    /// read the store again.
    /// </summary>
    public static void StartLevel(int id)
    {
        if (!GameBegin.EntryLevel(id))
        {
            // A level the board cannot play (logged): the screen stays and only buzzes.
            PlayRefused();
            return;
        }

        HideObjectManager.DispathEvent(HideEvent.关卡选择, false);
        DispathMethod.dispathEvent(Reset);
    }

    /// <summary>True when the developer tap mode lets every group open and every level start.</summary>
    public static bool IsOpenAll => AppConfig.Static_点击操作() == 点击操作.进关卡;

    /// <summary>The click of an accepted press on a header or an entry.</summary>
    public const string ButtonSound = "按钮音";

    /// <summary>Refused taps (locked group or level) only play the error sound.</summary>
    public static void PlayRefused() => BoardEffects.PlaySound(GameBegin.ErrorSound);

    /// <summary>
    /// Accepted taps click. Headers and entries click from code rather than from a template's sound, so a
    /// refused tap is heard as the error sound alone and the release of a drag makes no sound at all.
    /// </summary>
    public static void PlayAccepted() => BoardEffects.PlaySound(ButtonSound);

    /// <summary>Builds the groups from the level table; every group starts folded one physics step later.</summary>
    public void CreateLevelGroup()
    {
        Bind();
        var groups = SplitGroup();
        if (groups.Count > 0)
        {
            LocalDataManager.SetBool(LevelGroupDetalItem.OpenKey(groups[0][0]), true);
        }

        AddGroups(groups, 0);
        if (m_bar is not null)
        {
            m_bar.Value = 1f;
        }

        Arrange();
    }

    /// <summary>Levels joined the table (a level pack arrived): the groups not yet on the screen are added.</summary>
    public void OnLevelsAdded(object? payload)
    {
        AddGroups(SplitGroup(), m_groups.Count);
        Arrange();
    }

    private void AddGroups(List<List<string>> groups, int from)
    {
        if (from > 0 && from < groups.Count)
        {
            m_groups[from - 1].m_isLast = false;
        }

        for (var g = from; g < groups.Count; g++)
        {
            var header = GameBegin.LoadUnder(GroupTemplate, m_content);
            var gridObj = GameBegin.LoadUnder(GridTemplate, m_content);
            var item = header?.GetComponent<LevelGroupItem>();
            var grid = gridObj?.GetComponent<LevelGroupDetal>();
            if (item is null || grid is null)
            {
                header?.Destroy();
                gridObj?.Destroy();
                continue;
            }

            m_gos.Add(gridObj!);
            m_groups.Add(item);
            grid.OnInit(groups[g]);
            item.OnInit(groups[g], grid, m_bar, g == groups.Count - 1);
            DelayFunction.Static_RunFunctionForFixed(() => gridObj!.SetActive(false), gridObj, 1);
        }
    }

    /// <summary>The height of every shown header and grid stacked, spacing included.</summary>
    public float ContentHeight()
    {
        if (m_content is null)
        {
            return 0f;
        }

        var total = 0f;
        var shown = 0;
        foreach (var child in m_content.Children)
        {
            if (child.ActiveSelf && !child.IsDestroyPending)
            {
                total += child.Size.Y;
                shown++;
            }
        }

        return total + (Math.Max(0, shown - 1) * Spacing);
    }

    /// <summary>How far the list is scrolled down from its start, from the bar (1 = start, 0 = end).</summary>
    public float ScrollOffset()
    {
        var free = MathF.Max(0f, ContentHeight() - (m_viewTop - m_viewBottom));
        return (1f - (m_bar?.Value ?? 1f)) * free;
    }

    /// <summary>Stacks the shown headers and grids from the top of the band, moved up by the scroll offset.</summary>
    public void Arrange()
    {
        Bind();
        FitToCanvas();
        if (m_content is null)
        {
            return;
        }

        var height = ContentHeight();
        var view = m_viewTop - m_viewBottom;
        if (m_bar is not null)
        {
            m_bar.HandleSize = height <= view ? 1f : view / height;
            // Nothing to scroll, nothing to show: a full-length handle only looks like a stray line.
            if (m_bar.SceneObject.ActiveSelf != height > view)
            {
                m_bar.SceneObject.SetActive(height > view);
            }
        }

        var top = m_viewTop + ScrollOffset();
        foreach (var child in m_content.Children)
        {
            if (!child.ActiveSelf || child.IsDestroyPending)
            {
                continue;
            }

            child.LocalPosition = new Vector3(0f, top - (child.Size.Y / 2f), 0f);
            top -= child.Size.Y + Spacing;
        }
    }

    /// <summary>Canvas units the pointer may travel from its press before the gesture counts as a drag.</summary>
    public const float DragThreshold = 12f;

    /// <summary>
    /// True while the current press has been dragged past <see cref="DragThreshold"/>: its release scrolls
    /// the list and must not also start a level or fold a group under the pointer.
    /// </summary>
    public bool m_isDragging;

    /// <summary>Whether a press released now ends a drag of the list on the live screen (the click is then dropped).</summary>
    public static bool IsDragging => _instance is { IsDestroyed: false, m_isDragging: true };

    /// <summary>Dragging the list moves it with the pointer (a drag up shows what lies further down).</summary>
    public void OnDrag(PointerEventData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (Vector2.Distance(data.Position, data.PressPosition) > DragThreshold)
        {
            m_isDragging = true;
        }

        var free = ContentHeight() - (m_viewTop - m_viewBottom);
        if (m_bar is null || free <= 0f)
        {
            return;
        }

        m_bar.Value -= data.Delta.Y / free;
    }

    /// <summary>The wheel: one step up shows <see cref="WheelStep"/> more of what lies above.</summary>
    public void OnScroll(PointerEventData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        ScrollBy(-data.ScrollDelta * WheelStep);
    }

    /// <summary>Scrolls just enough that <paramref name="target"/> (an entry or header of the list) lies inside the band.</summary>
    public void Reveal(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        Arrange();
        var (min, max) = App.KeyboardFocus.Bounds(target);
        if (max.Y > m_viewTop - RevealMargin)
        {
            ScrollBy(-(max.Y - (m_viewTop - RevealMargin)));
        }
        else if (min.Y < m_viewBottom + RevealMargin)
        {
            ScrollBy((m_viewBottom + RevealMargin) - min.Y);
        }

        Arrange();
    }

    /// <summary>Moves the list up by <paramref name="units"/> (down when negative), within its ends.</summary>
    public void ScrollBy(float units)
    {
        var free = ContentHeight() - (m_viewTop - m_viewBottom);
        if (m_bar is null || free <= 0f || !float.IsFinite(units))
        {
            return;
        }

        m_bar.Value -= units / free;
    }

    /// <summary>"LevelSelectPlaneReset": the headers and entries refresh themselves; the screen has nothing to do.</summary>
    public void OnReset(object? payload)
    {
    }

    protected override void OnAwake()
    {
        _instance = this;
        // The screen follows its own group: hidden while a level plays, shown again by home and back.
        SceneObject.AddComponent(new HideObjectManager { m_Event = HideEvent.关卡选择, m_List = [SceneObject] });
    }

    protected override void RegistEvent()
    {
        DispathMethod.registerEvent(Reset, OnReset);
        DispathMethod.registerEvent(ConfigManager.LevelsAddedEvent, OnLevelsAdded);
        DispathMethod.registerEvent(nameof(HideEvent.关卡选择), OnShow);
    }

    protected override void RemoveEvent()
    {
        DispathMethod.removeEvent(Reset, OnReset);
        DispathMethod.removeEvent(ConfigManager.LevelsAddedEvent, OnLevelsAdded);
        DispathMethod.removeEvent(nameof(HideEvent.关卡选择), OnShow);
    }

    // Clicks arrive in the input phase, before this: a drag's release has been seen by then.
    protected override void Update()
    {
        if (!Host.Input.PointerHeld)
        {
            m_isDragging = false;
        }
    }

    protected override void LateUpdate() => Arrange();

    protected override void Destroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }

    internal static void ResetForTests() => _instance = null;

    // Shown again over a level: drawn last under the UI root, so the board and its bars stay underneath.
    private void OnShow(object? payload)
    {
        if (payload is true && !SceneObject.IsDestroyPending)
        {
            SceneObject.SetAsLastSibling();
        }
    }

    // Bound on first use, not on creation: a template's components are attached parent first, so the
    // children's widgets do not exist yet when this component is made.
    private void Bind()
    {
        if (bound)
        {
            return;
        }

        bound = true;
        var obj = SceneObject;
        m_content ??= obj.Find("Content") ?? obj;
        m_bar ??= obj.Find("Scrollbar")?.GetComponent<Scrollbar>();
        if (m_bar is not null && m_bar.Handle is null)
        {
            m_bar.Handle = m_bar.SceneObject.Find("Handle");
        }

    }

    /// <summary>
    /// Takes the UI root's size: the backdrop fills it, the title and the bands sit at its top and bottom
    /// edges, and the list's band grows with a taller screen. Only redone when the root's size changes.
    /// </summary>
    private void FitToCanvas()
    {
        var obj = SceneObject;
        var canvas = obj.Parent?.Size ?? new System.Numerics.Vector2(CanvasFit.ReferenceWidth, CanvasFit.ReferenceHeight);
        if (canvas.X <= 0f || canvas.Y <= 0f || canvas == fittedFor)
        {
            return;
        }

        fittedFor = canvas;
        var half = canvas.Y / 2f;
        m_viewTop = half - TitleBand;
        m_viewBottom = -half + BottomBand;
        obj.Size = canvas;
        if (obj.Find("Background") is { } background)
        {
            background.Size = canvas;
        }

        if (obj.Find("Title") is { } title)
        {
            title.LocalPosition = new Vector3(0f, half - (TitleBand / 2f) + 2f, 0f);
        }

        Place(obj.Find("TopCover"), new Vector2(canvas.X, TitleBand), half - (TitleBand / 2f));
        Place(obj.Find("BottomCover"), new Vector2(canvas.X, BottomBand), -half + (BottomBand / 2f));
        if (m_bar is not null)
        {
            var bar = m_bar.SceneObject;
            bar.Size = new Vector2(bar.Size.X, m_viewTop - m_viewBottom);
            bar.LocalPosition = new Vector3(MathF.Min(canvas.X / 2f, 360f) - 12f, (m_viewTop + m_viewBottom) / 2f, 0f);
        }

        // The top and bottom bands show the same part of the background picture as the backdrop, so the
        // list scrolling under them looks cut off at the band's edge.
        CoverWithBackdrop(obj.Find("TopCover"), canvas);
        CoverWithBackdrop(obj.Find("BottomCover"), canvas);
    }

    private static void Place(SceneObject? obj, Vector2 size, float y)
    {
        if (obj is not null)
        {
            obj.Size = size;
            obj.LocalPosition = new Vector3(0f, y, 0f);
        }
    }

    private static void CoverWithBackdrop(SceneObject? cover, Vector2 canvas)
    {
        var image = cover?.GetComponent<Image>();
        var bg = LoadManager.LoadSprite("bg");
        if (image is null || bg is null)
        {
            return;
        }

        // Canvas rectangle of the band → pixel rectangle of the picture stretched over the canvas (origin top left).
        var sx = bg.Source.Width / canvas.X;
        var sy = bg.Source.Height / canvas.Y;
        var size = cover!.Size;
        var left = (cover.LocalPosition.X - (size.X / 2f) + (canvas.X / 2f)) * sx;
        var top = ((canvas.Y / 2f) - (cover.LocalPosition.Y + (size.Y / 2f))) * sy;
        image.Sprite = new Engine.Rendering.Sprite(
            "bg-band",
            bg.Texture,
            new Engine.Rendering.PixelRect(bg.Source.X + (int)MathF.Round(left), bg.Source.Y + (int)MathF.Round(top), (int)MathF.Round(size.X * sx), (int)MathF.Round(size.Y * sy)));
        image.Color = Engine.Rendering.Color.White;
    }
}
