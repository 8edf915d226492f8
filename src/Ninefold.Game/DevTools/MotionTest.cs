using System.Numerics;
using Ninefold.Engine.Scene;
using Ninefold.Engine.UI;
using Ninefold.Game.Config;
using Ninefold.Game.Core;

namespace Ninefold.Game.DevTools;

/// <summary>
/// The panel's motion test: five stars pulled into a target by <see cref="GravitySystem"/> after a random
/// launch (one of each limit kind, and a free one), and five pushed once by <see cref="Test2DForce"/>. All of
/// it goes after a few seconds.
/// </summary>
public static class MotionTest
{
    public const string ObjectName = "MotionTest";

    /// <summary>Real seconds the test stays on screen.</summary>
    public const float Lifetime = 4f;

    /// <summary>Pull of the test's gravity stars (canvas units per second squared).</summary>
    public const float Pull = 1800f;

    /// <summary>Canvas units per impulse unit of the pushed stars.</summary>
    public const float PushScale = 120f;

    private static readonly GravitySystemLimitType[] Kinds =
    [
        GravitySystemLimitType.LimitY,
        GravitySystemLimitType.LimitX,
        GravitySystemLimitType.LimitXY,
        GravitySystemLimitType.Free,
        GravitySystemLimitType.LimitY,
    ];

    /// <summary>Makes the test under <paramref name="parent"/>; returns its root object.</summary>
    public static SceneObject Launch(SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = parent.CreateChild(ObjectName);
        root.SetAsLastSibling();
        var target = Star(root, "Target", new Vector3(0f, -150f, 0f), "#FFD54AFF", 56f);
        for (var i = 0; i < Kinds.Length; i++)
        {
            var star = Star(root, "Pulled" + i, new Vector3(-240f + (i * 120f), 300f, 0f), "#7FD8FFFF", 36f);
            var gravity = star.AddComponent<GravitySystem>();
            gravity.m_gravityPoint = target;
            gravity.type = Kinds[i];
            gravity.m_g = Pull;
            gravity.isSetSpeed = true;
        }

        for (var i = 0; i < 5; i++)
        {
            var star = Star(root, "Pushed" + i, new Vector3(-200f + (i * 100f), 0f, 0f), "#FF8AD8FF", 30f);
            star.AddComponent<Test2DForce>().m_scale = PushScale;
        }

        DelayFunction.Static_RunFunctionForSecondsUnscaledTime(() => root.Destroy(), root, Lifetime);
        return root;
    }

    private static SceneObject Star(SceneObject parent, string name, Vector3 at, string color, float size)
    {
        var obj = parent.CreateChild(name);
        obj.LocalPosition = at;
        obj.Size = new Vector2(size, size);
        var image = obj.AddComponent<Image>();
        image.Sprite = LoadManager.LoadSprite("star");
        image.Color = Ninefold.Engine.Rendering.Color.FromHex(color);
        image.RaycastTarget = false;
        return obj;
    }
}
