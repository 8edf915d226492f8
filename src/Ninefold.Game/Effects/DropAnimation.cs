using System.Numerics;
using Ninefold.Game.Core;

namespace Ninefold.Game.Effects;

/// <summary>
/// Eases its object into its parent's origin: every frame the local position closes a fifth of the
/// remaining way (per frame, not per second, so it settles within about 30 frames whatever their length).
/// </summary>
public sealed class DropAnimation : MyBehaviour
{
    /// <summary>Share of the remaining way covered per frame.</summary>
    public const float Ease = 0.2f;

    protected override void Update()
    {
        SceneObject.LocalPosition = Vector3.Lerp(SceneObject.LocalPosition, Vector3.Zero, Ease);
    }
}
