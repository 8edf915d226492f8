using System.Numerics;
using Ninefold.Engine.Scene;

namespace Ninefold.Engine.Physics;

/// <summary>
/// A small 2D body: a velocity in canvas units per second, integrated at every fixed step, with an optional
/// downward gravity (scaled by <see cref="GravityScale"/>) and linear damping. Impulses change the velocity
/// by impulse / mass at once. No collisions: the game needs bodies that fly, not bodies that touch.
/// </summary>
public sealed class Rigidbody2D : Component
{
    /// <summary>Gravity in canvas units per second squared, pointing down (-y).</summary>
    public const float Gravity = 981f;

    private float mass = 1f;

    /// <summary>Velocity in canvas units per second.</summary>
    public Vector2 Velocity { get; set; }

    /// <summary>Multiplier of <see cref="Gravity"/>; 0 lets the body float.</summary>
    public float GravityScale { get; set; } = 1f;

    /// <summary>Fraction of the velocity lost per second (0 keeps it).</summary>
    public float LinearDamping { get; set; }

    /// <summary>Mass; non-finite or non-positive values are taken as 1.</summary>
    public float Mass
    {
        get => mass;
        set => mass = float.IsFinite(value) && value > 0f ? value : 1f;
    }

    /// <summary>Changes the velocity by <paramref name="impulse"/> / <see cref="Mass"/> at once.</summary>
    public void AddImpulse(Vector2 impulse)
    {
        if (float.IsFinite(impulse.X) && float.IsFinite(impulse.Y))
        {
            Velocity += impulse / mass;
        }
    }

    /// <summary>One integration step of <paramref name="dt"/> seconds: gravity, damping, then the move.</summary>
    public void Step(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt))
        {
            return;
        }

        var v = Velocity;
        v.Y -= Gravity * GravityScale * dt;
        if (LinearDamping > 0f)
        {
            v *= MathF.Max(0f, 1f - (LinearDamping * dt));
        }

        Velocity = v;
        SceneObject.LocalPosition += new Vector3(v * dt, 0f);
    }

    protected internal override void FixedUpdate() => Step(Timing.GameTime.FixedStep);
}
