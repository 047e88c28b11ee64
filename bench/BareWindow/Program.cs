using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// The least a Raylib-cs program does to show our window: the floor for the game's start-up and
// frame rate. Same size, title and window flags as the game's window host; no audio, fonts or scenes.
// With no argument it draws one frame and quits; "--frames N" draws N frames at 120 a second and
// prints the rate it held and its longest frame; "--size WxH" opens it at that size.
int frames = 1, width = 540, height = 960;
for (int a = 0; a + 1 < args.Length; a += 2)
{
    if (args[a] == "--frames") frames = int.Parse(args[a + 1], CultureInfo.InvariantCulture);
    else if (args[a] == "--size" && args[a + 1].Split('x') is [var w, var h]) (width, height) = (int.Parse(w, CultureInfo.InvariantCulture), int.Parse(h, CultureInfo.InvariantCulture));
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
// No multisampling: the game does not ask for it on a software renderer (see WindowHost).
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(width, height, "Tap Trials");
if (frames > 1) Raylib.SetTargetFPS(120);
var bg = new Color(250, 240, 220, 255);
var ink = new Color(30, 30, 40, 255);
long first = 0, last = 0, longest = 0;
for (int i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(bg);
    Raylib.DrawText("Tap Trials", 190, 460, 32, ink);
    Raylib.EndDrawing();
    long now = Stopwatch.GetTimestamp();
    if (i == 0) first = now;
    else longest = Math.Max(longest, now - last);
    last = now;
}
Raylib.CloseWindow();
if (frames > 1)
{
    double secs = (last - first) / (double)Stopwatch.Frequency;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"fps {(frames - 1) / Math.Max(1e-9, secs):F1} longestMs {longest * 1000.0 / Stopwatch.Frequency:F2}"));
}
return 0;
