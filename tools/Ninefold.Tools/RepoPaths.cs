/*
 * Walks up parent folders until one holds Ninefold.slnx, which gives SoundCommand its default
 * output folder.
 */
namespace Ninefold.Tools;

/// <summary>Finds the repository (the folder holding Ninefold.slnx) from the current folder upwards.</summary>
public static class RepoPaths
{
    public static string Root()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Ninefold.slnx")))
            {
                return dir.FullName;
            }
        }

        // Second try, from the program's own folder: a tool built inside the repository still
        // finds it when started elsewhere. The current folder wins if both searches would succeed.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Ninefold.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("Run the tools inside the Ninefold repository (no Ninefold.slnx found above the current folder).");
    }

    /// <summary>
    /// Throws when Root finds nothing; does not check that the content folder exists.
    /// </summary>
    public static string Content() => Path.Combine(Root(), "content");
}
