namespace Ninefold.Game.Config;

/// <summary>One goal of a level: collect <see cref="count"/> of goal kind <see cref="id"/>.</summary>
public sealed class PassTarget(int id, int count)
{
    public readonly int id = id;
    public readonly int count = count;

    public override string ToString() => $"{id}x{count}";
}
