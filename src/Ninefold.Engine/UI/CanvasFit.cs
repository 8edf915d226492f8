using System.Numerics;

namespace Ninefold.Engine.UI;

/// <summary>
/// How the reference canvas (720 × 1280 units) sits in a window: uniformly scaled to fit, centred,
/// with bars on the sides or at the top and bottom. Canvas units have the origin at the canvas centre, +y up.
/// </summary>
public readonly record struct CanvasFit(float Scale, float OffsetX, float OffsetY, float CanvasWidth, float CanvasHeight)
{
    public const float ReferenceWidth = 720f;
    public const float ReferenceHeight = 1280f;

    public static CanvasFit For(float windowWidth, float windowHeight, float canvasWidth = ReferenceWidth, float canvasHeight = ReferenceHeight)
    {
        if (!(windowWidth > 0) || !(windowHeight > 0))
        {
            return new CanvasFit(1f, 0f, 0f, canvasWidth, canvasHeight);
        }

        var scale = MathF.Min(windowWidth / canvasWidth, windowHeight / canvasHeight);
        var offsetX = (windowWidth - (canvasWidth * scale)) / 2f;
        var offsetY = (windowHeight - (canvasHeight * scale)) / 2f;
        return new CanvasFit(scale, offsetX, offsetY, canvasWidth, canvasHeight);
    }

    /// <summary>Window pixels (origin top left, +y down) to canvas units.</summary>
    public Vector2 WindowToCanvas(Vector2 window) =>
        new(((window.X - OffsetX) / Scale) - (CanvasWidth / 2f), (CanvasHeight / 2f) - ((window.Y - OffsetY) / Scale));

    /// <summary>Canvas units to window pixels.</summary>
    public Vector2 CanvasToWindow(Vector2 canvas) =>
        new(OffsetX + ((canvas.X + (CanvasWidth / 2f)) * Scale), OffsetY + (((CanvasHeight / 2f) - canvas.Y) * Scale));

    /// <summary>True when a window point falls on the canvas rather than on a bar.</summary>
    public bool Contains(Vector2 window)
    {
        var c = WindowToCanvas(window);
        return MathF.Abs(c.X) <= CanvasWidth / 2f && MathF.Abs(c.Y) <= CanvasHeight / 2f;
    }
}
