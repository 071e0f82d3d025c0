using System.Runtime.InteropServices;

namespace Solune.Desktop;

/// ALSA prints its own complaints to the terminal while the sound device is
/// probed (a machine without a sound card gets a page of them). The game logs
/// the outcome itself, so ALSA's messages are swallowed.
static unsafe class AlsaQuiet
{
    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    static extern int SetHandler(delegate* unmanaged<nint, int, nint, int, nint, void> handler);

    [UnmanagedCallersOnly]
    static void Ignore(nint file, int line, nint function, int err, nint fmt) { }

    public static void Install()
    {
        try { SetHandler(&Ignore); }
        catch (DllNotFoundException) { }     // no ALSA at all: nothing to quieten
        catch (EntryPointNotFoundException) { }
    }
}
