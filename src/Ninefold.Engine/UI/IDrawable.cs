using System.Numerics;
using Ninefold.Engine.Rendering;

namespace Ninefold.Engine.UI;

/// <summary>A component that adds entries to the draw list when its object is drawn.</summary>
public interface IDrawable
{
    void Draw(DrawList list, in Matrix4x4 world);
}
