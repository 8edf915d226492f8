namespace Ninefold.Engine.Rendering;

/// <summary>Turns a frame's draw list into pixels. Called once per frame, after the scene has settled.</summary>
public interface IRenderer
{
    void Render(DrawList drawList);
}

/// <summary>Draws nothing; the host still builds the draw list, so tests can read it.</summary>
public sealed class NullRenderer : IRenderer
{
    public int FramesRendered { get; private set; }

    public void Render(DrawList drawList) => FramesRendered++;
}
