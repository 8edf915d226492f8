using Raylib_cs;

// A bare window the size of the game's (720 x 1280): a flat background, a rectangle and a line of the
// built-in font, drawn once, then the window waits for events. What it costs to start and to hold is
// what any Raylib program under this GL pays before drawing a picture of its own.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(720, 1280, "Bare window");
Raylib.EnableEventWaiting();
while (!Raylib.WindowShouldClose())
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(40, 80, 200, 255));
    Raylib.DrawRectangle(160, 900, 400, 120, new Color(60, 180, 60, 255));
    Raylib.DrawText("bare window", 200, 600, 40, Color.White);
    Raylib.EndDrawing();
}

Raylib.CloseWindow();
