using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// A bare raylib window, made as the game makes its own (hidden, no MSAA on a software renderer, then shown),
// that draws one cleared frame or keeps drawing for a number of seconds:
//   barewindow [--seconds S] [--window WxH]
// It prints the line the start benchmark reads: when the window was made and the first frame drawn, in ms
// after the process began.
var began = Process.GetCurrentProcess().StartTime.ToUniversalTime();
string Since() => (DateTime.UtcNow - began).TotalMilliseconds.ToString("F0", CultureInfo.InvariantCulture);
string main = Since();
double seconds = 0;
int width = 540, height = 960;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    if (args[i] == "--seconds") seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
    else if (args[i] == "--window")
    {
        var wh = args[i + 1].Split('x');
        (width, height) = (int.Parse(wh[0], CultureInfo.InvariantCulture), int.Parse(wh[1], CultureInfo.InvariantCulture));
    }
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
Raylib.InitWindow(width, height, "bare window");
if (!Raylib.IsWindowReady()) return 1;
string window = Since();
Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
Raylib.SetTargetFPS(60);
var clock = Stopwatch.StartNew();
string? frame = null;
do
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(40, 90, 160, 255));
    Raylib.EndDrawing();
    frame ??= Since();
} while (clock.Elapsed.TotalSeconds < seconds && !Raylib.WindowShouldClose());
Console.Error.WriteLine($"start timeline: main {main} window {window} frame {frame} ms after the process began");
Raylib.CloseWindow();
return 0;
