/*
 * Copies particle settings from a JSON object onto an existing emitter, one key at a time. Scalar
 * and range reads pass the emitter's current value as the fallback, so a template only overrides
 * what it names; vectors and arrays are assigned only when their key is present. It neither starts
 * the emitter nor spawns anything: the values take effect when the emitter next plays, simulates
 * or draws. Run it before the object's first active frame, when the play-on-start flag is
 * consulted.
 */
using System.Numerics;
using System.Text.Json;
using Ninefold.Engine.Assets;
using Ninefold.Engine.Rendering;

namespace Ninefold.Engine.Effects;

/// <summary>
/// Reads a <see cref="ParticleEmitter"/>'s settings from a template:
/// <code>
/// { "type": "ParticleEmitter", "capacity": 24, "burst": 16, "rate": 0, "duration": 0.2, "delay": 0, "loop": false,
///   "life": [0.4, 0.7], "speed": [200, 420], "angle": 90, "spread": 360, "radius": 6, "radiusEdge": false,
///   "gravity": [0, -900], "drag": 2, "size": [10, 18], "endSize": 0.3, "aspect": [1, 1],
///   "colors": ["#FFFFFFFF", "#FFD02E00"], "rotation": [0, 360], "spin": [-360, 360], "align": false,
///   "sprites": ["EffectAtlas:Glow"], "playbackSpeed": 1, "sizeScale": 1, "worldSpace": false,
///   "additive": true, "playOnStart": true, "unscaled": false, "ratePerDistance": 0 }
/// </code>
/// Ranges may also be a single number. Missing keys keep the emitter's defaults.
/// </summary>
public static class ParticleEmitterJson
{
    public static void Configure(ParticleEmitter emitter, JsonElement e, TemplateContext context)
    {
        ArgumentNullException.ThrowIfNull(emitter);
        ArgumentNullException.ThrowIfNull(context);
        // The particle array is sized from this in Play, with a minimum of 1, so a change while
        // playing waits for the next Play. It also caps the burst: with capacity 24 and no live
        // particles, a burst of 40 spawns 24 and drops 16.
        emitter.Capacity = Json.Int(e, "capacity", emitter.Capacity);
        emitter.Burst = Json.Int(e, "burst", emitter.Burst);
        emitter.Rate = Json.Float(e, "rate", emitter.Rate);
        emitter.RatePerDistance = Json.Float(e, "ratePerDistance", emitter.RatePerDistance);
        emitter.Duration = Json.Float(e, "duration", emitter.Duration);
        // Duration counts from the end of the delay: delay 0.5 with duration 0.2 emits at the rate
        // from 0.5 s to 0.7 s.
        emitter.StartDelay = Json.Float(e, "delay", emitter.StartDelay);
        emitter.Loop = Json.Bool(e, "loop", emitter.Loop);
        (emitter.LifetimeMin, emitter.LifetimeMax) = Range(e, "life", emitter.LifetimeMin, emitter.LifetimeMax);
        (emitter.SpeedMin, emitter.SpeedMax) = Range(e, "speed", emitter.SpeedMin, emitter.SpeedMax);
        emitter.Angle = Json.Float(e, "angle", emitter.Angle);
        emitter.Spread = Json.Float(e, "spread", emitter.Spread);
        emitter.Radius = Json.Float(e, "radius", emitter.Radius);
        emitter.RadiusEdge = Json.Bool(e, "radiusEdge", emitter.RadiusEdge);
        if (e.TryGetProperty("gravity", out var g))
        {
            emitter.Gravity = Json.Vector2(g);
        }

        emitter.Drag = Json.Float(e, "drag", emitter.Drag);
        (emitter.SizeMin, emitter.SizeMax) = Range(e, "size", emitter.SizeMin, emitter.SizeMax);
        emitter.EndSize = Json.Float(e, "endSize", emitter.EndSize);
        if (e.TryGetProperty("aspect", out var a))
        {
            emitter.Aspect = Json.Vector2(a);
        }

        // An empty array is still assigned and draws white; a value that is not an array leaves
        // the current colours.
        if (e.TryGetProperty("colors", out var colors) && colors.ValueKind == JsonValueKind.Array)
        {
            var keys = new Color[colors.GetArrayLength()];
            var i = 0;
            foreach (var c in colors.EnumerateArray())
            {
                // A JSON null becomes opaque white but keeps its place, because keys are evenly
                // spaced over life: with three, the second is reached at half life.
                keys[i++] = Color.FromHex(c.GetString() ?? "#FFFFFFFF");
            }

            emitter.Colors = keys;
        }

        (emitter.RotationMin, emitter.RotationMax) = Range(e, "rotation", emitter.RotationMin, emitter.RotationMax);
        (emitter.SpinMin, emitter.SpinMax) = Range(e, "spin", emitter.SpinMin, emitter.SpinMax);
        emitter.AlignToVelocity = Json.Bool(e, "align", emitter.AlignToVelocity);
        if (e.TryGetProperty("sprites", out var sprites) && sprites.ValueKind == JsonValueKind.Array)
        {
            var list = new Sprite?[sprites.GetArrayLength()];
            var i = 0;
            foreach (var s in sprites.EnumerateArray())
            {
                // A null entry stays in the list, so particles can still pick it at birth and are
                // then drawn without a sprite.
                list[i++] = s.GetString() is { } name ? context.ResolveSprite(name) : null;
            }

            emitter.Sprites = list;
        }

        emitter.PlaybackSpeed = Json.Float(e, "playbackSpeed", emitter.PlaybackSpeed);
        emitter.SizeScale = Json.Float(e, "sizeScale", emitter.SizeScale);
        emitter.WorldSpace = Json.Bool(e, "worldSpace", emitter.WorldSpace);
        emitter.Additive = Json.Bool(e, "additive", emitter.Additive);
        emitter.PlayOnStart = Json.Bool(e, "playOnStart", emitter.PlayOnStart);
        emitter.UseUnscaledTime = Json.Bool(e, "unscaled", emitter.UseUnscaledTime);
        // The fallback here is true, not the current value, so a template without this key enables
        // the emitter.
        emitter.Enabled = Json.Bool(e, "enabled", true);
    }

    private static (float Min, float Max) Range(JsonElement e, string name, float min, float max)
    {
        if (!e.TryGetProperty(name, out var v))
        {
            return (min, max);
        }

        if (v.ValueKind == JsonValueKind.Number)
        {
            var x = v.GetSingle();
            // A single number sets both ends: "speed": 300 gives a minimum and maximum of 300.
            return (x, x);
        }

        // The first component is the minimum and the second the maximum; they are not sorted.
        var pair = Json.Vector2(v);
        return (pair.X, pair.Y);
    }
}
