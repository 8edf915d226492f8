using System.Numerics;
using Ninefold.Engine.Input;
using Ninefold.Engine.Rendering;
using Ninefold.Engine.Scene;
using Ninefold.Engine.UI;
using Ninefold.Game.Board;
using Ninefold.Game.Core;
using Ninefold.Game.Rules;
using Ninefold.Game.Screens;

namespace Ninefold.Game.App;

/// <summary>
/// Keyboard play and the pointer's highlights, for every screen without the screen knowing of it.
/// <para>The focus scope is the top screen under the UI root (see <see cref="GameExitManager.TopScreen"/>),
/// or, with none, the level on the board. On a screen, Tab and Shift+Tab step through its buttons in
/// reading order, the arrows move to the nearest button in their direction, and Enter or Space presses
/// the focused one; a focused slider moves with Left and Right. The focus starts on the screen's <see cref="IDefaultFocus"/> button or else its
/// first. Over a level, the arrows move a cursor across the board's cells and Enter or Space taps the
/// cell under it exactly as a click does; Tab steps from the board through the buttons of the top and
/// bottom bars (the booster bar among them) and back, and from a bar's button the arrows move along the
/// bars or back onto the board, whichever is nearer that way.</para>
/// <para>Drawn over everything: a ring around the focused button or the cursor's cell while the keyboard
/// is in use (moving the mouse hides them), a glow on the button under the pointer, and a light over the
/// group a tap would clear, under the pointer or the cursor.</para>
/// </summary>
public sealed class KeyboardFocus : MyBehaviour, IDrawable
{
    /// <summary>Name of the root object that carries this component (drawn after the UI root).</summary>
    public const string ObjectName = "KeyboardFocus";

    /// <summary>The cell the cursor starts on: the middle of the 9 × 9 board.</summary>
    public const int StartCell = 40;

    /// <summary>Canvas units two button centres may differ in height and still count as one row.</summary>
    public const float RowTolerance = 16f;

    private static readonly Color RingOuter = Color.FromHex("#1D3C8CE6");
    private static readonly Color RingInner = Color.FromHex("#FFD84AFF");
    private static readonly Color CursorInner = Color.FromHex("#FFFFFFFF");

    private readonly List<Component> buttons = [];
    private object? scope;
    private Component? focused;
    private Vector2 lastPointer = new(float.NaN, float.NaN);
    private Engine.Hosting.GameHost? host;
    private object? levelSeen;

    // Set while the focus is the screen's default, not the player's choice: a default bound late (on the
    // screen's first frame) still takes over.
    private bool focusIsDefault;

    /// <summary>The one live instance, or null.</summary>
    public static KeyboardFocus? Live { get; private set; }

    /// <summary>True while the keyboard is in use: the focus ring and the board cursor show.</summary>
    public bool KeyboardMode { get; private set; }

    /// <summary>The focused button or slider; null over a level means the board (its cursor) has the focus.</summary>
    public Component? Focused => focused is not null && Usable(focused) ? focused : null;

    /// <summary>Index of the cell under the board cursor (into the board's cells, row by row from the bottom left).</summary>
    public int Cursor { get; private set; } = StartCell;

    /// <summary>True while the focus scope is the level on the board (no screen over it).</summary>
    public bool OnBoard => scope is LevelScope;

    /// <summary>The buttons and sliders of the current scope in reading order (top row first, left to right).</summary>
    public IReadOnlyList<Component> Buttons => buttons;

    /// <summary>Share of a slider's range one Left or Right press moves it.</summary>
    public const float SliderStep = 0.1f;

    internal static void ResetForTests() => Live = null;

    /// <summary>Reading order of buttons: rows from the top (centres within <see cref="RowTolerance"/> share a row), then left to right.</summary>
    public static void SortReadingOrder(List<Component> list) => SortReadingOrder(list, new Dictionary<Component, Vector2>(list?.Count ?? 0), null);

    // With the centres' table given (emptied first) and, when given, a comparison over it made once.
    private static void SortReadingOrder(List<Component> list, Dictionary<Component, Vector2> centres, Comparison<Component>? byCentres)
    {
        ArgumentNullException.ThrowIfNull(list);
        centres.Clear();
        foreach (var c in list)
        {
            centres[c] = Centre(c.SceneObject);
        }

        list.Sort(byCentres ?? ((a, b) => ReadingOrder(centres, a, b)));
    }

    private static int ReadingOrder(Dictionary<Component, Vector2> centres, Component a, Component b)
    {
        var pa = centres[a];
        var pb = centres[b];
        if (MathF.Abs(pa.Y - pb.Y) > RowTolerance)
        {
            return pb.Y.CompareTo(pa.Y);
        }

        return pa.X.CompareTo(pb.X);
    }

    // The refresh's sort: its table of centres and its comparison, made once.
    private readonly Dictionary<Component, Vector2> refreshCentres = [];
    private Comparison<Component>? refreshOrder;

    /// <summary>
    /// Of <paramref name="candidates"/>, the one nearest <paramref name="from"/> in <paramref name="direction"/>
    /// (distance along it plus twice the distance across it), or -1 when none lies that way.
    /// </summary>
    public static int Nearest(Vector2 from, Vector2 direction, IReadOnlyList<Vector2> candidates)
    {
        ArgumentNullException.ThrowIfNull(candidates);
        return Nearest((from, from), direction, [.. candidates.Select(c => (c, c))]);
    }

    /// <summary>
    /// Of the <paramref name="candidates"/> (canvas rectangles), the one nearest <paramref name="from"/> in
    /// <paramref name="direction"/>, or -1 when none lies that way. Along the direction the distance runs
    /// between centres; across it, it is the gap between the two rectangles, 0 where they overlap, so from
    /// a wide control (a group's header) every entry under it lies straight that way, and from any entry
    /// the header above or below does. Candidates equally near go by reading order, the list's order: Down
    /// and Right take the first of them, Up and Left the last, so Down from a header lands on its group's
    /// first entry and Up from the next header on the last.
    /// </summary>
    public static int Nearest((Vector2 Min, Vector2 Max) from, Vector2 direction, IReadOnlyList<(Vector2 Min, Vector2 Max)> candidates)
    {
        ArgumentNullException.ThrowIfNull(candidates);
        var backwards = direction.X < 0f || direction.Y > 0f;
        var across = new Vector2(MathF.Abs(direction.Y), MathF.Abs(direction.X));
        var start = (from.Min + from.Max) / 2f;
        var best = -1;
        var bestScore = float.MaxValue;
        for (var i = 0; i < candidates.Count; i++)
        {
            var (min, max) = candidates[i];
            var along = Vector2.Dot(((min + max) / 2f) - start, direction);
            if (along <= 1f)
            {
                continue;
            }

            var gap = MathF.Max(0f, MathF.Max(Vector2.Dot(min, across) - Vector2.Dot(from.Max, across), Vector2.Dot(from.Min, across) - Vector2.Dot(max, across)));
            var score = along + (2f * gap);
            if (score < bestScore - TieTolerance || (backwards && score <= bestScore + TieTolerance))
            {
                bestScore = MathF.Min(score, bestScore);
                best = i;
            }
        }

        return best;
    }

    // Canvas units two move scores may differ by and still count as equally near.
    private const float TieTolerance = 0.5f;

    /// <summary>The centre of an object in canvas units.</summary>
    public static Vector2 Centre(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var (min, max) = Bounds(obj);
        return (min + max) / 2f;
    }

    /// <summary>The canvas rectangle an object covers (its size around its pivot, through its world transform).</summary>
    public static (Vector2 Min, Vector2 Max) Bounds(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var world = obj.WorldMatrix;
        var size = obj.Size;
        var lo = -obj.Pivot * size;
        var hi = lo + size;
        var a = Vector2.Transform(lo, world);
        var b = Vector2.Transform(hi, world);
        var c = Vector2.Transform(new Vector2(lo.X, hi.Y), world);
        var d = Vector2.Transform(new Vector2(hi.X, lo.Y), world);
        return (Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    /// <summary>
    /// The rectangle the focus ring goes around: the object's own, and for a slider also its knob wherever it
    /// can stand (the knob's centre travels the whole track, so at either end half of it stands outside).
    /// </summary>
    public static (Vector2 Min, Vector2 Max) RingBounds(SceneObject obj)
    {
        var (min, max) = Bounds(obj);
        if (obj.GetComponent<Slider>() is { Handle: { } handle } && SceneObject.IsAlive(handle) && handle.ActiveInHierarchy)
        {
            var (knobMin, knobMax) = Bounds(handle);
            var half = (knobMax.X - knobMin.X) / 2f;
            min = new Vector2(min.X - half, MathF.Min(min.Y, knobMin.Y));
            max = new Vector2(max.X + half, MathF.Max(max.Y, knobMax.Y));
        }

        return (min, max);
    }

    /// <summary>Moves the focus as the key would and presses or taps on Enter or Space; true when the key did something.</summary>
    public bool HandleKey(Key key, bool shift)
    {
        Refresh();
        switch (key)
        {
            case Key.Tab:
                KeyboardMode = true;
                Step(shift ? -1 : 1);
                return true;
            case Key.Left or Key.Right or Key.Up or Key.Down:
                // Coming from the mouse, the first arrow puts the cursor on the cell under the pointer.
                if (!KeyboardMode && scope is LevelScope && HoveredCell() is { } hovered && OnBoardCell(hovered)
                    && GameBegin._instance is { } board && board.m_PositionItem.IndexOf(hovered) is var at and >= 0)
                {
                    KeyboardMode = true;
                    focused = null;
                    Cursor = at;
                    return true;
                }

                KeyboardMode = true;
                Move(key switch
                {
                    Key.Left => -Vector2.UnitX,
                    Key.Right => Vector2.UnitX,
                    Key.Up => Vector2.UnitY,
                    _ => -Vector2.UnitY,
                });
                return true;
            case Key.Enter or Key.Space:
                KeyboardMode = true;
                return Activate();
            default:
                return false;
        }
    }

    /// <summary>The board cell under the cursor, or null without a board.</summary>
    public PositionItem? CursorCell() =>
        GameBegin._instance is { } board && Cursor >= 0 && Cursor < board.m_PositionItem.Count ? board.m_PositionItem[Cursor] : null;

    /// <summary>Puts the cursor on a cell (tests and tools); a cell off the board is refused.</summary>
    public bool PlaceCursor(int index)
    {
        if (GameBegin._instance is not { } board || index < 0 || index >= board.m_PositionItem.Count || !OnBoardCell(board.m_PositionItem[index]))
        {
            return false;
        }

        Cursor = index;
        return true;
    }

    public void Draw(DrawList list, in Matrix4x4 world)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (host is null)
        {
            return;
        }

        var board = GameBegin._instance;
        if (OnBoard && board is not null && !PauseClock.IsPaused)
        {
            var cell = KeyboardMode ? CursorCell() : HoveredCell();
            if (cell is not null && board.isClickable && !board.isGameStop)
            {
                foreach (var member in TapGroup(board, cell))
                {
                    Glow(list, member.m_content?.m_Icon, 0.3f);
                }
            }

            if (KeyboardMode && focused is null && CursorCell() is { } at)
            {
                Ring(list, at.SceneObject, CursorInner, 2f);
            }
        }

        if (!KeyboardMode && HoveredButton() is { } hovered)
        {
            Glow(list, hovered.SceneObject.GetComponent<Image>(), 0.18f);
        }

        if (KeyboardMode && Focused is { } button)
        {
            Glow(list, button.SceneObject.GetComponent<Image>(), 0.22f);
            Ring(list, button.SceneObject, RingInner, 6f);
        }
    }

    protected override void OnAwake()
    {
        Live = this;
        host = Host;
    }

    protected override void Destroy()
    {
        if (Live == this)
        {
            Live = null;
        }
    }

    protected override void Update()
    {
        var input = Host.Input;
        if (input.PointerPosition != lastPointer)
        {
            // The first position is only where the pointer was found, not a move of the player's.
            if (!float.IsNaN(lastPointer.X))
            {
                KeyboardMode = false;
            }

            lastPointer = input.PointerPosition;
        }

        // The scope is followed every frame; its buttons are gathered again only while the keyboard is in
        // use (the ring shows, and a default bound on a screen's first frame takes over) or a key needs them.
        if (KeyboardMode || ScopeNow() != scope)
        {
            Refresh();
        }

        var shift = input.IsHeld(Key.Shift);

        // The back key is keyboard use too: the screen it opens shows its focus at once.
        if (input.WasPressed(Key.Escape))
        {
            KeyboardMode = true;
        }

        foreach (var key in NavigationKeys)
        {
            if (input.WasPressed(key))
            {
                HandleKey(key, shift);
            }
        }
    }

    private static readonly Key[] NavigationKeys = [Key.Tab, Key.Left, Key.Right, Key.Up, Key.Down, Key.Enter, Key.Space];

    // The scope as the scene stands now, its buttons, and a focus that is still usable.
    private object? ScopeNow() =>
        GameExitManager.TopScreen(GameBegin.UiRoot(Host)) is { } screen ? screen : GameExitManager.LevelOnBoard() ? LevelScope.Instance : null;

    private void Refresh()
    {
        var screen = GameExitManager.TopScreen(GameBegin.UiRoot(Host));
        object? now = screen is not null ? screen : GameExitManager.LevelOnBoard() ? LevelScope.Instance : null;
        if (!Equals(now, scope))
        {
            scope = now;
            focused = null;
        }

        buttons.Clear();
        if (screen is not null)
        {
            Collect(screen, buttons);
        }
        else if (scope is LevelScope)
        {
            Collect(UICanvas.topCentent, buttons);
            Collect(UICanvas.buttomCentent, buttons);
        }

        SortReadingOrder(buttons, refreshCentres, refreshOrder ??= (a, b) => ReadingOrder(refreshCentres, a, b));
        refreshCentres.Clear();
        if (focused is not null && !buttons.Contains(focused))
        {
            focused = null;
        }

        if (screen is not null && (focused is null || focusIsDefault))
        {
            focused = DefaultOf(screen);
            focusIsDefault = true;
        }

        // A new level puts the cursor back in the middle (or the nearest cell of the board).
        var level = GameBegin._instance?.levelConfig;
        if (scope is LevelScope && !ReferenceEquals(level, levelSeen))
        {
            levelSeen = level;
            Cursor = StartCell;
        }

        if (scope is LevelScope && CursorCell() is { } cell && !OnBoardCell(cell))
        {
            MoveCursorTo(Centre(cell.SceneObject), Vector2.Zero);
        }
    }

    private Component? DefaultOf(SceneObject screen)
    {
        foreach (var c in screen.Components)
        {
            if (c is IDefaultFocus { DefaultFocus: { } preferred } && buttons.Contains(preferred))
            {
                return preferred;
            }
        }

        return buttons.Count > 0 ? buttons[0] : null;
    }

    private void Step(int by)
    {
        if (scope is LevelScope)
        {
            // The board is one stop of the ring, before the first button.
            var at = focused is null ? -1 : buttons.IndexOf(focused);
            var count = buttons.Count + 1;
            var next = ((at + 1 + by) % count + count) % count;
            focused = next == 0 ? null : buttons[next - 1];
            focusIsDefault = false;
            return;
        }

        if (buttons.Count == 0)
        {
            return;
        }

        var i = focused is null ? -1 : buttons.IndexOf(focused);
        i = i < 0 ? (by > 0 ? 0 : buttons.Count - 1) : ((i + by) % buttons.Count + buttons.Count) % buttons.Count;
        SetFocus(buttons[i]);
    }

    private void Move(Vector2 direction)
    {
        if (scope is LevelScope)
        {
            focusIsDefault = false;
            if (focused is null)
            {
                if (CursorCell() is { } cell)
                {
                    MoveCursorTo(Centre(cell.SceneObject), direction);
                }

                return;
            }

            // From a bar's button the arrows go to the nearest button that way, or back to the board
            // (its cursor's cell) when that is nearer.
            var targets = buttons.Select(b => Bounds(b.SceneObject)).ToList();
            if (CursorCell() is { } at)
            {
                var cell = Centre(at.SceneObject);
                targets.Add((cell, cell));
            }

            var next = Nearest(Bounds(focused.SceneObject), direction, targets);
            if (next >= 0)
            {
                focused = next < buttons.Count ? buttons[next] : null;
            }

            return;
        }

        if (buttons.Count == 0)
        {
            return;
        }

        if (focused is null)
        {
            SetFocus(buttons[0]);
            return;
        }

        // Left and Right move a focused slider; Up and Down leave it.
        if (focused is Slider slider && direction.Y == 0f)
        {
            var step = slider.WholeNumbers ? 1f : (slider.MaxValue - slider.MinValue) * SliderStep;
            slider.Value += direction.X * step;
            return;
        }

        var best = Nearest(Bounds(focused.SceneObject), direction, [.. buttons.Select(b => Bounds(b.SceneObject))]);
        if (best >= 0)
        {
            SetFocus(buttons[best]);
        }
    }

    private void SetFocus(Component button)
    {
        focused = button;
        focusIsDefault = false;
        if (scope is SceneObject screen && screen.GetComponent<LevelSelectPlane>() is { } list)
        {
            list.Reveal(button.SceneObject);
        }
    }

    // Direction zero: the nearest cell of the board to the point.
    private void MoveCursorTo(Vector2 from, Vector2 direction)
    {
        if (GameBegin._instance is not { } board)
        {
            return;
        }

        var cells = new List<int>();
        var centres = new List<Vector2>();
        for (var i = 0; i < board.m_PositionItem.Count; i++)
        {
            if (OnBoardCell(board.m_PositionItem[i]))
            {
                cells.Add(i);
                centres.Add(Centre(board.m_PositionItem[i].SceneObject));
            }
        }

        if (direction == Vector2.Zero)
        {
            var nearest = -1;
            var distance = float.MaxValue;
            for (var i = 0; i < centres.Count; i++)
            {
                var d = Vector2.DistanceSquared(centres[i], from);
                if (d < distance)
                {
                    distance = d;
                    nearest = i;
                }
            }

            if (nearest >= 0)
            {
                Cursor = cells[nearest];
            }

            return;
        }

        var best = Nearest(from, direction, centres);
        if (best >= 0)
        {
            Cursor = cells[best];
        }
    }

    private bool Activate()
    {
        if (focused is not null && Usable(focused))
        {
            (focused as Button)?.Press();
            return focused is Button;
        }

        if (scope is LevelScope && !PauseClock.IsPaused && CursorCell() is { } cell && OnBoardCell(cell)
            && cell.SceneObject.GetComponent<Button>() is { } tap)
        {
            tap.Press();
            return true;
        }

        return false;
    }

    private static bool OnBoardCell(PositionItem cell) =>
        !PositionItem.IsOffBoard(cell) && cell.SceneObject.ActiveInHierarchy && !cell.IsDestroyed;

    // An invisible button (a clear picture: a hidden tap area) is left to those who know where it is.
    private static bool Usable(Component target) =>
        target is Button { Interactable: true } or Slider { Interactable: true }
        && target.IsActiveAndEnabled && !target.SceneObject.IsDestroyPending
        && target.SceneObject.Size.X > 0f && target.SceneObject.Size.Y > 0f
        && target.SceneObject.GetComponent<Image>() is not { Color.A: <= 0f };

    private static void Collect(SceneObject? root, List<Component> into)
    {
        if (root is null || !root.ActiveSelf || root.IsDestroyPending || root.IsDestroyed)
        {
            return;
        }

        if ((root.GetComponent<Button>() ?? (Component?)root.GetComponent<Slider>()) is { } target && Usable(target) && root.GetComponent<PositionItem>() is null)
        {
            into.Add(target);
        }

        foreach (var child in root.Children)
        {
            Collect(child, into);
        }
    }

    // What a tap on the cell would clear: its group of two or more plain cubes, or the cell alone
    // (a special piece, or any cell while a booster is armed).
    private static IEnumerable<PositionItem> TapGroup(GameBegin board, PositionItem cell)
    {
        if (board.m_UISkill == UISkillType.none && board.m_DicItemToList.TryGetValue(cell, out var group))
        {
            return group.Count >= 2 ? group : [];
        }

        return cell.m_content is { m_type: ItemType.Prop } || board.m_UISkill != UISkillType.none ? [cell] : [];
    }

    private PositionItem? HoveredCell()
    {
        for (var node = host?.Events.Hovered; node is not null; node = node.Parent)
        {
            if (node.GetComponent<PositionItem>() is { } cell)
            {
                return cell;
            }
        }

        return null;
    }

    private Button? HoveredButton()
    {
        for (var node = host?.Events.Hovered; node is not null; node = node.Parent)
        {
            if (node.GetComponent<PositionItem>() is not null)
            {
                return null;
            }

            if (node.GetComponent<Button>() is { } button)
            {
                return Usable(button) ? button : null;
            }
        }

        return null;
    }

    // The picture drawn again, added onto itself: the exact shape brightened.
    private static void Glow(DrawList list, Image? image, float strength)
    {
        if (image is null || !image.IsActiveAndEnabled || image.Sprite is null)
        {
            return;
        }

        var obj = image.SceneObject;
        var size = obj.Size == Vector2.Zero ? image.Sprite.Size : obj.Size;
        list.Add(new DrawCommand
        {
            Kind = DrawKind.Quad,
            World = obj.WorldMatrix,
            Size = size,
            Pivot = obj.Pivot,
            Color = Color.White.WithAlpha(strength),
            Sprite = image.Sprite,
            Additive = true,
            Source = obj,
        });
    }

    // A frame of plain bars around the object: a dark edge outside a light one, seen on any background.
    private static void Ring(DrawList list, SceneObject target, Color inner, float gap)
    {
        var (min, max) = RingBounds(target);
        min -= new Vector2(gap);
        max += new Vector2(gap);
        Frame(list, min - new Vector2(3f), max + new Vector2(3f), 4f, RingOuter, target);
        Frame(list, min, max, 5f, inner, target);
    }

    private static void Frame(DrawList list, Vector2 min, Vector2 max, float thickness, Color color, SceneObject source)
    {
        var w = max.X - min.X;
        var h = max.Y - min.Y;
        Bar(list, new Vector2((min.X + max.X) / 2f, max.Y - (thickness / 2f)), new Vector2(w, thickness), color, source);
        Bar(list, new Vector2((min.X + max.X) / 2f, min.Y + (thickness / 2f)), new Vector2(w, thickness), color, source);
        Bar(list, new Vector2(min.X + (thickness / 2f), (min.Y + max.Y) / 2f), new Vector2(thickness, h - (2f * thickness)), color, source);
        Bar(list, new Vector2(max.X - (thickness / 2f), (min.Y + max.Y) / 2f), new Vector2(thickness, h - (2f * thickness)), color, source);
    }

    private static void Bar(DrawList list, Vector2 centre, Vector2 size, Color color, SceneObject source) =>
        list.Add(new DrawCommand
        {
            Kind = DrawKind.Quad,
            World = Matrix4x4.CreateTranslation(centre.X, centre.Y, 0f),
            Size = size,
            Pivot = new Vector2(0.5f, 0.5f),
            Color = color,
            Source = source,
        });

    private sealed class LevelScope
    {
        public static readonly LevelScope Instance = new();
    }
}
