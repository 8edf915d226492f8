using System.Numerics;
using Ninefold.Engine.Physics;
using Ninefold.Game.Core;

namespace Ninefold.Game.DevTools;

/// <summary>
/// A one-shot push: on its first frame the object gets a floating body (gravity scale 0) and an impulse of
/// strength 2 in a whole-degree direction drawn from 0 to 359; the body is removed 0.4 real seconds later,
/// so the object stops where the push left it.
/// </summary>
public sealed class Test2DForce : MyBehaviour
{
    /// <summary>Strength of the push.</summary>
    public const float Strength = 2f;

    /// <summary>Real seconds the body lives.</summary>
    public const float Lifetime = 0.4f;

    /// <summary>The body added on the first frame.</summary>
    public Rigidbody2D? rigidbody;

    /// <summary>The impulse given.</summary>
    public Vector2 m_vector2;

    /// <summary>Canvas units per impulse unit for the body this pushes (1 keeps the impulse as it is).</summary>
    public float m_scale = 1f;

    protected override void OnStart()
    {
        rigidbody = SceneObject.AddComponent<Rigidbody2D>();
        rigidbody.GravityScale = 0f;
        var degree = Host.Random.Range(0, 360);
        m_vector2 = CommonFunction.AngleForceToXY(degree, Strength);
        rigidbody.AddImpulse(m_vector2 * m_scale);
        var body = rigidbody;
        DelayFunction.Static_RunFunctionForSecondsUnscaledTime(() => RemoveBody(body), SceneObject, Lifetime);
    }

    private void RemoveBody(Rigidbody2D body)
    {
        if (!body.IsDestroyed)
        {
            body.Destroy();
        }

        if (rigidbody == body)
        {
            rigidbody = null;
        }
    }
}
