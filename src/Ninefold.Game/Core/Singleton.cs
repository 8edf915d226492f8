namespace Ninefold.Game.Core;

/// <summary>
/// A lazily created, process-wide instance of a plain service class: the first read of
/// <see cref="Instance"/> runs T's constructor. Main thread only, so the first use is not guarded.
/// </summary>
public abstract class Singleton<T>
    where T : Singleton<T>, new()
{
    protected static T? mInstance;

    /// <summary>The kept instance, created on first use.</summary>
    public static T Instance => mInstance ??= new T();

    /// <summary>Forgets the instance; the next use of <see cref="Instance"/> creates a fresh one.</summary>
    public static void Dispose() => mInstance = null;

    /// <summary>Puts the service back into its starting state; nothing to do in the base.</summary>
    public virtual void Revert()
    {
    }
}
