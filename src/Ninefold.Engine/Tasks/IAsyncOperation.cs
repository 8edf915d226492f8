namespace Ninefold.Engine.Tasks;

/// <summary>Something that finishes later (a download, a file read); a task can wait for it.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }

    /// <summary>Progress from 0 to 1, as far as the operation knows it.</summary>
    float Progress { get; }
}
