/*
 * Declares the UI sprites as name, pixel size, description and drawing callback, and turns them
 * into atlases or PNG bytes. Make and Loose convert sizes from canvas units to pixels; the
 * callbacks themselves keep drawing in units. UiAtlasSprites and LevelSelectSprites feed
 * BuildAtlases, while LooseSprites stays outside the atlases and its entries go through EncodePng
 * one by one. Names are lookup keys, as in the mock-ups, so their exact spelling matters, and
 * frames meant to be laid over each other share one size so that a common centre lines them up.
 */
using Ninefold.Tools.Art;
using SkiaSharp;

namespace Ninefold.Tools.UiArt;

/// <summary>
/// Every UI frame the screens ask for, by atlas: "UIAtlas" (top bar, booster bar, dialogs, buttons,
/// logo, hints), "LevelSelect" (level tiles, lock, group header) and the loose sprites the game sets
/// by id alone (backgrounds and the star marks). A frame's natural size is the size it is meant to be
/// shown at, in canvas units; the images do not stretch well (no nine-slicing), so templates keep it.
/// </summary>
internal static class UiSprites
{
    /// <summary>
    /// Passed to the packer as the name of the atlas that holds the UiAtlasSprites list.
    /// </summary>
    public const string UiAtlas = "UIAtlas";
    public const string LevelSelectAtlas = "LevelSelect";

    /// <summary>Loose sprites are whole textures, which the loader shows at 1 px per canvas unit.</summary>
    public const int LoosePixelsPerUnit = 1;

    /// <summary>A frame sized in canvas units (drawn at the atlas's 2 px per unit).</summary>
    public static Sprite Make(string name, float w, float h, string description, Action<SKCanvas> draw) =>
        new(name, Px(w), Px(h), description, draw);

    /// <summary>
    /// Rounds to whole pixels, so 176 units at 2 px per unit become 352. MathF.Round takes an exact
    /// half to the even number: 22.25 units give 44.5 and end as 44.
    /// </summary>
    public static int Px(float units) => (int)MathF.Round(units * AtlasPacker.PixelsPerUnit);

    /// <summary>
    /// Builds the sprite lists and packs them afresh on every call; nothing is cached, so a caller
    /// that needs the result twice should keep it.
    /// </summary>
    public static IReadOnlyList<PackedAtlas> BuildAtlases() =>
    [
        AtlasPacker.Pack(UiAtlas, UiAtlasSprites()),
        AtlasPacker.Pack(LevelSelectAtlas, LevelSelectSprites()),
    ];

    /// <summary>
    /// Sizes appear twice in most entries, once for Make, which fixes the bitmap, and once inside
    /// the callback, which fixes the drawing. Change both together, or the art is cropped or leaves
    /// an empty margin.
    /// </summary>
    public static IReadOnlyList<Sprite> UiAtlasSprites()
    {
        // The fill "top4" is 292 x 28 inside the 300 x 36 frame "top3", which gives the 4 units on
        // each edge when both share a centre. The star and its slot are both 46 x 46 for the same
        // reason.
        var s = new List<Sprite>
        {
            // Title.
            Make("logo", TitleArt.LogoW, TitleArt.LogoH, "the game's name \"Ninefold\" in bold cube-coloured letters with a 3 x 3 cube emblem", TitleArt.DrawLogo),

            // Top bar.
            Make("top1", 176f, 52f, "level number plate: dark recessed pill (text \"Level N\" by the game)", c => Hud.DrawPlate(c, 176f, 52f)),
            Make("top2", 136f, 136f, "move counter: white medallion in a gold ring (number by the game)", c => Hud.DrawMoves(c, 136f)),
            Make("top3", 300f, 36f, "score bar frame: navy trough; the fill lies 4 units in from each edge", c => Hud.DrawBarFrame(c, 300f, 36f)),
            Make("top4", 292f, 28f, "score bar fill: glossy lime-to-gold striped band, cropped by the fill amount", c => Hud.DrawBarFill(c, 292f, 28f)),
            Make("top5", 270f, 130f, "goals panel: light panel with a blue rim holding up to three goal slots", c => Hud.DrawGoalsPanel(c, 270f, 130f)),
            Make("top6", 78f, 96f, "goal slot: soft blue recessed tile behind one goal icon and its count", c => Hud.DrawGoalSlot(c, 78f, 96f)),
            Make("星星槽", 46f, 46f, "score bar star slot: navy disc with an empty recessed star", c => Hud.DrawBarStarSlot(c, 46f)),
            Make("星星", 46f, 46f, "score bar star lit: gold star, sized to cover its slot", c => UiKit.GoldStar(c, 23f, 23.5f, 42f)),
            Make("Tick", 44f, 44f, "goal met: green badge with a white tick, replaces the count", c => Buttons.DrawBadge(c, 44f, UiKit.Green, Glyphs.Tick)),
        };

        // Settings button of the top bar and the other round buttons, each with its pressed twin.
        s.AddRange(Buttons.WithPressed("bt_set", 76f, 84f, "settings (opens pause): blue round button with a gear", (c, p) => Buttons.DrawRound(c, 76f, 84f, UiKit.Blue, p, Glyphs.Gear, 0.62f)));

        // Booster bar.
        (string Name, string What, Action<SKCanvas> Icon)[] boosters =
        [
            ("item1", "hammer", Hud.DrawHammer),
            ("item2", "rocket", Hud.DrawRocketBooster),
            ("item3", "bomb", PieceArt.DrawBomb),
            ("item4", "windmill", c => PieceArt.DrawRainbowWindmill(c)),
            ("item5", "change (shuffle)", Hud.DrawChange),
        ];
        // One lambda draws both the normal and the pressed frame, told apart by p. It captures
        // this iteration's own icon, since foreach declares a new variable each time round.
        foreach (var (name, what, icon) in boosters)
        {
            s.AddRange(Buttons.WithPressed(name, 112f, 120f, $"booster button, {what}: light tile on a blue base", (c, p) => Hud.DrawBoosterButton(c, 112f, 120f, icon, p)));
        }

        // Passes null where the other badges pass a glyph, leaving the middle of the disc free for
        // the count.
        s.Add(Make("itemNum_frame", 44f, 44f, "booster count badge: red disc with a white ring (number by the game)", c => Buttons.DrawBadge(c, 44f, UiKit.Red, null)));
        // Has the same 44 x 44 size as the count badge, so either can take the other's place on a
        // booster button without moving.
        s.Add(Make("加号", 44f, 44f, "plus badge for an empty booster stock: green disc with a white plus", c => Buttons.DrawBadge(c, 44f, UiKit.Green, Glyphs.Plus)));
        // 20 units larger than the 112 x 120 booster button in both directions, so when centred on
        // it the rim stands out 10 units on each side.
        s.Add(Make("item_frame", 132f, 140f, "armed booster marker: glowing gold rim laid round a booster button (centred on it)", c => Hud.DrawArmedFrame(c, 132f, 140f)));
        (string Name, string What, Action<SKCanvas> Icon)[] infos =
        [
            ("iteminfo_hammer", "hammer", Hud.DrawHammer),
            ("iteminfo_rocket", "rocket", Hud.DrawRocketBooster),
            ("iteminfo_bomb", "bomb", PieceArt.DrawBomb),
            ("iteminfo_windmil", "windmill", c => PieceArt.DrawRainbowWindmill(c)),
            ("iteminfo_change", "change", Hud.DrawChange),
        ];
        // Uses the same drawing callbacks as the booster bar, so a change to one of those drawings
        // shows in both places; only the frame around it and its size differ.
        foreach (var (name, what, icon) in infos)
        {
            s.Add(Make(name, 128f, 128f, $"use-panel icon, {what}: the booster large on a warm glow", c => Hud.DrawInfoIcon(c, 128f, icon)));
        }


        // Dialogs.
        s.Add(Make("tittle_frame", 400f, 84f, "title plate of a screen (level heading): raised blue pill", c => Screens.DrawTitlePlate(c, 400f, 84f, UiKit.Blue)));
        // Differs from "tittle_frame" only in its tone, so a screen can swap the two without
        // changing its layout.
        s.Add(Make("tittle_frame1", 400f, 84f, "title plate for the lose screen: raised red pill", c => Screens.DrawTitlePlate(c, 400f, 84f, UiKit.Red)));
        // Shares the 150 x 150 size of "win_starbg", so both can be placed with the same centre
        // and scale and the star lands in its socket.
        s.Add(Make("win_star", 150f, 150f, "big result star: gold star on a glow with sparkles", c => Screens.DrawWinStar(c, 150f)));
        s.Add(Make("win_starbg", 150f, 150f, "big result star socket: pale recessed star with a light rim the lit star lands in", c => Screens.DrawWinStarSocket(c, 150f)));

        // The label is not part of the art. The arrow occupies the right end, so text centred on
        // the whole button would run towards it; the mock-up moves it left.
        s.AddRange(Buttons.WithPressed("bt_next", 260f, 104f, "next level: green pill, white arrow in a darker spot at the right end (label by the game on the left)", (c, p) => Buttons.DrawPillGlyph(c, 260f, 104f, UiKit.Green, p, Glyphs.ArrowRight)));
        // Round buttons are 8 units taller than they are wide, here 84 x 92, which equals the
        // default depth of UiKit.RaisedShape. Keep that difference when resizing one.
        s.AddRange(Buttons.WithPressed("bt_close", 84f, 92f, "close: red round button with a white cross", (c, p) => Buttons.DrawRound(c, 84f, 92f, UiKit.Red, p, Glyphs.Cross)));
        s.AddRange(Buttons.WithPressed("replay", 112f, 120f, "replay: orange round button with a circular arrow", (c, p) => Buttons.DrawRound(c, 112f, 120f, UiKit.Orange, p, Glyphs.Replay)));
        // This button and "resume" pass a last argument of their own, where "replay" and "music"
        // rely on the default of DrawRound.
        s.AddRange(Buttons.WithPressed("home", 112f, 120f, "home (level select): blue round button with a house", (c, p) => Buttons.DrawRound(c, 112f, 120f, UiKit.Blue, p, Glyphs.Home, 0.52f)));
        s.AddRange(Buttons.WithPressed("resume", 112f, 120f, "resume: green round button with a play triangle", (c, p) => Buttons.DrawRound(c, 112f, 120f, UiKit.Green, p, Glyphs.Play, 0.5f)));
        s.AddRange(Buttons.WithPressed("music", 112f, 120f, "music on: blue round button with two notes", (c, p) => Buttons.DrawRound(c, 112f, 120f, UiKit.Blue, p, Glyphs.Music)));
        // Must keep the size of "music", because it is laid over that button and has to cover it
        // completely, pressed frame included.
        s.AddRange(Buttons.WithPressed("music_off", 112f, 120f, "music off (the pause screen's music flag, laid over \"music\"): grey, dimmed notes, red slash", (c, p) => Buttons.DrawOff(c, 112f, 120f, p, Glyphs.Music)));
        s.AddRange(Buttons.WithPressed("sound", 112f, 120f, "sound on: blue round button with a loudspeaker", (c, p) => Buttons.DrawRound(c, 112f, 120f, UiKit.Blue, p, Glyphs.Speaker)));
        // Bound to "sound" in the same way: the mock-up of the pause screen draws both at one
        // point, this one second.
        s.AddRange(Buttons.WithPressed("sound_off", 112f, 120f, "sound off (the pause screen's sound flag, laid over \"sound\"): grey, dimmed speaker, red slash", (c, p) => Buttons.DrawOff(c, 112f, 120f, p, Glyphs.Speaker)));

        // Generic label buttons (the label is the game's text).
        (string Name, Tone Tone, string What)[] medium =
        [
            ("bt_blue", UiKit.Blue, "blue"),
            ("bt_green", UiKit.Green, "green"),
            ("bt_red", UiKit.Red, "red"),
            ("黄按钮", UiKit.Yellow, "yellow"),
        ];
        // The names follow no common pattern, so the table pairs each with its tone; the word in
        // the third column only goes into the description. A new colour needs just one more row.
        foreach (var (name, tone, what) in medium)
        {
            s.AddRange(Buttons.WithPressed(name, 240f, 96f, $"label button, {what} pill (240 x 96)", (c, p) => Buttons.DrawPill(c, 240f, 96f, tone, p)));
        }

        (string Name, Tone Tone, string What)[] large =
        [
            ("Button1", UiKit.Green, "green: the main action (play)"),
            ("Button2", UiKit.Blue, "blue"),
            ("Button3", UiKit.Orange, "orange"),
            ("Button4", UiKit.Purple, "purple"),
            ("Button5", UiKit.Grey, "grey: a disabled action"),
        ];
        // Works like the medium loop at 320 x 112. The grey entry serves as the disabled look and
        // is still given a pressed frame like the others.
        foreach (var (name, tone, what) in large)
        {
            s.AddRange(Buttons.WithPressed(name, 320f, 112f, $"large label button, {what} (320 x 112)", (c, p) => Buttons.DrawPill(c, 320f, 112f, tone, p)));
        }

        // Tutorial pictures of levels 1 to 5.
        string[] guides = ["tap two or more touching cubes of one colour", "five cubes make a rocket", "seven cubes make a bomb", "nine cubes make a windmill", "tap a special piece beside another to combine them"];
        // Levels count from 1 and the guides array from 0, so level 3 takes guides[2]. The upper
        // bound must match the array's length, or the lookup throws.
        for (var level = 1; level <= 5; level++)
        {
            // The copy is needed because a for loop has a single variable shared by the lambdas
            // made in it. A callback that captured level and ran after the loop would see 6, and
            // each picture would ask for the same guide.
            var n = level;
            s.Add(Make("guide_level" + n, Screens.GuideW, Screens.GuideH, $"tutorial picture of level {n}: {guides[n - 1]}", c => Screens.DrawGuide(c, n)));
        }

        return s;
    }

    /// <summary>
    /// These frames are single images without pressed twins, since none of them goes through
    /// Buttons.WithPressed.
    /// </summary>
    public static IReadOnlyList<Sprite> LevelSelectSprites()
    {
        // Several entries are layers of one control. The ring fill and its trough are both 84 x
        // 84, and the fold button gets an empty path as its glyph because the arrow is a separate
        // 40 x 40 frame put on top. The three state badges are all 150 x 48, so one can replace
        // another.
        var s = new List<Sprite>
        {
            Make("LevelItem00", LevelSelectArt.TileW, LevelSelectArt.TileH, "level tile, passed: blue raised tile", c => LevelSelectArt.DrawTile(c, UiKit.Blue, false)),
            Make("LevelItem01", LevelSelectArt.TileW, LevelSelectArt.TileH, "level tile, open (next to play): gold raised tile", c => LevelSelectArt.DrawTile(c, UiKit.Yellow, false)),
            Make("LevelItem02", LevelSelectArt.TileW, LevelSelectArt.TileH, "level tile, locked: flat grey-blue tile", c => LevelSelectArt.DrawTile(c, UiKit.Grey, true)),
            Make("锁", 44f, 54f, "padlock: gold body with a keyhole, steel shackle", c => LevelSelectArt.DrawLock(c, 44f, 54f)),
            Make("底框1", 680f, 124f, "group header plate: wide light panel with a blue rim", c => LevelSelectArt.DrawHeader(c, 680f, 124f)),
            Make("底框2", 680f, 560f, "unfolded group's grid backdrop: translucent navy tray (four rows of five tiles)", c => LevelSelectArt.DrawGridTray(c, 680f, 560f)),
            Make("内框", 84f, 84f, "group star-progress ring trough with a white centre", c => LevelSelectArt.DrawRingTrough(c, 84f)),
            Make("圆形进度", 84f, 84f, "group star-progress ring fill: gold band over the trough's channel (radial fill)", c => LevelSelectArt.DrawRingFill(c, 84f)),
            Make("详情按钮", 68f, 76f, "fold button of a group header: blue round button (the arrow lies on it)", c => Buttons.DrawRound(c, 68f, 76f, UiKit.Blue, false, (_, _, _) => new SKPath())),
            Make("详情箭头向下", 40f, 40f, "fold arrow pointing down (group open, rotation 0)", c => LevelSelectArt.DrawArrow(c, 40f, true)),
            Make("详情箭头正常", 40f, 40f, "fold arrow pointing right (group folded)", c => LevelSelectArt.DrawArrow(c, 40f, false)),
            Make("已通关", 150f, 48f, "group state badge, all passed: green pill with a tick", c => LevelSelectArt.DrawStateBadge(c, 150f, 48f, UiKit.Green, Glyphs.Tick)),
            Make("通关中", 150f, 48f, "group state badge, in progress: blue pill with three dots", c => LevelSelectArt.DrawStateBadge(c, 150f, 48f, UiKit.Blue, LevelSelectArt.Dots)),
            Make("未通关", 150f, 48f, "group state badge, not reached: grey pill with a cross", c => LevelSelectArt.DrawStateBadge(c, 150f, 48f, UiKit.Grey, Glyphs.Cross)),
        };
        return s;
    }

    /// <summary>The loose sprites, drawn at <see cref="LoosePixelsPerUnit"/>; each becomes content/Sprite/NAME.png.</summary>
    public static IReadOnlyList<Sprite> LooseSprites() =>
    [
        Loose("startbg", TitleArt.ScreenW, TitleArt.ScreenH, "title screen background: sky gradient, rays behind the logo, floating cubes, a dark hill", TitleArt.DrawTitleBackground),
        Loose("bg", TitleArt.ScreenW, TitleArt.ScreenH, "play and level-select background: the board's blue with a faint cube lattice and a vignette", TitleArt.DrawPlayBackground),
        Loose("top", Hud.BarWidth, Hud.TopHeight, "top bar backing: full width, flat top, rounded lower corners, blue tray", Hud.DrawTopBar),
        Loose("bottom", Hud.BarWidth, Hud.BottomHeight, "booster bar backing: full width, flat bottom, rounded upper corners", Hud.DrawBottomBar),
        Loose("顶部框", 680f, 180f, "booster use panel (slides down from the top): panel for the icon, title and description", c => Screens.DrawDialog(c, 680f, 180f, UiKit.Rim, UiKit.Body)),
        Loose("_0001_frame_common", 620f, 760f, "result dialog (win and lose): cream panel with a blue rim", c => Screens.DrawDialog(c, 620f, 760f, UiKit.Rim, Screens.Cream)),
        Loose("_0002_frame_common", 540f, 240f, "inner well of a dialog: light blue recess for the goal copies or the score", c => Screens.DrawInnerWell(c, 540f, 240f)),
        Loose("_0002_title", 560f, 130f, "win banner: gold ribbon with folded tails across the top of the result dialog", c => Screens.DrawRibbon(c, 560f, 130f)),
        Loose("_0003_frame_common", 640f, 300f, "goal preview panel (drops in at level start): cream panel with a blue rim", c => Screens.DrawDialog(c, 640f, 300f, UiKit.Rim, Screens.Cream)),
        Loose("_0004_frame_common", 560f, 640f, "pause dialog: light panel with a purple rim", c => Screens.DrawDialog(c, 560f, 640f, UiKit.Purple, UiKit.Body)),
        Loose("_0005_frame_common", 560f, 200f, "hint and tip bubble: white speech bubble, tail at the lower left", c => Screens.DrawBubble(c, 560f, 200f)),
        Loose("star", 48f, 48f, "star mark lit (top bar and level tiles, set by id): gold star", c => UiKit.GoldStar(c, 24f, 24.5f, 44f)),
        Loose("starBg", 48f, 48f, "star mark empty (top bar and level tiles, set by id): pale recessed star with a light rim", c => UiKit.StarSocket(c, 24f, 24.5f, 44f)),
    ];

    /// <summary>A loose sprite sized in canvas units; its drawing is scaled down from the atlas scale to the loose one.</summary>
    private static Sprite Loose(string name, float w, float h, string description, Action<SKCanvas> draw) =>
        new(name, (int)MathF.Round(w * LoosePixelsPerUnit), (int)MathF.Round(h * LoosePixelsPerUnit), description, c =>
        {
            // The callbacks expect a canvas already scaled to the atlas's pixels per unit, so this
            // undoes it: 1 / 2 = 0.5, and 2 * 0.5 leaves 1 px per unit. Without the cast the
            // integer division would give 0 and nothing would show. It has to run before draw to
            // take effect.
            c.Scale((float)LoosePixelsPerUnit / AtlasPacker.PixelsPerUnit);
            draw(c);
        });

    /// <summary>The loose sprite as PNG bytes (fixed encoder settings, so the bytes repeat).</summary>
    public static byte[] EncodePng(Sprite sprite)
    {
        // Renders the sprite anew on each call and releases the bitmap, image and encoded data on
        // return.
        using var bitmap = sprite.Render();
        using var image = SKImage.FromBitmap(bitmap);
        // PNG is lossless, so the 100 costs no image quality. It should stay constant, because
        // another value may change the bytes even for equal pixels.
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        // Copies the bytes into a managed array, which stays valid after the native data is
        // disposed.
        return data.ToArray();
    }
}
