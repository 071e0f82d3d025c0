using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

// The smallest Raylib-cs program that does what the game does at start, holds or
// draws, for the benches to measure the game against:
//   start            a window of the game's size and flags, one frame, the time of it
//   hold LIST [WxH]  the textures of the sizes in LIST ("W H" a line) loaded and drawn, then RSS
//   loop WxH N       N frames at 30 fps, each drawing one texture of the window's size
//   layers WxH N     per way of drawing a view's picture and its translucent veil (a 3:4 picture
//                    across the window), the median of N frames at 30 fps: what each costs the driver
var inv = CultureInfo.InvariantCulture;
switch (args)
{
    case ["start"]:
    {
        // Counted from the launcher's CLOCK_MONOTONIC reading, as the game counts its start
        // (without one, from here: the runtime's own start is then left out).
        long origin = long.TryParse(Environment.GetEnvironmentVariable("SOLUNE_LAUNCHED_AT"), NumberStyles.None, inv, out var at) ? at : Clock.Now();
        // The same split as the game's start line: up to here, the window, the frame.
        long main = Clock.Now();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(540, 960, "bare");
        long window = Clock.Now();
        Raylib.SetWindowState(ConfigFlags.VSyncHint);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
        long frame = Clock.Now();
        Console.WriteLine("first_frame_ms " + ((frame - origin) / 1e6).ToString("R", inv));
        Console.WriteLine("phases_ms runtime " + ((main - origin) / 1e6).ToString("F1", inv) + " window " + ((window - main) / 1e6).ToString("F1", inv) +
            " frame " + ((frame - window) / 1e6).ToString("F1", inv));
        Raylib.CloseWindow();
        return 0;
    }
    case ["hold", var list, ..]:
    {
        var (w, h) = args.Length > 2 ? Size(args[2]) : (540, 960);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(w, h, "bare");
        var textures = new List<Texture2D>();
        foreach (var line in File.ReadLines(list))
        {
            var p = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (p.Length < 2) continue;
            var img = Raylib.GenImageColor(int.Parse(p[0], inv), int.Parse(p[1], inv), Color.Beige);
            textures.Add(Raylib.LoadTextureFromImage(img));
            Raylib.UnloadImage(img);
        }
        // Drawn a few times, so the driver has done with them what drawing does.
        for (int f = 0; f < 10; f++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            foreach (var t in textures) Raylib.DrawTextureV(t, Vector2.Zero, Color.White);
            Raylib.EndDrawing();
        }
        Console.WriteLine("textures " + textures.Count.ToString(inv));
        Console.WriteLine("rss " + Rss().ToString(inv));
        foreach (var t in textures) Raylib.UnloadTexture(t);
        Raylib.CloseWindow();
        return 0;
    }
    case ["loop", var size, var count]:
    {
        var (w, h) = Size(size);
        int n = int.Parse(count, inv);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(w, h, "bare");
        var img = Raylib.GenImageGradientLinear(w, h, 0, Color.Beige, Color.DarkBlue);
        var texture = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        var clock = Stopwatch.StartNew();
        double next = 0;
        for (int i = 0; i < n; i++)
        {
            while (clock.Elapsed.TotalSeconds < next) Thread.Sleep(1);
            next = Math.Max(next + 1.0 / 30, clock.Elapsed.TotalSeconds);
            long t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.DrawTexture(texture, 0, 0, Color.White);
            Raylib.EndDrawing();
            Console.WriteLine("frame_ms " + Stopwatch.GetElapsedTime(t0).TotalMilliseconds.ToString("R", inv));
        }
        Raylib.UnloadTexture(texture);
        Raylib.CloseWindow();
        return 0;
    }
    case ["layers", var size, var count]:
    {
        var (w, h) = Size(size);
        int n = int.Parse(count, inv);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(w, h, "bare");
        int ph = w * 4 / 3;
        var img = Raylib.GenImageGradientLinear(w, ph, 45, Color.Beige, Color.DarkBlue);
        var picture = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        img = Raylib.GenImageGradientLinear(w, ph, 0, new Color(154, 163, 174, 148), new Color(127, 136, 147, 158));
        var veil = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        img = Raylib.GenImageGradientLinear(1, ph, 0, new Color(154, 163, 174, 148), new Color(127, 136, 147, 158));
        var column = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(column, TextureFilter.Bilinear);
        var whole = new Rectangle(0, 0, w, ph);
        void Filter(TextureFilter f) { Raylib.SetTextureFilter(picture, f); Raylib.SetTextureFilter(veil, f); }
        var ways = new (string name, Action draw)[]
        {
            ("clear", () => { }),
            ("picture_bilinear", () => { Filter(TextureFilter.Bilinear); Raylib.DrawTexture(picture, 0, 0, Color.White); }),
            ("picture_point", () => { Filter(TextureFilter.Point); Raylib.DrawTexture(picture, 0, 0, Color.White); }),
            ("picture_veil_bilinear", () => { Filter(TextureFilter.Bilinear); Raylib.DrawTexture(picture, 0, 0, Color.White); Raylib.DrawTexture(veil, 0, 0, Color.White); }),
            ("picture_veil_point", () => { Filter(TextureFilter.Point); Raylib.DrawTexture(picture, 0, 0, Color.White); Raylib.DrawTexture(veil, 0, 0, Color.White); }),
            ("picture_veil_column", () => { Filter(TextureFilter.Point); Raylib.DrawTexture(picture, 0, 0, Color.White);
                Raylib.DrawTexturePro(column, new Rectangle(0, 0, 1, ph), whole, Vector2.Zero, 0, Color.White); }),
            ("picture_veil_flat", () => { Filter(TextureFilter.Point); Raylib.DrawTexture(picture, 0, 0, Color.White); Raylib.DrawRectangleRec(whole, new Color(140, 150, 160, 150)); }),
            ("picture_opaque_point", () => { Filter(TextureFilter.Point); Rlgl.DisableColorBlend(); Raylib.DrawTexture(picture, 0, 0, Color.White); Rlgl.DrawRenderBatchActive(); Rlgl.EnableColorBlend(); }),
        };
        var clock = Stopwatch.StartNew();
        double next = 0;
        foreach (var (name, draw) in ways)
        {
            var times = new List<double>();
            for (int i = 0; i < n + 5; i++)
            {
                while (clock.Elapsed.TotalSeconds < next) Thread.Sleep(1);
                next = Math.Max(next + 1.0 / 30, clock.Elapsed.TotalSeconds);
                long t0 = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.Black);
                draw();
                Raylib.EndDrawing();
                // The driver's own warm-up left out.
                if (i >= 5) times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            times.Sort();
            Console.WriteLine($"{name}_ms " + times[times.Count / 2].ToString("0.00", inv) + " min " + times[0].ToString("0.00", inv));
        }
        Raylib.UnloadTexture(picture);
        Raylib.UnloadTexture(veil);
        Raylib.UnloadTexture(column);
        Raylib.CloseWindow();
        return 0;
    }
    default:
        Console.Error.WriteLine("usage: bare start | hold LIST [WxH] | loop WxH FRAMES | layers WxH FRAMES");
        return 2;
}

static (int w, int h) Size(string s)
{
    var p = s.Split('x');
    return (int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture));
}

static long Rss()
{
    foreach (var line in File.ReadLines("/proc/self/status"))
        if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
    return 0;
}

static partial class Clock
{
    [StructLayout(LayoutKind.Sequential)]
    struct Timespec { public long Seconds, Nanoseconds; }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGettime(int clock, out Timespec time);

    /// CLOCK_MONOTONIC in nanoseconds, the clock the launcher stamps.
    public static long Now() => ClockGettime(1, out var t) == 0 ? t.Seconds * 1_000_000_000L + t.Nanoseconds : 0;
}
