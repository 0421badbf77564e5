// Hello world, headless or with one drawn window frame: what starting a process of the client's build
// settings costs before the client does anything of its own.
using Raylib_cs;

if (args.Length > 0 && args[0] == "--window")
{
    Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    Raylib.InitWindow(450, 800, "hello");
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    Raylib.DrawText("hello", 10, 10, 20, Color.White);
    Raylib.EndDrawing();
    Raylib.CloseWindow();
}
Console.WriteLine("hello");
return 0;
