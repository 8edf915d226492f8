using System.Numerics;
using Ninefold.Engine.Assets;
using Ninefold.Engine.Hosting;
using Ninefold.Engine.Logging;
using Ninefold.Engine.Rendering;
using Ninefold.Engine.Scene;
using Ninefold.Engine.UI;

namespace Ninefold.Game.App;

/// <summary>
/// A first title screen that proves the path from window to widgets: a background, the game's name, a
/// subtitle and a "Play" button that counts its presses. It stands in until the real start screen exists.
/// Everything hangs under one root object, "UIRoot", sized to the 720 × 1280 reference canvas.
/// </summary>
public static class TitleScene
{
    public const string RootName = "UIRoot";

    public const string PlayButtonName = "PlayButton";

    /// <summary>Where the Play button's centre sits on the canvas (canvas units, +y up).</summary>
    public static readonly Vector2 PlayButtonPosition = new(0f, -250f);

    public static readonly Vector2 PlayButtonSize = new(380f, 128f);

    private static readonly Color Top = Color.FromHex("#3A2E7C");
    private static readonly Color Bottom = Color.FromHex("#0E1430");

    // Tile colours of the logo when the icon atlas is not there.
    private static readonly string[] TileHex = ["#E8453C", "#F39A2B", "#F6CF3A", "#49B84A", "#3C8CE8", "#9B5BE0"];

    /// <summary>Builds the title screen as a new root object and returns it.</summary>
    public static SceneObject Build(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var root = host.CreateObject(RootName);
        root.Size = new Vector2(CanvasFit.ReferenceWidth, CanvasFit.ReferenceHeight);

        AddBackground(root);
        AddLogo(root, host.ContentFolder);

        var bold = host.ContentFolder is null ? null : new FontAsset("Ninefold-Bold", Path.Combine(host.ContentFolder, "Font", "Ninefold-Bold.ttf"));
        AddText(root, "Title", "Ninefold", new Vector2(0, 40), 136f, bold, Color.White, Color.FromHex("#1A1240"), 6f);
        AddText(root, "Subtitle", "Match the colours, clear the board", new Vector2(0, -50), 34f, null, Color.FromHex("#C8CCF5"), Color.Clear, 0f);

        // The holder carries the bounce; the button itself keeps its own pressed scale.
        var holder = root.CreateChild("PlayButtonHolder");
        holder.LocalPosition = new Vector3(PlayButtonPosition, 0);

        var shadow = holder.CreateChild("PlayShadow");
        shadow.Size = PlayButtonSize;
        shadow.LocalPosition = new Vector3(0, -10, 0);
        var shadowImage = shadow.AddComponent<Image>();
        shadowImage.Color = Color.FromHex("#B4561A");
        shadowImage.RaycastTarget = false;

        var play = holder.CreateChild(PlayButtonName);
        play.Size = PlayButtonSize;
        var playImage = play.AddComponent<Image>();
        playImage.Color = Color.FromHex("#FF9A2E");
        var button = play.AddComponent<Button>();
        var shine = play.CreateChild("PlayShine");
        shine.Size = new Vector2(PlayButtonSize.X, PlayButtonSize.Y * 0.42f);
        shine.LocalPosition = new Vector3(0, PlayButtonSize.Y * 0.29f, 0);
        var shineImage = shine.AddComponent<Image>();
        shineImage.Color = new Color(1f, 1f, 1f, 0.16f);
        shineImage.RaycastTarget = false;
        AddText(play, "Label", "Play", Vector2.Zero, 64f, bold, Color.White, Color.FromHex("#9A4410"), 4f);

        var counter = AddText(root, "PressCount", string.Empty, new Vector2(0, -380), 32f, null, Color.FromHex("#FFD9A8"), Color.Clear, 0f);
        AddText(root, "Hint", "Esc quits", new Vector2(0, -590), 26f, null, Color.FromHex("#7B80A8"), Color.Clear, 0f);

        var screen = root.AddComponent<TitleScreen>();
        screen.Bind(holder, counter);
        button.AddListener(screen.OnPlayPressed);
        return root;
    }

    /// <summary>A vertical gradient as thin bands: 64 quads, too close in colour for the eye to see steps.</summary>
    private static void AddBackground(SceneObject root)
    {
        const int bands = 64;
        var bandHeight = CanvasFit.ReferenceHeight / bands;
        var background = root.CreateChild("Background");
        for (var i = 0; i < bands; i++)
        {
            var t = i / (float)(bands - 1);
            var band = background.CreateChild("Band" + i);
            // One unit of overlap hides hairline seams between bands at fractional scales.
            band.Size = new Vector2(CanvasFit.ReferenceWidth, bandHeight + 1f);
            band.LocalPosition = new Vector3(0, (CanvasFit.ReferenceHeight / 2f) - ((i + 0.5f) * bandHeight), 0);
            var image = band.AddComponent<Image>();
            image.Color = new Color(
                Top.R + ((Bottom.R - Top.R) * t), Top.G + ((Bottom.G - Top.G) * t), Top.B + ((Bottom.B - Top.B) * t));
            image.RaycastTarget = false;
        }
    }

    /// <summary>Nine tiles in a 3 × 3 square above the name: the board's pieces when the icon atlas is there.</summary>
    private static void AddLogo(SceneObject root, string? contentFolder)
    {
        SpriteAtlas? atlas = null;
        var atlasPath = contentFolder is null ? null : Path.Combine(contentFolder, "SpriteAtlas", "IconAtlas.atlas");
        if (atlasPath is not null && File.Exists(atlasPath))
        {
            try
            {
                atlas = SpriteAtlas.Load("IconAtlas", atlasPath);
            }
            catch (Exception e) when (e is IOException or FormatException or System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException)
            {
                EngineLog.Warning($"Title logo: {atlasPath} could not be read ({e.Message}); plain tiles instead.");
            }
        }

        var logo = root.CreateChild("Logo");
        logo.LocalPosition = new Vector3(0, 330, 0);
        const float tile = 112f;
        const float gap = 8f;
        int[] order = [0, 1, 2, 4, 3, 5, 2, 5, 0];
        for (var i = 0; i < 9; i++)
        {
            var col = i % 3;
            var row = i / 3;
            var cell = logo.CreateChild("Tile" + i);
            cell.Size = new Vector2(tile, tile);
            cell.LocalPosition = new Vector3((col - 1) * (tile + gap), (1 - row) * (tile + gap), 0);
            var image = cell.AddComponent<Image>();
            image.RaycastTarget = false;
            var sprite = atlas?.GetSprite("Icon" + (order[i] + 1));
            if (sprite is not null)
            {
                image.Sprite = sprite;
            }
            else
            {
                image.Color = Color.FromHex(TileHex[order[i]]);
                cell.Size = new Vector2(tile - 6, tile - 6);
            }
        }
    }

    private static Text AddText(SceneObject parent, string name, string content, Vector2 position, float size, FontAsset? font, Color color, Color outline, float outlineWidth)
    {
        var obj = parent.CreateChild(name);
        obj.LocalPosition = new Vector3(position, 0);
        obj.Size = new Vector2(CanvasFit.ReferenceWidth - 40f, size * 1.2f);
        var text = obj.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Font = font;
        text.Color = color;
        text.OutlineColor = outline;
        text.OutlineWidth = outlineWidth;
        return text;
    }
}
