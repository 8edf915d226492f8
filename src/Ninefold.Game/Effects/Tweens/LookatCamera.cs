using Ninefold.Game.Core;

namespace Ninefold.Game.Effects.Tweens;

/// <summary>
/// Keeps its object facing the viewer, upright. The scene is a flat canvas seen straight on with no
/// camera object, so facing the viewer is the identity turn: every frame the object's world rotation is
/// set back to 0 (its local turn cancels the parents').
/// </summary>
public sealed class LookatCamera : MyBehaviour
{
    protected override void Update()
    {
        SceneObject.LocalRotationZ = -(SceneObject.Parent?.WorldRotationZ ?? 0f);
    }
}
