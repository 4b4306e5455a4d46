using Raylib_cs;

// The floor of the idle-cost benchmark: a window of the app's size that only clears, at the app's frame rate.
// Whatever the app costs above this is its own drawing and work. Usage: Pallory.IdleFloor [--msaa] [WIDTH HEIGHT]
bool msaa = args.Contains("--msaa");
var numbers = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).Select(int.Parse).ToArray();
int width = numbers.Length > 0 ? numbers[0] : 480;
int height = numbers.Length > 1 ? numbers[1] : 860;

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
if (msaa) flags |= ConfigFlags.Msaa4xHint;
Raylib.SetConfigFlags(flags);
Raylib.InitWindow(width, height, "Pallory floor");
Raylib.SetTargetFPS(60);
bool closing = false;
using var onTerm = System.Runtime.InteropServices.PosixSignalRegistration.Create(
    System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; closing = true; });
while (!closing && !Raylib.WindowShouldClose())
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.White);
    Raylib.EndDrawing();
}
Raylib.CloseWindow();
