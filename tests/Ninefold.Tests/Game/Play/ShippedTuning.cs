using Ninefold.Game.Config;
using Ninefold.Tests.Game.Board;

namespace Ninefold.Tests.Game.Play;

/// <summary>The tuning the game ships with (content/ScriptableObject/AppConfigDate.json), read as the game reads it.</summary>
internal static class ShippedTuning
{
    public static AppConfigDate Load()
    {
        var json = File.ReadAllText(Path.Combine(BoardFixture.Content, "ScriptableObject", "AppConfigDate.json"));
        var tuning = new DataAsset("AppConfigDate", json).As<AppConfigDate>();
        tuning.Init();
        return tuning;
    }

    /// <summary>Puts the shipped tuning in place of the fixture's built-in defaults.</summary>
    public static void Use() => AppConfigDate.Instance = Load();
}
