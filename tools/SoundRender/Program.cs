using System.Diagnostics;
using Solune.Desktop.Audio;

// SoundRender AUDIO_DIR OUT_DIR: every *.yaml clip of AUDIO_DIR rendered into OUT_DIR as
// <name>-<hash>.qoa, the name the game looks for; other .qoa files there are removed, so a
// clip edited or deleted leaves nothing stale behind. Exit 1 with the clip named when note
// data is wrong: a build must not ship a clip that cannot play.
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: SoundRender AUDIO_DIR OUT_DIR");
    return 2;
}
string source = Path.GetFullPath(args[0]);
string target = Path.GetFullPath(args[1]);
var clips = Directory.EnumerateFiles(source, "*.yaml").Order(StringComparer.Ordinal).ToArray();
// Each clip's notes are read once: its name is the hash of the text it is rendered from.
var notes = clips.ToDictionary(c => c, File.ReadAllText);
var names = clips.ToDictionary(c => c, c => ClipKey.RenderedName(c, notes[c]));
var clash = names.Values.GroupBy(n => n[..n.LastIndexOf('-')]).FirstOrDefault(g => g.Count() > 1);
if (clash != null)
{
    Console.Error.WriteLine($"SoundRender: two clips share the file name {clash.Key}");
    return 1;
}
Directory.CreateDirectory(target);

var watch = Stopwatch.StartNew();
var errors = new System.Collections.Concurrent.ConcurrentBag<string>();
long bytes = 0, wavBytes = 0;
Parallel.ForEach(clips, clip =>
{
    try
    {
        var samples = SoundSynth.Render(notes[clip], ClipKey.SampleRate, out int channels);
        byte[] qoa = QoaFile.Encode(samples, channels, ClipKey.SampleRate);
        string path = Path.Combine(target, names[clip]);
        string tmp = path + ".tmp";
        File.WriteAllBytes(tmp, qoa);
        File.Move(tmp, path, overwrite: true);
        Interlocked.Add(ref bytes, qoa.Length);
        Interlocked.Add(ref wavBytes, WavFile.HeaderBytes + samples.Length * 2L);
    }
    catch (Exception e) when (e is FormatException or IOException)
    {
        errors.Add($"{clip}: {e.Message}");
    }
});
if (!errors.IsEmpty)
{
    foreach (var e in errors.Order(StringComparer.Ordinal)) Console.Error.WriteLine($"SoundRender: {e}");
    return 1;
}
var keep = names.Values.ToHashSet(StringComparer.Ordinal);
foreach (var old in Directory.EnumerateFiles(target, "*.qoa"))
    if (!keep.Contains(Path.GetFileName(old))) File.Delete(old);
Console.WriteLine($"SoundRender: {clips.Length} clips, {bytes / 1024} KiB (as WAV {wavBytes / 1024} KiB), in {watch.ElapsedMilliseconds} ms");
return 0;
