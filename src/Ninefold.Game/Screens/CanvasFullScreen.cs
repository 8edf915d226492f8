using System.Numerics;
using Ninefold.Game.Core;

namespace Ninefold.Game.Screens;

/// <summary>
/// Fits the canvas to the screen's shape so that nothing is cut and no bars show: a screen wider than the
/// standard shape keeps the standard height and gets a wider canvas; a taller one keeps the standard width
/// and gets a taller canvas, so the top and bottom areas sit at the screen's edges and the board stays
/// in the middle.
/// <para>
/// On the desktop the window can change shape at any time, so the fit is made again whenever the window's
/// size changes, and it is handed to the host, whose letterbox then matches. A window wider than tall gets
/// the landscape layout instead, fitted to its own design shape (<see cref="LandscapeWidth"/> ×
/// <see cref="LandscapeHeight"/>) in the same way; between square and portrait the canvas stops at square.
/// </para>
/// </summary>
public sealed class CanvasFullScreen : MyBehaviour
{
    /// <summary>The design width in canvas units (the shape is standard_width × <see cref="standard_height"/>).</summary>
    public float standard_width = 640f;

    /// <summary>The design height in canvas units.</summary>
    public float standard_height = 1136f;

    /// <summary>Widest canvas followed by the portrait layout, as a multiple of its height (1 = square).</summary>
    public float m_maxAspect = 1f;

    /// <summary>
    /// The design shape of the landscape layout (a window wider than tall): the board in the middle as tall
    /// as the canvas allows, the top bar's content in a column on its left, the booster bar on its right.
    /// </summary>
    public const float LandscapeWidth = 1240f;
    public const float LandscapeHeight = 700f;

    /// <summary>True for a window the landscape layout serves: wider than tall.</summary>
    public static bool Static_IsLandscape(Vector2 window) => window.X > window.Y;

    public float device_width;
    public float device_height;

    /// <summary>The fitted root (the object this component is on unless set).</summary>
    public Engine.Scene.SceneObject? m_rectTransform;

    private Vector2 fittedFor;

    /// <summary>
    /// The canvas size for a screen of <paramref name="w"/> × <paramref name="h"/> pixels: wider than the
    /// standard shape, (⌊w × height / h⌋ in integers, height); otherwise (width, width / w × h).
    /// </summary>
    public static Vector2 Static_FitSize(int w, int h, float standardWidth = 640f, float standardHeight = 1136f)
    {
        if (w <= 0 || h <= 0)
        {
            return new Vector2(standardWidth, standardHeight);
        }

        if ((float)h / w < standardHeight / standardWidth)
        {
            return new Vector2((int)((long)w * (long)standardHeight / h), standardHeight);
        }

        return new Vector2(standardWidth, standardWidth / w * h);
    }

    /// <summary>Fits the canvas to the host's window now.</summary>
    public void Apply()
    {
        var window = Host.WindowSize;
        fittedFor = window;
        device_width = window.X;
        device_height = window.Y;
        var landscape = Static_IsLandscape(window);
        var size = landscape
            ? Static_FitSize((int)window.X, (int)window.Y, LandscapeWidth, LandscapeHeight)
            : Static_FitSize((int)window.X, (int)window.Y, standard_width, standard_height);
        if (!landscape && size.X > size.Y * m_maxAspect)
        {
            size.X = MathF.Floor(size.Y * m_maxAspect);
        }

        if ((float)window.Y / window.X >= standard_height / standard_width)
        {
            device_width = standard_width;
        }

        var root = m_rectTransform ?? SceneObject;
        if (root.GetComponent<UICanvas>() is { } canvas)
        {
            canvas.Fit(size, landscape);
        }
        else
        {
            root.Size = size;
        }

        Host.SetCanvasSize(size.X, size.Y);
    }

    protected override void OnAwake() => Apply();

    // After the frame's updates: the window size of this frame is known and every screen has moved.
    protected override void LateUpdate()
    {
        if (Host.WindowSize != fittedFor)
        {
            Apply();
        }
    }
}

/// <summary>
/// Keeps a canvas scaler's reference resolution in step with short, wide screens: when ⌊h / w⌋ is at most
/// 1 the reference becomes (⌊w × 1136 / h⌋, 1000); taller screens keep theirs. The desktop scene fits its
/// canvas with <see cref="CanvasFullScreen"/> and has no scaler, so there this does nothing.
/// </summary>
public sealed class CanvasWidth : MyBehaviour
{
    /// <summary>The reference resolution for a screen of <paramref name="w"/> × <paramref name="h"/>, or <paramref name="current"/> unchanged.</summary>
    public static Vector2 Static_ReferenceResolution(int w, int h, Vector2 current)
    {
        if (w <= 0 || h <= 0 || h / w > 1)
        {
            return current;
        }

        return new Vector2((int)((long)w * 1136 / h), 1000);
    }

    protected override void OnAwake()
    {
        if (SceneObject.GetComponent<CanvasScaler>() is { } scaler)
        {
            var window = Host.WindowSize;
            scaler.ReferenceResolution = Static_ReferenceResolution((int)window.X, (int)window.Y, scaler.ReferenceResolution);
        }
    }
}

/// <summary>A canvas's reference resolution, for screens built to scale by one.</summary>
public sealed class CanvasScaler : MyBehaviour
{
    public Vector2 ReferenceResolution = new(640f, 1136f);
}
