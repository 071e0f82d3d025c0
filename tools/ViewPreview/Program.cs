using System.Globalization;
using SkiaSharp;
using Solune.Desktop;
using Solune.Engine;
using Solune.Game;

// Renders a view as the game shows it on a saved state, headless, for looking at art:
//   ViewPreview [--content DIR] [--panel N] OUT.png VIEW [KEY=VALUE ...]
// KEY=VALUE are saved values set before the game continues (times=night, status5=got,
// scene4_doorL=1). Integers are stored as integers, other values as strings. The whole
// canvas is drawn (bar and top strip too); text uses a plain font. --panel N opens item N's
// detail panel over the view. --save DIR keeps the save in DIR/prefs.db, for the game's
// own --data-dir DIR --continue.
string content = Path.Combine(AppContext.BaseDirectory, "content");
int panel = -1;
string? keep = null;
while (args.Length > 1 && args[0].StartsWith("--"))
{
    if (args[0] == "--content") content = Path.GetFullPath(args[1]);
    else if (args[0] == "--panel") panel = int.Parse(args[1], CultureInfo.InvariantCulture);
    else if (args[0] == "--save") keep = Path.GetFullPath(args[1]);
    args = args[2..];
}
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: ViewPreview [--content DIR] OUT.png VIEW [KEY=VALUE ...]");
    return 2;
}
if (!Directory.Exists(content)) content = FindContent();

var log = new ConsoleLog();
string dir = keep ?? Directory.CreateTempSubdirectory("viewpreview").FullName;
Directory.CreateDirectory(dir);
var options = new Options { ContentDir = content, DataDir = dir, Scene = "Title" };
// The saved state goes in before the game opens on it.
var seed = SqlitePreferences.Open(options.PrefsFile, log, () => DateTime.Now);
foreach (var pair in args.Skip(2))
{
    var (key, value) = (pair[..pair.IndexOf('=')], pair[(pair.IndexOf('=') + 1)..]);
    if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i)) seed.SetInt(key, i);
    else seed.SetString(key, value);
}
seed.SetString("presentScene", args[1]);
seed.SetInt("jpn", 0);
seed.Commit();
(seed as IDisposable)?.Dispose();

// The game as it starts, headless, then the title's continue.
var host = GameHost.Headless(options, log, new SilentAudio());
var world = host.World;
world.Step(1 / 30f);
Global.instance.load = true;
world.LoadSceneNow("GameScene");
for (int f = 0; f < 60; f++) world.Step(1 / 30f);
if (panel >= 0)
{
    world.Find("Item")!.GetComponent<Item>()!.OnView(panel);
    world.Step(1 / 30f);
}

using var rasterizer = new SpriteRasterizer();
using var bitmap = new SKBitmap(new SKImageInfo(720, 1280, SKColorType.Rgba8888, SKAlphaType.Premul));
using var canvas = new SKCanvas(bitmap);
canvas.Clear(SKColors.Black);
foreach (var d in world.BuildDrawList())
{
    canvas.Save();
    canvas.Translate(360 + d.Center.X, 640 - d.Center.Y);
    canvas.RotateDegrees(-d.Rotation);
    var rect = new SKRect(-d.Size.X / 2, -d.Size.Y / 2, d.Size.X / 2, d.Size.Y / 2);
    var tint = new SKColor(Byte(d.Color.R), Byte(d.Color.G), Byte(d.Color.B), Byte(d.Color.A));
    if (d.Kind == DrawKind.Rect)
        canvas.DrawRect(rect, new SKPaint { Color = tint });
    else if (d.Kind == DrawKind.Sprite && d.Sprite != null)
    {
        float scale = MathF.Max(d.Size.X / d.Sprite.Width, d.Size.Y / d.Sprite.Height);
        var img = rasterizer.Rasterize(d.Sprite.FilePath, MathF.Max(scale, 0.05f));
        using var sprite = new SKBitmap(new SKImageInfo(img.Width, img.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        System.Runtime.InteropServices.Marshal.Copy(img.Rgba, 0, sprite.GetPixels(), img.Rgba.Length);
        using var paint = new SKPaint
        {
            ColorFilter = SKColorFilter.CreateBlendMode(tint, SKBlendMode.Modulate),
        };
        using var image = SKImage.FromBitmap(sprite);
        canvas.DrawImage(image, rect, new SKSamplingOptions(SKFilterMode.Linear), paint);
    }
    else if (d.Kind == DrawKind.Text && d.Text != null)
    {
        using var font = new SKFont(SKTypeface.Default, d.FontSize);
        using var paint = new SKPaint { Color = tint, IsAntialias = true };
        var align = d.Align switch { TextAlign.Left => SKTextAlign.Left, TextAlign.Right => SKTextAlign.Right, _ => SKTextAlign.Center };
        float x = d.Align switch { TextAlign.Left => rect.Left, TextAlign.Right => rect.Right, _ => 0 };
        canvas.DrawText(d.Text, x, d.FontSize / 3, align, font, paint);
    }
    canvas.Restore();
}
using var data = SKImage.FromBitmap(bitmap).Encode(SKEncodedImageFormat.Png, 90);
File.WriteAllBytes(args[0], data.ToArray());
host.Dispose();
if (keep == null) Directory.Delete(dir, recursive: true);
return 0;

static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255), 0, 255);

static string FindContent()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "content", "FORMAT.md"))) return Path.Combine(dir.FullName, "content");
    throw new DirectoryNotFoundException("no content folder above the tool; give --content DIR");
}

sealed class ConsoleLog : ILog
{
    public void Write(LogLevel level, string line)
    {
        if (level >= LogLevel.Warning) Console.Error.WriteLine($"{level}: {line}");
    }
}

sealed class SilentAudio : IAudioDevice
{
    sealed class Voice : IMusicVoice
    {
        public bool IsPlaying { get; private set; } = true;
        public float Volume { get; set; }
        public void Stop() => IsPlaying = false;
    }
    public bool Ready => true;
    public void PlayOneShot(AudioClip clip, float volume) { }
    public IMusicVoice PlayMusic(AudioClip clip, bool loop, float volume) => new Voice { Volume = volume };
    public void Update() { }
}
