using Ninefold.Desktop;

namespace Ninefold.Tests.Desktop;

/// <summary>Which of raylib's lines while the window opens end the program, and with which line for the player.</summary>
public sealed class WindowOpeningLinesTests
{
    public static TheoryData<string, string, string?> Lines => new()
    {
        // raylib's format, the text made from it, the line for the player (null: the window opening goes on)
        { "GLFW: Failed to initialize GLFW", "GLFW: Failed to initialize GLFW", DisplayCheck.Message },
        { "GLFW: Error: %i Description: %s", "GLFW: Error: 65542 Description: GLX: GLX extension not found", "the window's OpenGL context could not be made: GLX: GLX extension not found" },
        { "GLFW: Error: %i Description: %s", "GLFW: Error: 65543 Description: GLX: Failed to create context: GLXBadFBConfig", "the window's OpenGL context could not be made: GLX: Failed to create context: GLXBadFBConfig" },
        { "GLFW: Error: %i Description: %s", "GLFW: Error: 65545 Description: GLX: Failed to find a suitable GLXFBConfig", "the window's OpenGL context could not be made: GLX: Failed to find a suitable GLXFBConfig" },
        // Errors that leave a window: an X call that failed, a key name unknown, an input method missing.
        { "GLFW: Error: %i Description: %s", "GLFW: Error: 65544 Description: X11: Failed to open input method", null },
        { "GLFW: Error: %i Description: %s", "GLFW: Error: 65539 Description: Invalid key 0", null },
        { "GLFW: Error: %i Description: %s", "GLFW: Error: 6554", null },
        { "DISPLAY: Trying to enable VSYNC", "DISPLAY: Trying to enable VSYNC", null },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_line_ends_the_window_opening_only_when_no_window_can_follow(string format, string text, string? expected) =>
        Assert.Equal(expected, WindowOpening.FailureMessage(format, text));
}
