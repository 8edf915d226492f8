/*
 * Walks up from the test binaries, then from the working folder, to the nearest folder holding
 * Ninefold.slnx, and derives the content folder from it.
 */
namespace Ninefold.Tests;

/// <summary>Where the repository and its content folder are, found from the test binaries upwards.</summary>
internal static class TestPaths
{
    /// <summary>
    /// Found once per process; failure surfaces as a TypeInitializationException wrapping this one.
    /// </summary>
    public static string Repo { get; } = Find(AppContext.BaseDirectory) ?? Find(Directory.GetCurrentDirectory())
        ?? throw new InvalidOperationException("Ninefold.slnx not found above the test binaries or the working folder.");

    public static string Content => Path.Combine(Repo, "content");

    private static string? Find(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Ninefold.slnx")))
            {
                return dir.FullName;
            }
        }

        return null;
    }
}
