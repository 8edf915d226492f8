using System.Numerics;
using Ninefold.Desktop;

namespace Ninefold.Tests.Desktop;

/// <summary>
/// Which quads the renderer may draw with point sampling: only those whose pixel centres all fall on texel
/// centres, where bilinear filtering reads one texel anyway and the picture cannot change.
/// </summary>
public sealed class PointSamplingTests
{
    // The canvas at 1:1 in a 720 x 1280 window: +y up, origin at the centre.
    private static readonly Matrix4x4 Canvas = new(1, 0, 0, 0, 0, -1, 0, 0, 0, 0, 1, 0, 360, 640, 0, 1);

    public static TheoryData<string, Matrix4x4, float, float, float, bool> Quads => new()
    {
        // what, world matrix, first texel column, texels wide (and high), local half size; whether point sampled
        { "a 66 px piece on whole pixels", Matrix4x4.CreateTranslation(33, -99, 0), 128, 66, 33, true },
        { "the same mirrored", Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(33, -99, 0), 128, 66, 33, true },
        { "half a pixel off", Matrix4x4.CreateTranslation(33.5f, -99, 0), 128, 66, 33, false },
        { "a piece falling between pixels", Matrix4x4.CreateTranslation(33, -99.37f, 0), 128, 66, 33, false },
        { "grown a little", Matrix4x4.CreateScale(1.05f) * Matrix4x4.CreateTranslation(33, -99, 0), 128, 66, 33, false },
        { "turned", Matrix4x4.CreateRotationZ(0.1f) * Matrix4x4.CreateTranslation(33, -99, 0), 128, 66, 33, false },
        { "an atlas sprite loaded at half size, starting mid-texel", Matrix4x4.CreateTranslation(33, -99, 0), 128.5f, 66, 33, false },
        { "art stretched over more pixels than it has", Matrix4x4.CreateTranslation(33, -99, 0), 128, 40, 33, false },
    };

    [Theory]
    [MemberData(nameof(Quads))]
    public void Only_a_quad_drawn_pixel_for_pixel_is_point_sampled(string what, Matrix4x4 world, float texelX, float texels, float half, bool expected)
    {
        var m = world * Canvas;
        Assert.True(expected == RaylibRenderer.PixelForPixel(m, -half, -half, half, half, texelX, 10, texels, texels), what);
    }
}
