using System.Numerics;
using Ninefold.Engine.UI;
using Ninefold.Game.Board;
using Ninefold.Game.Config;
using Ninefold.Game.Core;
using Ninefold.Game.Effects.Tweens;

namespace Ninefold.Game.Effects;

/// <summary>
/// The two visible halves of a fired rocket: a rocket picture each, flying from the rocket's cell to the
/// board edge in the top board layer, at the wave's own pace (one cell every 100 / m_rocketSpeed game
/// seconds), then removed. Pure show: the strikes are scheduled by the board, not by the flights. Used only
/// when the scene has no <see cref="EffectManager"/> (whose rocket effects then show the halves).
/// </summary>
public static class RocketFlight
{
    /// <summary>Launches both halves of a rocket on <paramref name="item"/>: Left and Right, or Up and Down.</summary>
    public static void Launch(PositionItem item, RocketWardType ward)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (ward == RocketWardType.Horizontal)
        {
            Half(item, WardType.Left, "Rocket0");
            Half(item, WardType.Right, "Rocket0");
        }
        else
        {
            Half(item, WardType.Up, "Rocket1");
            Half(item, WardType.Down, "Rocket1");
        }
    }

    private static void Half(PositionItem item, WardType ward, string sprite)
    {
        // With the effect service in the scene the halves are its rocket effects ("singleRocket@01"),
        // which fly at the same pace; these plain pictures are only the stand-in without it.
        if (EffectManager.Live is { } manager && manager.Host == item.Host)
        {
            return;
        }

        var layer = BoardLayers.Find(CanvasType.Prop);
        if (layer is null || DelayFunction._instance is null)
        {
            return;
        }

        // Cells to the edge in this direction: the half runs one cell past it, off the board.
        var (steps, dir) = ward switch
        {
            WardType.Left => (item.m_column + 1, new Vector3(-1, 0, 0)),
            WardType.Right => (9 - item.m_column, new Vector3(1, 0, 0)),
            WardType.Up => (9 - item.m_row, new Vector3(0, 1, 0)),
            _ => (item.m_row + 1, new Vector3(0, -1, 0)),
        };
        var host = layer.Host;
        var obj = host.CreateObject("RocketHalf", layer.SceneObject);
        var cell = AppConfigDate.Instance.Cell;
        obj.Size = new Vector2(cell, cell);
        var image = obj.AddComponent<Image>();
        image.Sprite = LoadManager.ResolveSpriteOrPlaceholder(ContentItem.IconAtlas, sprite);
        var from = item.SceneObject.WorldPosition;
        var scale = item.SceneObject.WorldMatrix.M11 == 0f ? 1f : MathF.Abs(item.SceneObject.WorldMatrix.M11);
        var step = 100f / AppConfigDate.Instance.m_rocketSpeed;
        var move = obj.AddComponent<CurveMove>();
        obj.WorldPosition = from;
        move.OnPlay1(from, from + (dir * (cell * scale * steps)), null, step * steps, -1f);
        DelayFunction.Static_RunFunctionForSeconds(obj.Destroy, item.SceneObject, step * steps);
    }
}
