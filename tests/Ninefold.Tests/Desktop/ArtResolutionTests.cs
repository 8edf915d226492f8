using Ninefold.Desktop;

namespace Ninefold.Tests.Desktop;

public sealed class ArtResolutionTests
{
    public static TheoryData<float, bool, float> Scales => new()
    {
        // pixels per canvas unit of the art, window past 1:1, fraction of the stored resolution loaded
        { 2f, false, 0.5f },
        { 2f, true, 1f },
        { 1f, false, 1f },
        { 1f, true, 1f },
        { 0.5f, false, 1f },
    };

    [Theory]
    [MemberData(nameof(Scales))]
    public void Art_is_loaded_at_one_pixel_per_canvas_unit_until_the_window_passes_one_to_one(float pixelsPerUnit, bool full, float expected) =>
        Assert.Equal(expected, RaylibRenderer.TextureScale(pixelsPerUnit, full));

    [Theory]
    [InlineData(0.42f, false)]
    [InlineData(1f, false)]
    [InlineData(1.0005f, false)]
    [InlineData(1.05f, true)]
    [InlineData(1.5f, true)]
    public void Only_a_window_larger_than_the_canvas_needs_the_stored_resolution(float canvasScale, bool expected) =>
        Assert.Equal(expected, RaylibRenderer.NeedsFullResolution(canvasScale));

    public static TheoryData<long, bool, bool, double, bool> Releases => new()
    {
        // bytes as loaded, shown in the picture just drawn, in the list only under a full-canvas cover,
        // seconds since a drawn list last had it, given back
        { 3_686_400, true, false, 0, false },      // on screen
        { 3_686_400, false, true, 0, true },       // the game's backdrop under the title
        { 3_686_400, false, false, 0.2, false },   // missing from a list or two (a screen being swapped)
        { 3_686_400, false, false, 1.5, true },    // a closed screen's picture
        { 400_000, false, false, 1.5, true },      // a closed screen's frame (a piece of an atlas)
        { 200_000, false, true, 60, false },       // small: reloading would cost more than it holds
    };

    [Theory]
    [MemberData(nameof(Releases))]
    public void Large_textures_go_back_once_hidden_under_a_cover_or_left_out_of_the_lists_for_a_while(long bytes, bool shown, bool hiddenOnly, double unlisted, bool expected) =>
        Assert.Equal(expected, RaylibRenderer.ShouldRelease(bytes, shown, hiddenOnly, unlisted));

    [Fact]
    public void Halving_averages_each_two_by_two_block_per_channel()
    {
        // 4 x 2 RGBA: two blocks. The left block mixes opaque red and transparent black, the right is flat.
        byte[] src =
        [
            255, 0, 0, 255, 0, 0, 0, 0, 10, 20, 30, 40, 10, 20, 30, 40,
            255, 0, 0, 255, 0, 0, 0, 0, 10, 20, 30, 40, 10, 20, 30, 40,
        ];
        var dst = new byte[2 * 1 * 4];
        ImageScaling.Reduce(src, 4, 2, dst, 2);
        Assert.Equal(new byte[] { 128, 0, 0, 128, 10, 20, 30, 40 }, dst);
    }

    [Fact]
    public void Odd_edges_average_the_pixels_their_block_has()
    {
        // 3 x 1: the first output pixel averages two source pixels, the second keeps the last one alone.
        byte[] src = [0, 0, 0, 0, 100, 100, 100, 100, 7, 8, 9, 10];
        var dst = new byte[2 * 4];
        ImageScaling.Reduce(src, 3, 1, dst, 2);
        Assert.Equal(new byte[] { 50, 50, 50, 50, 7, 8, 9, 10 }, dst);
    }
}
