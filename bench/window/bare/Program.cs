using System.Diagnostics;
using Raylib_cs;

// The floor for the game's start-up: a bare Raylib-cs window of the game's size, its first frame cleared and
// swapped to the display, and the time since the process started. Nothing of the game is loaded.
int width = 540, height = 960;
if (args.Length == 1 && args[0].Split('x') is [var w, var h]) { width = int.Parse(w); height = int.Parse(h); }
Raylib.SetTraceLogLevel(TraceLogLevel.Error);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(width, height, "bare");
if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("bare: no window"); return 1; }
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.Black);
Raylib.EndDrawing();
var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
Console.WriteLine($"bare window: first frame drawn {since.TotalMilliseconds:0} ms after process start (Unix time {DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()} ms)");
Raylib.CloseWindow();
return 0;
