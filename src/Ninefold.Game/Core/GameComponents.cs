/*
 * Builds the table that ties the component names used in templates to the C# classes behind them.
 * CreateRegistry makes a new registry on each call and hands it to Register, which can equally
 * fill a registry the caller already holds. Many entries are a bare name and type; the others add
 * a callback that copies settings from the template's JSON element into the component it is given.
 * The lambdas among these are static, so they capture nothing and every setting has to come from
 * the element, a constant or the component itself.
 */
using Ninefold.Engine.Assets;

namespace Ninefold.Game.Core;

/// <summary>
/// The game's component types that templates may name, listed one by one. Templates (also those from a
/// resource pack) can only create what is registered here: a pack holds data, never code.
/// </summary>
public static class GameComponents
{
    /// <summary>A registry with the engine's widgets and every game component a template may use.</summary>
    public static ComponentRegistry CreateRegistry()
    {
        var registry = new ComponentRegistry();
        Register(registry);
        return registry;
    }

    /// <summary>Adds the game's types; keep one line per type, grouped by subsystem.</summary>
    public static void Register(ComponentRegistry registry)
    {
        // Checked before the first registration, so a null argument fails here with its parameter
        // name.
        ArgumentNullException.ThrowIfNull(registry);

        // Board
        registry.Register<Board.PositionItem>("PositionItem");
        // The string, not the class name, is what a template refers to. Renaming the C# class is
        // harmless as long as the string stays; changing the string breaks the templates that use
        // it.
        registry.Register<Board.ContentItem>("ContentItem");
        // The layer is given by member name, matched with case. Without one, nameof supplies
        // Content, which keeps the fallback in step if that member is renamed. A name that is no
        // member of CanvasType makes Enum.Parse throw rather than pick a default.
        registry.Register<Board.ChangeCanvas>("ChangeCanvas", static (f, e, _) => f.m_type = Enum.Parse<Board.CanvasType>(Json.String(e, "layer") ?? nameof(Board.CanvasType.Content)));
        // Rules
        registry.Register<Rules.GameBegin>("GameBegin");
        // Screens
        registry.Register<Screens.TopUIView>("TopUIView");
        registry.Register<Screens.GOALView>("GOALView");
        registry.Register<Screens.GOALItem>("GOALItem");
        registry.Register<Screens.MoveImage>("MoveImage");
        registry.Register<Screens.LookAtMoveSystem>("LookAtMoveSystem");
        registry.Register<Screens.CollectUI>("CollectUI");
        registry.Register<Screens.GOALMoveItem>("GOALMoveItem");
        registry.Register<Screens.PassTargetContent>("PassTargetContent");
        registry.Register<Screens.WinPlane>("WinPlane");
        registry.Register<Screens.OverPlane>("OverPlane");
        registry.Register<Screens.PausePlane>("PausePlane");
        registry.Register<Screens.SettingsPlane>("SettingsPlane");
        registry.Register<Screens.QuitPlane>("QuitPlane");
        registry.Register<Screens.NeedPlane>("NeedPlane");
        registry.Register<Screens.GuidePlane>("GuidePlane");
        registry.Register<Screens.TipsView>("TipsView");
        registry.Register<Screens.StartPlane>("StartPlane");
        registry.Register<Screens.LevelSelectPlane>("LevelSelectPlane");
        registry.Register<Screens.LevelGroupItem>("LevelGroupItem");
        registry.Register<Screens.LevelGroupDetal>("LevelGroupDetal");
        registry.Register<Screens.LevelGroupDetalItem>("LevelGroupDetalItem");
        registry.Register<Screens.LevelSelectItem>("LevelSelectItem");
        registry.Register<Screens.MyDrag>("MyDrag");
        // The three modes are stored in templates as numbers, not names, so reordering or
        // renumbering the members of these enums changes what existing templates mean.
        registry.Register<Screens.LoopPool>("LoopPool", static (p, e, _) =>
        {
            p.ItemName = Json.String(e, "item") ?? string.Empty;
            // The cast does no range check: a number without a matching member is stored as it is.
            // A missing setting becomes the member whose value is 0.
            p.m_movement = (Screens.LoopPool.Movement)Json.Int(e, "movement", 0);
            p.m_UpdateType = (Screens.LoopPool.UpdateType)Json.Int(e, "updateType", 0);
            p.m_delayType = (Screens.LoopPool.DelayType)Json.Int(e, "delayType", 0);
        });
        // Developer tools
        registry.Register<DevTools.DeveloperModel>("DeveloperModel");
        registry.Register<DevTools.DevelopTool>("DevelopTool");
        registry.Register<DevTools.DevelopTest>("DevelopTest");
        registry.Register<DevTools.Test2DForce>("Test2DForce");
        registry.Register<DevTools.GravitySystem>("GravitySystem", static (g, e, _) =>
        {
            // The fallback goes through int because the JSON value is read as a number: with no
            // "limit", LimitY is cast to its number and back, and so arrives unchanged.
            g.type = (DevTools.GravitySystemLimitType)Json.Int(e, "limit", (int)DevTools.GravitySystemLimitType.LimitY);
            g.m_g = Json.Float(e, "g", 1f);
        });
        registry.Register<Screens.PlayAudio>("PlayAudio", static (c, e, _) =>
        {
            // A missing clip overwrites the field with an empty string, whereas the settings below
            // fall back to the component's own current value. An element holding only "volume":
            // 0.5 therefore sets the volume, empties the clip and leaves the type, mode, loop and
            // delay as the class initialised them.
            c.m_clip = Json.String(e, "clip") ?? string.Empty;
            c.AudioType = (Screens.AudioType)Json.Int(e, "audioType", (int)c.AudioType);
            c.m_mode = (Screens.AudioPlayMode)Json.Int(e, "mode", (int)c.m_mode);
            c.m_Volume = Json.Float(e, "volume", c.m_Volume);
            c.m_loop = Json.Bool(e, "loop", c.m_loop);
            c.m_delay = Json.Float(e, "delay", c.m_delay);
        });
        registry.Register<Screens.LocalizedText>("LocalizedText", static (c, e, _) => c.m_key = Json.String(e, "key") ?? string.Empty);
        registry.Register<Screens.UICanvas>("UICanvas");
        registry.Register<Screens.CanvasFullScreen>("CanvasFullScreen", static (c, e, _) =>
        {
            // The current value is passed as the fallback, so the class's own initialiser defines
            // the default size and a template may override just one dimension.
            c.standard_width = Json.Float(e, "standardWidth", c.standard_width);
            c.standard_height = Json.Float(e, "standardHeight", c.standard_height);
        });
        registry.Register<Screens.CanvasWidth>("CanvasWidth");
        registry.Register<Screens.ChangeSpriteAtlas>("ChangeSpriteAtlas", static (c, e, _) =>
        {
            c.m_atlas = Json.String(e, "atlas") ?? string.Empty;
            c.m_id = Json.String(e, "id") ?? string.Empty;
        });
        // Screens: booster bar and use panel
        registry.Register<Screens.UISkillButton>("UISkillButton", static (c, e, _) => c.type = Enum.Parse<Board.UISkillType>(Json.String(e, "skill") ?? nameof(Board.UISkillType.hammer)));
        registry.Register<Screens.itemUsePlane>("itemUsePlane");
        // Effects
        registry.Register<Effects.Tweens.ShaderCD>("ShaderCD", static (c, e, _) =>
        {
            // These fallbacks are constants, not the component's current values: an element
            // without settings gives the range 0 to 1, not negated, whatever the class
            // initialises. Changing the defaults in the class alone has no effect on components
            // configured here.
            c.min = Json.Float(e, "min", 0f);
            c.max = Json.Float(e, "max", 1f);
            c.negation = Json.Bool(e, "negation", false);
        });
        registry.Register<Effects.Tweens.RotateCD>("RotateCD", static (c, e, _) =>
        {
            // The same constant fallbacks as for ShaderCD; the two sets are written separately, so
            // a change to the shared defaults has to be made in both.
            c.min = Json.Float(e, "min", 0f);
            c.max = Json.Float(e, "max", 1f);
            c.negation = Json.Bool(e, "negation", false);
            c.m_ItemName = Json.String(e, "item") ?? string.Empty;
        });
        registry.Register<Effects.Tweens.AddMove>("AddMove");
        registry.Register<Effects.Tweens.AddLocalScale>("AddLocalScale");
        registry.Register<Effects.Tweens.AddLocalRotate>("AddLocalRotate");
        registry.Register<Effects.Tweens.AddTimeProgress>("AddTimeProgress");
        registry.Register<Effects.Tweens.MoveWard>("MoveWard", static (c, e, _) =>
        {
            // The ward is a number in the template; the current member is turned into its number
            // for the fallback and back again, so a missing setting keeps it.
            c.m_ward = (Board.WardType)Json.Int(e, "ward", (int)c.m_ward);
            c.m_distance = Json.Float(e, "distance", c.m_distance);
            c.m_speed = Json.Float(e, "speed", c.m_speed);
        });
        registry.Register<Effects.Tweens.MoveLoop>("MoveLoop", static (c, e, _) =>
        {
            c.m_LoopDistan = Json.Float(e, "loopDistance", c.m_LoopDistan);
            c.m_Speed = Json.Float(e, "speed", c.m_Speed);
        });
        registry.Register<Effects.Tweens.MoveTarget>("MoveTarget");
        registry.Register<Effects.Tweens.Rotate>("Rotate");
        registry.Register<Effects.Tweens.LockPosition>("LockPosition");
        registry.Register<Effects.Tweens.InverseRotate>("InverseRotate");
        registry.Register<Effects.Tweens.LookatCamera>("LookatCamera");
        registry.Register<Effects.Tweens.Follow3DTarget>("Follow3DTarget");
        registry.Register<Effects.Tweens.ImageDaojishi>("ImageDaojishi", static (c, e, _) => c.m_duration = Json.Float(e, "duration", c.m_duration));
        registry.Register<Effects.Shake.VibrationScreen>("VibrationScreen");
        registry.Register<Effects.Shake.VibrationScreenWindmill>("VibrationScreenWindmill");
        registry.Register<Effects.Shake.VibrationScreenRandom>("VibrationScreenRandom");
        registry.Register<Effects.ArrowWave>("ArrowWave");
        registry.Register<Effects.DropAnimation>("DropAnimation");
        // Effects: particles and the pooled board effects
        registry.Register<Engine.Effects.ParticleEmitter>("ParticleEmitter", Engine.Effects.ParticleEmitterJson.Configure);
        // Effects alone resolves to Ninefold.Game.Effects from this namespace; the engine's own
        // effects need the Engine prefix, as the particle emitter does.
        registry.Register<Effects.EffectPool>("EffectPool", static (c, e, _) => c.DefTime = Json.Float(e, "defTime", c.DefTime));
        registry.Register<Effects.RocketEffect>("RocketEffect", static (c, e, _) =>
        {
            // An absent "items" leaves the component's own names untouched, while an empty array
            // replaces them with an empty list.
            if (e.TryGetProperty("items", out var items))
            {
                // A null entry becomes an empty string instead of being dropped, so later names
                // keep their positions: ["a", null, "b"] gives three entries with "b" still at
                // index 2. An entry of another kind, such as a number, makes GetString throw.
                c.m_ItemNames = [.. items.EnumerateArray().Select(static i => i.GetString() ?? string.Empty)];
            }
        });
        registry.Register<Effects.ParticleSystemScaler>("ParticleSystemScaler", static (c, e, _) => c.ScaleX = Json.Float(e, "scale", c.ScaleX));
        registry.Register<Effects.ParticleSystemSpeed>("ParticleSystemSpeed", static (c, e, _) => c.speed = Json.Float(e, "speed", c.speed));
        registry.Register<Effects.WindmillColor>("WindmillColor", static (c, e, _) =>
        {
            if (e.TryGetProperty("materials", out var m))
            {
                // Each entry is a hex colour string. A null entry turns into "#FFFFFFFF", every
                // channel at its maximum, so the colours after it keep their index.
                c.m_material = [.. m.EnumerateArray().Select(static i => Engine.Rendering.Color.FromHex(i.GetString() ?? "#FFFFFFFF"))];
            }
        });
    }
}
