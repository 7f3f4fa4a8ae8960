using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Mergolin.BareWindow;

/// <summary>
/// raylib on its own, as a yardstick for the game: a window of the same size that loads one font and one
/// picture and draws them every frame at the frame cap. With --frames N it exits after N frames; with
/// --seconds S after S seconds. It prints when its first frame was drawn and, at the end, its peak memory,
/// in the words the game's smoke run uses.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var started = Stopwatch.StartNew();
        string assets = Path.Combine(AppContext.BaseDirectory, "assets");
        int width = 540, height = 960, frames = 0, fps = 60;
        double seconds = 0;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            string value = args[i + 1];
            switch (args[i])
            {
                case "--assets": assets = value; break;
                case "--window":
                    var parts = value.Split('x');
                    width = int.Parse(parts[0], CultureInfo.InvariantCulture);
                    height = int.Parse(parts[1], CultureInfo.InvariantCulture);
                    break;
                case "--frames": frames = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = double.Parse(value, CultureInfo.InvariantCulture); break;
                case "--fps": fps = int.Parse(value, CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine($"bare window: unknown option {args[i]}");
                    return 2;
            }
        }
        if (frames == 0 && seconds == 0) frames = 1;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "Bare raylib");
        if (!Raylib.IsWindowReady()) return 1;
        Raylib.SetTargetFPS(fps);
        var font = Raylib.LoadFontEx(Path.Combine(assets, "fonts", "Manrope-Bold.ttf"), 48, null, 0);
        var picture = Raylib.LoadTexture(Path.Combine(assets, "pictures", "tile_2048.png"));
        var background = new Color(27, 31, 59, 255);

        for (int frame = 1; !Raylib.WindowShouldClose(); frame++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(background);
            Raylib.DrawTexture(picture, (width - picture.Width) / 2, (height - picture.Height) / 2, Color.White);
            Raylib.DrawTextEx(font, "Mergolin", new System.Numerics.Vector2(40, 40), 48, 0, Color.White);
            Raylib.EndDrawing();
            if (frame == 1) Console.WriteLine(FirstFrameLine(started));
            if (frames > 0 && frame >= frames) break;
            if (seconds > 0 && started.Elapsed.TotalSeconds >= seconds) break;
        }
        using (var self = Process.GetCurrentProcess())
            Console.WriteLine($"Bare: peak {self.PeakWorkingSet64 >> 20} MB");
        Raylib.UnloadTexture(picture);
        Raylib.UnloadFont(font);
        Raylib.CloseWindow();
        return 0;
    }

    private static string FirstFrameLine(Stopwatch started)
    {
        var line = $"Bare: first frame drawn after {started.Elapsed.TotalMilliseconds:0} ms";
        // Set by the side-by-side bench just before it started this process.
        if (long.TryParse(Environment.GetEnvironmentVariable("MERGOLIN_LAUNCH_TIMESTAMP"), NumberStyles.None, CultureInfo.InvariantCulture, out long launched))
            line += string.Create(CultureInfo.InvariantCulture, $" ({Stopwatch.GetElapsedTime(launched).TotalMilliseconds:0.0} ms after launch)");
        return line;
    }
}
