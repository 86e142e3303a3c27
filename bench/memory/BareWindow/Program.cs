using System.Globalization;
using Raylib_cs;
using static Raylib_cs.Raylib;

// A window of the given size drawing one line of text at 60 frames a second until it is closed or killed.
var width = args.Length > 1 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 486;
var height = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 972;
SetTraceLogLevel(TraceLogLevel.Warning);
InitWindow(width, height, "bare");
SetTargetFPS(60);
while (!WindowShouldClose())
{
    BeginDrawing();
    ClearBackground(new Color(8, 9, 12, 255));
    DrawText("bare window", 20, 20, 40, Color.RayWhite);
    EndDrawing();
}

CloseWindow();
