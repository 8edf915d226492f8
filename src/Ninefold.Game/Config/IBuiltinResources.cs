namespace Ninefold.Game.Config;

/// <summary>
/// The app's built-in resources: the files shipped in the content folder, found by resource name
/// (file name without extension, any letter case) or by their catalogue load path.
/// </summary>
public interface IBuiltinResources
{
    /// <summary>The text of a built-in text resource, or null when there is none.</summary>
    string? ReadText(string name);

    /// <summary>The full path of the file at a catalogue load path (no extension), or null.</summary>
    string? FindByLoadPath(string loadPath);

    /// <summary>The full path of a file relative to the content folder, or null when it does not exist.</summary>
    string? FindFile(string relativePath);
}
