using Solune.Desktop;
using Solune.Engine;

namespace Solune.Bench;

/// The log and audio every bench world runs with: errors to the terminal, no sound.
sealed class ErrorLog : ILog
{
    public void Write(LogLevel level, string line) { if (level == LogLevel.Error) Console.Error.WriteLine(line); }
}

sealed class SilentAudio : IAudioDevice
{
    public bool Ready => false;
    public void PlayOneShot(AudioClip clip, float volume) { }
    public IMusicVoice PlayMusic(AudioClip clip, bool loop, float volume) => throw new InvalidOperationException();
    public void Update() { }
}

/// The bench's own resident size once garbage is gone: a compacting collection first.
static class SettledMemory
{
    public static long Resident()
    {
        GC.Collect(2, GCCollectionMode.Forced, true, true);
        GC.WaitForPendingFinalizers();
        return ProcessStatus.Resident();
    }
}

/// A folder of the bench's own in the system's temporary folder, gone once disposed.
sealed class Scratch(string prefix) : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory(prefix).FullName;

    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}
