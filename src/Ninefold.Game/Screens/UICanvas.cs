using System.Numerics;
using Ninefold.Engine.Scene;
using Ninefold.Game.Core;

namespace Ninefold.Game.Screens;

/// <summary>
/// The UI root: every screen is created under it, the top bar and the use panel under its top area, the
/// booster bar under its bottom area. The areas are found by name among the root's descendants on first
/// use and then kept. Without a root, <see cref="transf"/> is null and screens become root objects.
/// </summary>
public sealed class UICanvas : MyBehaviour
{
    public const string TopName = "TopCentent";
    public const string BottomName = "BottomCentent";

    private SceneObject? _topCentent;
    private SceneObject? _buttomCentent;

    /// <summary>The one UI root of the run.</summary>
    public static UICanvas? _instance { get; private set; }

    /// <summary>True while the canvas is laid out for a window wider than tall.</summary>
    public bool m_landscape;

    /// <summary>True while the live UI root is laid out for landscape.</summary>
    public static bool IsLandscape => Live?.m_landscape == true;

    /// <summary>A picture that covers the whole canvas (the play field's backdrop); resized with it.</summary>
    public SceneObject? m_backdrop;

    /// <summary>The root's object, or null when there is no UI root.</summary>
    public static SceneObject? transf => Live?.SceneObject;

    /// <summary>The top content area, or null.</summary>
    public static SceneObject? topCentent => Live?.Area(ref Live._topCentent, TopName);

    /// <summary>The bottom content area, or null.</summary>
    public static SceneObject? buttomCentent => Live?.Area(ref Live._buttomCentent, BottomName);

    private static UICanvas? Live => _instance is { } c && IsAlive(c) && !c.SceneObject.IsDestroyPending ? c : null;

    /// <summary>
    /// Gives the root a new canvas size: the top area goes to the top edge, the bottom area to the bottom
    /// edge, the backdrop covers it all. Everything else keeps its place relative to the centre.
    /// </summary>
    public void Fit(Vector2 size, bool landscape = false)
    {
        SceneObject.Size = size;
        m_landscape = landscape;
        if (Area(ref _topCentent, TopName) is { } top)
        {
            top.LocalPosition = new Vector3(landscape ? -LandscapeLayout.SideX : 0f, size.Y / 2f, top.LocalPosition.Z);
            top.Size = new Vector2(landscape ? LandscapeLayout.ColumnWidth : size.X, top.Size.Y);
        }

        if (Area(ref _buttomCentent, BottomName) is { } bottom)
        {
            bottom.LocalPosition = new Vector3(landscape ? LandscapeLayout.SideX : 0f, -size.Y / 2f, bottom.LocalPosition.Z);
            bottom.Size = new Vector2(landscape ? LandscapeLayout.ColumnWidth : size.X, bottom.Size.Y);
        }

        if (SceneObject.IsAlive(m_backdrop))
        {
            m_backdrop!.Size = size;
        }
    }

    internal static void ResetForTests() => _instance = null;

    protected override void OnAwake() => _instance = this;

    protected override void Destroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }

    private SceneObject? Area(ref SceneObject? cached, string name)
    {
        if (!SceneObject.IsAlive(cached))
        {
            cached = SceneObject.Find(name);
        }

        return cached;
    }
}

/// <summary>The scene's UI objects by name, found on first use and then kept.</summary>
public sealed class UIManager : Singleton<UIManager>
{
    private SceneObject? uiRoot;
    private SceneObject? canvas;

    /// <summary>The object named "UI Root", or null when the scene has none.</summary>
    public SceneObject? UIRoot => Found(ref uiRoot, "UI Root");

    /// <summary>The object named "Canvas" (the UI root of this game's scene), or null.</summary>
    public SceneObject? Canvas => Found(ref canvas, "Canvas");

    /// <summary>The "Canvas" object itself (the host of the loader's release timers).</summary>
    public SceneObject? CanvasObject => Canvas;

    internal static void ResetForTests() => Dispose();

    private static SceneObject? Found(ref SceneObject? cached, string name)
    {
        if (SceneObject.IsAlive(cached) && !cached!.IsDestroyPending)
        {
            return cached;
        }

        cached = null;
        var host = Config.LoadManager.Host;
        if (host is null)
        {
            return null;
        }

        foreach (var root in host.Scene.Roots)
        {
            if (root.IsDestroyPending)
            {
                continue;
            }

            cached = root.Name == name ? root : root.Find(name);
            if (cached is not null)
            {
                return cached;
            }
        }

        return null;
    }
}
