/*
 * Renders two PNG sheets for viewing. WriteSheet decodes the atlases, lays every frame out in rows
 * to learn the sheet's height, then draws each with its name. WriteMockups builds a MockupKit,
 * which maps a frame name to its image, source rectangle and pixels per unit, and hands it to each
 * Mockups method on a canvas moved to that screen's own column. The screens paint strictly back to
 * front, so the order of their calls is the layering. A name the kit does not hold throws, so
 * renaming a frame means changing it in Mockups too.
 */
using Ninefold.Tools.Art;
using SkiaSharp;

namespace Ninefold.Tools.UiArt;

/// <summary>
/// Sheets for people to look at, not content: every UI frame with its name, and mock-ups of the
/// title, level-select and win screens assembled from the frames on the 720 × 1280 canvas.
/// </summary>
internal static class UiPreview
{
    /// <summary>
    /// Pixels. A frame wider than 1972 (2000 less a Pad on either side) cannot fit a row.
    /// </summary>
    private const int SheetWidth = 2000;
    private const int Pad = 14;
    /// <summary>
    /// Height kept free under each row for the names, whose baseline sits 16 px below the frame.
    /// </summary>
    private const int Label = 22;

    /// <summary>
    /// Works in two passes: the first assigns each frame a destination and adds up the height, the
    /// second draws. The bitmap needs its final height when it is created, so the passes cannot be
    /// merged.
    /// </summary>
    public static void WriteSheet(IReadOnlyList<PackedAtlas> atlases, IReadOnlyList<Sprite> loose, string path)
    {
        // ToList matters here: a lazy query would decode the PNG again on each enumeration, and
        // the finally block would then dispose other bitmaps than the ones drawn.
        var decoded = atlases.Select(a => (Title: $"{a.Name}  ({a.Width} x {a.Height} px, {a.Frames.Count} frames, {AtlasPacker.PixelsPerUnit} px per unit)", Bitmap: SKBitmap.Decode(a.Png), Frames: a.Frames)).ToList();
        var looseBitmaps = loose.Select(s => s.Render()).ToList();
        try
        {
            // Frames of one atlas share its single bitmap and differ only in the rectangle cut
            // from it, so disposal goes by atlas and not by frame.
            var sections = decoded.Select(d => (d.Title, Items: d.Frames.Select(f => (f.Name, d.Bitmap, Rect: SKRectI.Create(f.X, f.Y, f.W, f.H))).ToList())).ToList();
            // A loose sprite has a bitmap to itself, matched by index, so its source rectangle
            // starts at 0, 0 and covers the whole sprite.
            sections.Add(($"Loose sprites (content/Sprite, {UiSprites.LoosePixelsPerUnit} px per unit)", loose.Select((s, i) => (s.Name, looseBitmaps[i], SKRectI.Create(0, 0, s.WidthPx, s.HeightPx))).ToList()));

            // Lay out first to know the height; loose backgrounds are shown at half size.
            var y = Pad;
            var placed = new List<(string Title, int Top, List<(string Name, SKBitmap Bitmap, SKRectI Source, SKRect Dest)> Items)>();
            foreach (var (title, items) in sections)
            {
                // Remembers where the section starts. The 34 px added next hold its title, which
                // is drawn later at baseline top + 24.
                var top = y;
                y += 34;
                // row is the tallest frame of the current row so far; it decides how far down the
                // next row starts.
                int x = Pad, row = 0;
                var list = new List<(string, SKBitmap, SKRectI, SKRect)>();
                foreach (var (name, bitmap, source) in items)
                {
                    // Tests the source height in pixels, so a 720 x 1280 background is shown at
                    // 360 x 640 while shorter frames keep their full size.
                    var scale = source.Height > 1000 ? 0.5f : 1f;
                    var w = (int)(source.Width * scale);
                    var h = (int)(source.Height * scale);
                    // Small frames still get 150 px so that their names have room: an 88 px badge
                    // takes a slot of 164 with the padding.
                    var slotW = Math.Max(w, 150) + Pad;
                    // Wraps before placing, so the frame that does not fit becomes the first of
                    // the next row and row starts again from zero.
                    if (x + slotW > SheetWidth)
                    {
                        x = Pad;
                        y += row + Label + Pad;
                        row = 0;
                    }

                    list.Add((name, bitmap, source, SKRect.Create(x, y, w, h)));
                    x += slotW;
                    row = Math.Max(row, h);
                }

                // Closes the last row, which the wrap above never does, and leaves a double gap
                // before the next section.
                y += row + Label + (Pad * 2);
                placed.Add((title, top, list));
            }

            // After the last section y is the full height of the content.
            using var sheet = new SKBitmap(SheetWidth, y);
            using var canvas = new SKCanvas(sheet);
            using (var bg = Fx.Linear(0, 0, 0, y, [new SKColor(0x6A, 0x8E, 0xE6), new SKColor(0x4A, 0x6F, 0xC9), new SKColor(0x36, 0x4F, 0xA6)]))
            using (var bgPaint = Fx.Fill(bg))
            {
                canvas.DrawRect(0, 0, SheetWidth, y, bgPaint);
            }

            using var face = TitleArt.BoldFace();
            using var font = new SKFont(face, 14f);
            using var titleFont = new SKFont(face, 22f);
            using var text = Fx.Fill(SKColors.White);
            using var slot = Fx.Fill(Fx.Black(40));
            var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);
            foreach (var (title, top, items) in placed)
            {
                canvas.DrawText(title, Pad, top + 24, SKTextAlign.Left, titleFont, text);
                foreach (var (name, bitmap, source, dest) in items)
                {
                    // The dark backing reaches 2 px past the frame on each side, which makes its
                    // true bounds visible even where its edges are transparent.
                    canvas.DrawRect(SKRect.Inflate(dest, 2, 2), slot);
                    using var image = SKImage.FromBitmap(bitmap);
                    canvas.DrawImage(image, source, dest, sampling, null);
                    canvas.DrawText(name, dest.Left, dest.Bottom + 16, SKTextAlign.Left, font, text);
                }
            }

            Save(sheet, path);
        }
        finally
        {
            foreach (var d in decoded)
            {
                d.Bitmap.Dispose();
            }

            foreach (var b in looseBitmaps)
            {
                b.Dispose();
            }
        }
    }

    public static void WriteMockups(IReadOnlyList<PackedAtlas> atlases, IReadOnlyList<Sprite> loose, string path)
    {
        // BoardArt's atlases are added because the screens also draw pieces and cells such as
        // "Icon1" and "BackBlack", which no list in UiSprites contains.
        using var kit = new MockupKit(atlases.Concat(BoardArt.BuildAtlases()).ToList(), loose);
        const int gap = 40;
        var w = (int)TitleArt.ScreenW;
        var h = (int)TitleArt.ScreenH;
        Action<SKCanvas, MockupKit>[] screens = [Mockups.Title, Mockups.LevelSelect, Mockups.Play, Mockups.Win, Mockups.Pause];
        // One gap before each screen and one after the last: five screens of 720 x 1280 give 3600
        // + 6 * 40 = 3840 by 1280 + 80 = 1360 px.
        using var sheet = new SKBitmap((w * screens.Length) + (gap * (screens.Length + 1)), h + (gap * 2));
        using var canvas = new SKCanvas(sheet);
        canvas.Clear(new SKColor(0x20, 0x24, 0x3A));
        for (var i = 0; i < screens.Length; i++)
        {
            canvas.Save();
            // Screen i starts at 40 + i * 760, so the second is at 800. Save and Restore keep the
            // offsets from adding up, and the clip stops art that overhangs a screen from spilling
            // into its neighbour.
            canvas.Translate(gap + (i * (w + gap)), gap);
            canvas.ClipRect(SKRect.Create(0, 0, w, h));
            screens[i](canvas, kit);
            canvas.Restore();
        }

        Save(sheet, path);
    }

    /// <summary>
    /// Encodes as PNG, creates the target directory if it is missing and overwrites an existing
    /// file.
    /// </summary>
    private static void Save(SKBitmap bitmap, string path)
    {
        using var encoded = SKImage.FromBitmap(bitmap);
        using var data = encoded.Encode(SKEncodedImageFormat.Png, 100);
        // The full path is taken first because a bare file name has an empty directory part, which
        // CreateDirectory rejects. The result is null only for a root path.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null)
        {
            Directory.CreateDirectory(dir);
        }

        File.WriteAllBytes(path, data.ToArray());
    }
}

/// <summary>Frames by name for the mock-ups, drawn in canvas units (1 px per unit on the mock-up sheet).</summary>
internal sealed class MockupKit : IDisposable
{
    /// <summary>
    /// Many entries point at the same atlas image, so the entries do not own it; the images list
    /// does.
    /// </summary>
    private readonly Dictionary<string, (SKImage Image, SKRectI Source, float Ppu)> frames = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds each image once, so Dispose releases it once however many frames use it.
    /// </summary>
    private readonly List<SKImage> images = [];
    private readonly SKTypeface face = TitleArt.BoldFace();

    public MockupKit(IReadOnlyList<PackedAtlas> atlases, IReadOnlyList<Sprite> loose)
    {
        foreach (var atlas in atlases)
        {
            using var bitmap = SKBitmap.Decode(atlas.Png);
            var image = SKImage.FromBitmap(bitmap);
            images.Add(image);
            foreach (var f in atlas.Frames)
            {
                // The indexer replaces an earlier entry of the same name, so a later atlas wins
                // over an earlier one, and a loose sprite, added last, wins over both.
                frames[f.Name] = (image, SKRectI.Create(f.X, f.Y, f.W, f.H), AtlasPacker.PixelsPerUnit);
            }
        }

        foreach (var sprite in loose)
        {
            using var bitmap = sprite.Render();
            var image = SKImage.FromBitmap(bitmap);
            images.Add(image);
            // Loose sprites carry their own pixels per unit, which lets Put treat both kinds
            // alike: size in units is pixels divided by Ppu.
            frames[sprite.Name] = (image, SKRectI.Create(0, 0, sprite.WidthPx, sprite.HeightPx), UiSprites.LoosePixelsPerUnit);
        }
    }

    /// <summary>
    /// The pattern "is var f" matches whatever the lookup returns and only gives it a name. An
    /// unknown name throws KeyNotFoundException from the indexer.
    /// </summary>
    public SKSize Size(string name) => frames[name] is var f ? new SKSize(f.Source.Width / f.Ppu, f.Source.Height / f.Ppu) : default;

    /// <summary>Draws a frame centred on (cx, cy) at its natural size times <paramref name="scale"/>.</summary>
    public void Put(SKCanvas c, string name, float cx, float cy, float scale = 1f, byte alpha = 255)
    {
        var (image, source, ppu) = frames[name];
        var w = source.Width / ppu * scale;
        var h = source.Height / ppu * scale;
        // White leaves the image's colours as they are; only the alpha has an effect, fading the
        // whole frame.
        using var paint = new SKPaint { Color = SKColors.White.WithAlpha(alpha) };
        c.DrawImage(image, source, SKRect.Create(cx - (w / 2f), cy - (h / 2f), w, h), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
    }

    /// <summary>Draws the left part of a frame (a fill amount from the left).</summary>
    public void PutFill(SKCanvas c, string name, float cx, float cy, float amount)
    {
        var (image, source, ppu) = frames[name];
        var w = source.Width / ppu;
        var h = source.Height / ppu;
        c.Save();
        // Clips instead of squeezing, so the pattern keeps its proportions: "top4" is 292 units
        // wide, and an amount of 0.62 shows its left 181 units.
        c.ClipRect(SKRect.Create(cx - (w / 2f), cy - (h / 2f), w * amount, h));
        Put(c, name, cx, cy);
        c.Restore();
    }

    /// <summary>Draws a frame clipped to a pie from 12 o'clock clockwise (a radial fill amount).</summary>
    public void PutRadial(SKCanvas c, string name, float cx, float cy, float amount)
    {
        var size = Size(name);
        using var pie = new SKPathBuilder();
        pie.MoveTo(cx, cy);
        // The arc's radius is the frame's full size, not half, so the pie reaches past the corners
        // and only its two straight edges cut the image. It starts at -90 degrees, the top, and
        // 7/60 sweeps 42 degrees.
        pie.ArcTo(SKRect.Create(cx - size.Width, cy - size.Height, size.Width * 2f, size.Height * 2f), -90f, 360f * amount, false);
        pie.Close();
        using var path = pie.Detach();
        c.Save();
        c.ClipPath(path, SKClipOperation.Intersect, true);
        Put(c, name, cx, cy);
        c.Restore();
    }

    /// <summary>Game text as the screens draw it: the bold face, white with a navy outline.</summary>
    public void Text(SKCanvas c, string text, float cx, float baseline, float size, SKColor? fill = null, float outline = 0f)
    {
        using var font = new SKFont(face, size) { Edging = SKFontEdging.Antialias };
        // The stroke goes first and the fill covers its inner half, so an outline of 6 shows about
        // 3 units around the letters.
        if (outline > 0f)
        {
            using var stroke = Fx.Stroke(Fx.Ink, outline);
            c.DrawText(text, cx, baseline, SKTextAlign.Center, font, stroke);
        }

        using var paint = Fx.Fill(fill ?? SKColors.White);
        c.DrawText(text, cx, baseline, SKTextAlign.Center, font, paint);
    }

    /// <summary>
    /// Ends the kit's use: the frames dictionary still holds the disposed images, so nothing may be
    /// drawn with it afterwards.
    /// </summary>
    public void Dispose()
    {
        foreach (var image in images)
        {
            image.Dispose();
        }

        face.Dispose();
    }
}

/// <summary>The screens of the mock-up sheet, laid out the way the game's templates are meant to be.</summary>
internal static class Mockups
{
    public static void Title(SKCanvas c, MockupKit k)
    {
        k.Put(c, "startbg", 360f, 640f);
        k.Put(c, "logo", 360f, 380f);
        k.Put(c, "Button1", 360f, 1010f);
        // The baseline lies 12 units below the button's centre so that the letters look vertically
        // centred; the other labels are shifted in the same way.
        k.Text(c, "Play", 360f, 1022f, 46f, null, 6f);
        k.Put(c, "bt_set", 660f, 70f);
    }

    public static void LevelSelect(SKCanvas c, MockupKit k)
    {
        k.Put(c, "bg", 360f, 640f);
        k.Put(c, "tittle_frame", 360f, 70f);
        k.Text(c, "Levels", 360f, 84f, 38f, null, 5f);

        // First group, unfolded.
        Header(c, k, 190f, "1 - 20", "7/60", 7f / 60f, false, true);
        k.Put(c, "底框2", 360f, 540f);
        // Stars earned on the three passed levels, read only for i below 3.
        int[] stars = [3, 2, 2];
        (int Colour, string Icon)[] icons = [(0, "Icon1"), (0, "Icon5"), (0, "Box1"), (0, "Icon4")];
        for (var i = 0; i < 20; i++)
        {
            // Column is i % 5 and row is i / 5. Tile 7 is column 2, row 1, so its centre is at
            // 360, 464.
            var x = 360f - 256f + ((i % 5) * 128f);
            var y = 330f + ((i / 5) * 134f);
            // Shows all three states at once: three passed tiles, one open and the rest locked.
            // Only the first four get a number and an icon, which keeps the index within the four
            // icons.
            var state = i < 3 ? "LevelItem00" : i == 3 ? "LevelItem01" : "LevelItem02";
            k.Put(c, state, x, y);
            if (i <= 3)
            {
                k.Text(c, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), x, y + 12f, 44f, null, 6f);
                k.Put(c, icons[i].Icon, x + 34f, y - 36f, 0.44f);
                for (var s = 0; s < 3; s++)
                {
                    // The test i < 3 comes first because the open tile, i = 3, has no entry in
                    // stars; its three marks stay empty. The middle mark is raised by 5 units.
                    k.Put(c, i < 3 && s < stars[i] ? "star" : "starBg", x - 30f + (s * 30f), y + 50f - (s == 1 ? 5f : 0f), 0.64f);
                }
            }
            else
            {
                k.Put(c, "锁", x, y - 4f);
            }
        }

        Header(c, k, 900f, "21 - 40", "0/60", 0f, true, false);
        Header(c, k, 1040f, "41 - 45", "0/15", 0f, true, false);
    }

    /// <summary>
    /// fill is the share of stars won, from 0 to 1. A locked group shows the padlock in place of
    /// the fold button, so open has no effect then.
    /// </summary>
    private static void Header(SKCanvas c, MockupKit k, float y, string range, string stars, float fill, bool locked, bool open)
    {
        k.Put(c, "底框1", 360f, y);
        k.Put(c, "内框", 84f, y - 2f);
        k.PutRadial(c, "圆形进度", 84f, y - 2f, fill);
        k.Put(c, "星星", 84f, y - 2f, 0.8f);
        k.Text(c, range, 300f, y + 2f, 36f, Fx.Ink);
        k.Text(c, stars, 300f, y + 34f, 24f, new SKColor(0x3C, 0x62, 0xD8));
        if (locked)
        {
            k.Put(c, "锁", 620f, y - 6f);
        }
        else
        {
            k.Put(c, "详情按钮", 620f, y - 4f);
            k.Put(c, open ? "详情箭头向下" : "详情箭头正常", 620f, y - 8f);
        }
    }

    /// <summary>In game, the bomb armed: its marker lit and the use panel slid down over the board.</summary>
    public static void Play(SKCanvas c, MockupKit k)
    {
        Hud(c, k, 17, 2);
        // The marker shares the centre of the third booster, the bomb, which Hud puts at x = 360
        // on the same height.
        k.Put(c, "item_frame", 360f, 1280f - 84f);
        k.Put(c, "顶部框", 360f, 275f);
        k.Put(c, "iteminfo_bomb", 120f, 275f, 0.9f);
        k.Text(c, "Bomb", 400f, 247f, 34f, Fx.Ink);
        k.Text(c, "Tap a piece to blast", 400f, 289f, 24f, new SKColor(0x3C, 0x62, 0xD8));
        k.Text(c, "everything around it.", 400f, 319f, 24f, new SKColor(0x3C, 0x62, 0xD8));
    }

    public static void Pause(SKCanvas c, MockupKit k)
    {
        Hud(c, k, 9, 1);
        // The dimming layer must come after Hud and before the dialog, or it would darken the
        // dialog as well.
        using (var dim = Fx.Fill(Fx.Black(150)))
        {
            c.DrawRect(0, 0, TitleArt.ScreenW, TitleArt.ScreenH, dim);
        }

        const float cy = 640f;
        k.Put(c, "_0004_frame_common", 360f, cy);
        k.Put(c, "tittle_frame", 360f, cy - 312f);
        k.Text(c, "Paused", 360f, cy - 300f, 38f, null, 5f);
        k.Put(c, "bt_close", 600f, cy - 290f);
        k.Put(c, "music", 270f, cy - 150f);
        k.Put(c, "sound", 450f, cy - 150f);
        // Laid exactly over "sound" to show the muted state, while "music" is left on.
        k.Put(c, "sound_off", 450f, cy - 150f);
        k.Text(c, "Music", 270f, cy - 64f, 26f, Fx.Ink);
        k.Text(c, "Sound", 450f, cy - 64f, 26f, Fx.Ink);
        k.Put(c, "resume", 360f, cy + 30f, 1.2f);
        k.Put(c, "replay", 250f, cy + 190f);
        k.Put(c, "home", 470f, cy + 190f);
    }

    public static void Win(SKCanvas c, MockupKit k)
    {
        // Zero moves makes Hud tick all three goals, and three stars fill the score bar
        // completely.
        Hud(c, k, 0, 3);
        using (var dim = Fx.Fill(Fx.Black(150)))
        {
            c.DrawRect(0, 0, TitleArt.ScreenW, TitleArt.ScreenH, dim);
        }

        const float cy = 660f;
        k.Put(c, "_0001_frame_common", 360f, cy);
        k.Put(c, "_0002_title", 360f, cy - 370f);
        k.Text(c, "Level 4 Complete!", 360f, cy - 372f, 36f, null, 6f);
        for (var i = 0; i < 3; i++)
        {
            // The stars stand at x = 200, 360 and 520, the middle one larger and 26 units higher.
            // Only the first two are lit, so the empty socket can be judged too.
            var x = 360f + ((i - 1) * 160f);
            var y = cy - 190f + (i == 1 ? -26f : 0f);
            var s = i == 1 ? 1.12f : 0.92f;
            k.Put(c, "win_starbg", x, y, s);
            if (i < 2)
            {
                k.Put(c, "win_star", x, y, s);
            }
        }

        k.Put(c, "_0002_frame_common", 360f, cy + 30f);
        k.Text(c, "Score", 360f, cy - 30f, 32f, new SKColor(0x3C, 0x62, 0xD8));
        k.Text(c, "12 340", 360f, cy + 40f, 64f, null, 7f);
        // Each goal copy is a slot, an icon and a tick, painted in that order. The three groups
        // are 70 units apart, and each tick is offset 16 units right of its slot.
        k.Put(c, "top6", 290f, cy + 105f, 0.62f);
        k.Put(c, "Icon1", 290f, cy + 101f, 0.55f);
        k.Put(c, "Tick", 306f, cy + 120f, 0.7f);
        k.Put(c, "top6", 360f, cy + 105f, 0.62f);
        k.Put(c, "Box1", 360f, cy + 101f, 0.55f);
        k.Put(c, "Tick", 376f, cy + 120f, 0.7f);
        k.Put(c, "top6", 430f, cy + 105f, 0.62f);
        k.Put(c, "Icon5", 430f, cy + 101f, 0.55f);
        k.Put(c, "Tick", 446f, cy + 120f, 0.7f);
        k.Put(c, "replay", 170f, cy + 250f);
        k.Put(c, "home", 300f, cy + 250f);
        k.Put(c, "bt_next", 490f, cy + 250f);
        // Set 30 units left of the button's centre, because the arrow takes up the right end.
        k.Text(c, "Next", 460f, cy + 256f, 34f, null, 5f);
        k.Put(c, "bt_close", 640f, cy - 340f);
    }

    /// <summary>The in-game screen under the win dialog: top bar, a board and the booster bar.</summary>
    private static void Hud(SKCanvas c, MockupKit k, int moves, int starsLit)
    {
        k.Put(c, "bg", 360f, 640f);

        // Board: 9 × 9 cells of 66 units, scaled to fit between the bars.
        const float cell = 70f;
        // Nine cells of 70 make a board 630 wide, from x = 45 to 675.
        const float left = 360f - (4.5f * cell);
        const float top = 300f;
        int[] pattern = [1, 1, 5, 4, 4, 3, 2, 6, 6, 1, 5, 5, 4, 3, 3, 2, 2, 6, 3, 5, 1, 1, 4, 2, 6, 6, 5];
        for (var i = 0; i < 81; i++)
        {
            var x = left + ((i % 9) * cell) + (cell / 2f);
            var y = top + ((i / 9) * cell) + (cell / 2f);
            k.Put(c, "BackBlack", x, y, cell / 66f);
            // Picks a fixed, scattered-looking piece, so the sheet does not change between runs.
            // For i = 10 the index is (70 + 1) % 27 = 17, which holds 6 and gives "Icon6".
            k.Put(c, "Icon" + pattern[((i * 7) + (i / 9)) % pattern.Length], x, y, cell / 66f);
        }

        k.Put(c, "top", 360f, 88f);
        k.Put(c, "bt_set", 52f, 50f, 0.82f);
        k.Put(c, "top1", 180f, 50f);
        k.Text(c, "Level 4", 180f, 62f, 30f);
        k.Put(c, "top3", 170f, 116f, 0.98f);
        // The amounts are chosen so the fill ends past the marks it has earned. The bar starts at
        // x = 24, so 0.36 ends near 129, past the mark at 100, and 0.62 near 205, past 170 but
        // short of 290.
        k.PutFill(c, "top4", 170f, 116f, starsLit switch { 3 => 1f, 2 => 0.62f, 1 => 0.36f, _ => 0.1f });
        float[] marks = [100f, 170f, 290f];
        for (var i = 0; i < 3; i++)
        {
            k.Put(c, "星星槽", marks[i], 116f, 0.9f);
            if (i < starsLit)
            {
                k.Put(c, "星星", marks[i], 116f, 0.9f);
            }
        }

        k.Put(c, "top2", 392f, 86f);
        k.Text(c, moves.ToString(System.Globalization.CultureInfo.InvariantCulture), 392f, 104f, 56f, Fx.Ink);
        k.Put(c, "top5", 580f, 86f);
        string[] goals = ["Icon1", "Box1", "Icon5"];
        for (var i = 0; i < 3; i++)
        {
            var x = 580f - 82f + (i * 82f);
            k.Put(c, "top6", x, 84f);
            k.Put(c, goals[i], x, 76f, 0.9f);
            // With moves left only the middle goal is met and the others show a remaining count;
            // with none left each goal is ticked.
            if (moves == 0 || i == 1)
            {
                k.Put(c, "Tick", x + 20f, 112f);
            }
            else
            {
                k.Text(c, i == 0 ? "12" : "5", x + 18f, 124f, 26f, null, 5f);
            }
        }

        k.Put(c, "bottom", 360f, 1280f - 84f);
        for (var i = 0; i < 5; i++)
        {
            // The buttons sit at x = 96, 228, 360, 492 and 624. Frame names count from 1, hence
            // "item" + (i + 1).
            var x = 360f + ((i - 2) * 132f);
            k.Put(c, "item" + (i + 1), x, 1280f - 84f);
            k.Put(c, "itemNum_frame", x + 40f, 1280f - 128f);
            k.Text(c, i == 2 ? "3" : "10", x + 40f, 1280f - 120f, 22f);
        }
    }
}
