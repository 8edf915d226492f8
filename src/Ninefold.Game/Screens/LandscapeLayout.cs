using System.Numerics;
using Ninefold.Engine.Scene;
using Ninefold.Game.Core;
using Ninefold.Game.Rules;

namespace Ninefold.Game.Screens;

/// <summary>
/// Rearranges the in-game bars for a landscape window: the top bar's content (settings, level, moves,
/// score, score bar, goals) stacked in a column left of the board, the booster buttons in a column right
/// of it, the booster use panel over the board, and the board centred in the height. Each part's portrait
/// place is remembered the first time it is moved, so a window turned back to portrait gets today's layout
/// exactly. Runs after the canvas fit of the frame; does nothing while the shape is unchanged.
/// </summary>
public sealed class LandscapeLayout : MyBehaviour
{
    /// <summary>Distance of each column's centre from the board's centre (canvas units).</summary>
    public const float SideX = 480f;

    /// <summary>Width of each column.</summary>
    public const float ColumnWidth = 300f;

    /// <summary>Vertical pitch of the booster buttons in their column.</summary>
    public const float ButtonPitch = 128f;

    // The board container waits this far aside until a level is laid out on it.
    private const float ParkedX = 5000f;

    private float panelLift;
    private int panelIndex = -1;
    private SceneObject? usePanel;
    private SceneObject? panelArea;
    private readonly Dictionary<SceneObject, (Vector3 Position, Vector2 Size, Vector3 Scale)> portrait = [];
    private (bool Landscape, Vector2 Size, SceneObject? Top, SceneObject? Bottom)? done;

    // Top bar parts in the column: path, centre (from the column's top edge), size (null: keep), scale.
    private static readonly (string Path, Vector2 At, Vector2? Size, float Scale)[] TopColumn =
    [
        ("Bg", new(0f, -300f), new(ColumnWidth, 580f), 1f),
        ("Setting", new(-104f, -56f), null, 1f),
        ("Level", new(38f, -56f), null, 1f),
        ("MovesRing", new(0f, -178f), null, 1f),
        ("Score", new(0f, -272f), new(240f, 40f), 1f),
        ("Progress", new(0f, -326f), null, 0.9f),
        ("Goals", new(0f, -460f), null, 1f),
    ];

    protected override void LateUpdate()
    {
        var canvas = UICanvas._instance;
        if (canvas is null || !IsAlive(canvas))
        {
            return;
        }

        var landscape = canvas.m_landscape;
        var size = canvas.SceneObject.Size;
        var topBar = UICanvas.topCentent?.Find("TopBar");
        var bottomBar = UICanvas.buttomCentent?.Find("BottomBar");
        FitScreens(canvas.SceneObject, landscape, size);
        if (landscape && SceneObject.IsAlive(panelArea))
        {
            KeepAboveBoard(canvas.SceneObject, panelArea!);
        }

        if (done is { } d && d.Landscape == landscape && d.Size == size && d.Top == topBar && d.Bottom == bottomBar)
        {
            return;
        }

        done = (landscape, size, topBar, bottomBar);
        if (topBar is not null)
        {
            foreach (var (path, at, partSize, scale) in TopColumn)
            {
                if (topBar.Find(path) is { } part)
                {
                    Place(part, landscape, new Vector3(at, 0f), partSize, scale);
                }
            }
        }

        usePanel ??= UICanvas.topCentent?.Find("ItemusePlane");
        if (usePanel is not null && SceneObject.IsAlive(usePanel))
        {
            PlaceUsePanel(canvas.SceneObject, usePanel, landscape, size);
        }

        if (bottomBar is not null)
        {
            // The column's centre is half the canvas above the bottom edge the area sits on.
            var middle = size.Y / 2f;
            if (bottomBar.Find("Bg") is { } bg)
            {
                Place(bg, landscape, new Vector3(0f, middle, 0f), new Vector2(176f, (ButtonPitch * 5f) + 40f), 1f);
            }

            for (var i = 0; i < 5; i++)
            {
                if (bottomBar.Find("Item" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)) is { } button)
                {
                    Place(button, landscape, new Vector3(0f, middle + ((2 - i) * ButtonPitch), 0f), null, 1f);
                }
            }
        }

        // The board: centred in the height in landscape; portrait keeps the tuning's offset.
        var offset = landscape ? -Config.AppConfigDate.Instance.CententOffset1 : 0f;
        if (GameBegin.LayoutOffsetY != offset)
        {
            GameBegin.LayoutOffsetY = offset;
            // Only a board laid out for play moves: before the first level the container waits off the canvas.
            if (GameBegin._instance is { m_grid: { } grid } board && MathF.Abs(grid.SceneObject.LocalPosition.X) < ParkedX)
            {
                board.PositionCentent();
            }
        }
    }

    /// <summary>Screens drawn smaller on a short landscape canvas so that their whole frame shows.</summary>
    public static readonly string[] FittedScreens = ["WinPlane", "OverPlane", "PausePlane", "SettingsPlane", "GuidePlane", "DevelopTools"];

    /// <summary>Room kept free above and below a fitted screen (canvas units).</summary>
    public const float ScreenMargin = 16f;

    /// <summary>
    /// The scale at which a screen whose parts reach <paramref name="halfHeight"/> above and below its centre
    /// fits a canvas <paramref name="canvasHeight"/> high: 1 when it fits already.
    /// </summary>
    public static float Static_ScreenScale(float halfHeight, float canvasHeight) =>
        halfHeight <= 0f ? 1f : MathF.Min(1f, ((canvasHeight / 2f) - ScreenMargin) / halfHeight);

    // Overlay screens come and go: each new one is measured once (its parts but the full-screen backdrop) and
    // scaled about the canvas centre; the dark backdrop still covers the canvas.
    private void FitScreens(SceneObject root, bool landscape, Vector2 size)
    {
        foreach (var screen in root.Children)
        {
            if (screen.IsDestroyPending || Array.IndexOf(FittedScreens, screen.Name) < 0)
            {
                continue;
            }

            var half = 0f;
            foreach (var part in screen.Children)
            {
                if (part.Size.Y < screen.Size.Y)
                {
                    half = MathF.Max(half, MathF.Abs(part.LocalPosition.Y) + (part.Size.Y / 2f));
                }
            }

            var scale = landscape ? Static_ScreenScale(half, size.Y) : 1f;
            if (screen.LocalScale.X != scale)
            {
                screen.LocalScale = new Vector3(scale, scale, 1f);
            }

            // The screen's own picture is its dark backdrop: drawn smaller with the screen, it is widened to
            // still reach the canvas's sides (its height is not measured above, and is ample).
            var wide = size.X / scale;
            if (screen.Size.X < wide)
            {
                screen.Size = new Vector2(wide, screen.Size.Y);
            }
        }
    }

    /// <summary>Name of the area that holds the booster use panel in landscape, drawn above the board.</summary>
    public const string PanelAreaName = "UsePanelArea";

    // Portrait: the panel lives in the top area, under the top bar, which hides it at rest. Landscape: the
    // board fills the height and must stay tappable, so the panel goes to the left column, re-laid out to the
    // column's width (picture and name on top, what it does below), in an area of its own drawn above the
    // board and the column; it rests above the top edge and its slide brings it down over the column's top
    // (the level and the moves, which an armed booster does not change).
    private void PlaceUsePanel(SceneObject root, SceneObject panel, bool landscape, Vector2 size)
    {
        Remember(panel);
        if (panelIndex < 0 && panel.Parent == UICanvas.topCentent)
        {
            panelIndex = panel.SiblingIndex;
        }

        var p = panel.LocalPosition;
        var lift = landscape ? PanelRestY - portrait[panel].Position.Y : 0f;
        var y = p.Y - panelLift + lift;
        panelLift = lift;
        foreach (var (path, at, partSize, font) in PanelColumn)
        {
            if (panel.Find(path) is not { } part)
            {
                continue;
            }

            Place(part, landscape, new Vector3(at, 0f), partSize, 1f);
            if (font <= 0f)
            {
                continue;
            }

            foreach (var child in part.Children)
            {
                Place(child, landscape, Vector3.Zero, partSize, 1f);
                if (child.GetComponent<Engine.UI.Text>() is { } text)
                {
                    designFont.TryAdd(text, text.FontSize);
                    text.FontSize = landscape ? font : designFont[text];
                }
            }
        }

        if (landscape)
        {
            if (!SceneObject.IsAlive(panelArea))
            {
                panelArea = root.CreateChild(PanelAreaName);
            }

            panelArea!.LocalPosition = new Vector3(-SideX, size.Y / 2f, 0f);
            panelArea.Size = new Vector2(ColumnWidth, 0f);
            if (panel.Parent != panelArea)
            {
                panel.SetParent(panelArea);
            }

            panel.LocalPosition = new Vector3(0f, y, p.Z);
            KeepAboveBoard(root, panelArea);
            return;
        }

        // Back in the top area at its old place among the bar's parts: the top bar, made after it, covers it at rest.
        if (UICanvas.topCentent is { } top && panel.Parent != top)
        {
            panel.SetParent(top);
            if (panelIndex >= 0)
            {
                panel.SetSiblingIndex(panelIndex);
            }
        }

        panel.LocalPosition = new Vector3(portrait[panel].Position.X, y, p.Z);
    }

    /// <summary>Where the use panel's root rests in landscape, from the column's top edge: its picture frame just out of view.</summary>
    public const float PanelRestY = 160f;

    // The use panel's parts in the column: path, centre, size, and the font size of the texts below it.
    private static readonly (string Path, Vector2 At, Vector2? Size, float Font)[] PanelColumn =
    [
        ("Panel", new(0f, -45f), new(ColumnWidth - 10f, 220f), 0f),
        ("Panel/Icon", new(-92f, 50f), new(80f, 80f), 0f),
        ("Panel/Titles", new(42f, 50f), new(180f, 44f), 30f),
        ("Panel/Descriptions", new(0f, -46f), new(272f, 72f), 21f),
    ];

    private readonly Dictionary<Engine.UI.Text, float> designFont = [];

    // The board's containers (its grid, the seven cell layers, the effects) and the areas may be made after
    // the panel's area: it moves to just after the last of them, still before any screen opened later.
    private static void KeepAboveBoard(SceneObject root, SceneObject area)
    {
        var children = root.Children;
        var last = -1;
        for (var i = 0; i < children.Count; i++)
        {
            var name = children[i].Name;
            if (name.StartsWith("Canvas@", StringComparison.Ordinal) || name.StartsWith("Grid@", StringComparison.Ordinal)
                || name is UICanvas.TopName or UICanvas.BottomName)
            {
                last = i;
            }
        }

        var at = IndexOf(children, area);
        if (at >= 0 && at < last)
        {
            area.SetSiblingIndex(last);
        }
    }

    private static int IndexOf(ListView<SceneObject> list, SceneObject item)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] == item)
            {
                return i;
            }
        }

        return -1;
    }

    private void Remember(SceneObject part)
    {
        if (!portrait.ContainsKey(part))
        {
            portrait[part] = (part.LocalPosition, part.Size, part.LocalScale);
        }
    }

    private void Place(SceneObject part, bool landscape, Vector3 at, Vector2? size, float scale)
    {
        Remember(part);
        var home = portrait[part];
        if (!landscape)
        {
            (part.LocalPosition, part.Size, part.LocalScale) = home;
            return;
        }

        part.LocalPosition = new Vector3(at.X, at.Y, home.Position.Z);
        part.Size = size ?? home.Size;
        part.LocalScale = new Vector3(scale, scale, 1f);
    }
}
