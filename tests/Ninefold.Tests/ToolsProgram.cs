namespace Ninefold.Tests;

/// <summary>Finds the built tools program (the test project references it, so it is built beside the tests).</summary>
internal static class ToolsProgram
{
    public static string Path
    {
        get
        {
            var beside = System.IO.Path.Combine(AppContext.BaseDirectory, "Ninefold.Tools.dll");
            if (File.Exists(beside))
            {
                return beside;
            }

            throw new FileNotFoundException($"Ninefold.Tools.dll not found beside the tests in {AppContext.BaseDirectory}; build the solution first.");
        }
    }
}
