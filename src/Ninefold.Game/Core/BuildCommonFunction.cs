namespace Ninefold.Game.Core;

/// <summary>The path helpers as the content build tooling uses them (backslash-separated desktop paths).</summary>
public static class BuildCommonFunction
{
    public static string Static_GetNameByPath(string path) => CommonFunction.Static_GetNameByPath(path);

    public static string Static_GetFolderByPaht(string path) => CommonFunction.Static_GetFolderByPaht(path);

    public static string Static_WithOutExtension(string path) => CommonFunction.Static_WithOutExtension(path);
}
