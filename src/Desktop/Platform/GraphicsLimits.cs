using System.Runtime.InteropServices;

namespace Solune.Desktop;

/// What the graphics driver can draw into, asked once a context exists.
static unsafe partial class GraphicsLimits
{
    const uint MaxTextureSize = 0x0D33, MaxViewportDims = 0x0D3A;

    [LibraryImport("libGL.so.1")]
    private static partial void glGetIntegerv(uint name, int* values);

    [LibraryImport("opengl32.dll", EntryPoint = "glGetIntegerv")]
    private static partial void glGetIntegervWindows(uint name, int* values);

    /// The largest window the current context draws into whole (its viewport and,
    /// as software drivers keep the window's picture in one, its largest texture);
    /// null where the driver cannot be asked.
    public static (int w, int h)? Largest()
    {
        bool windows = OperatingSystem.IsWindows();
        if (!windows && !OperatingSystem.IsLinux()) return null;
        int texture = 0;
        int* viewport = stackalloc int[2];
        try
        {
            if (windows)
            {
                glGetIntegervWindows(MaxTextureSize, &texture);
                glGetIntegervWindows(MaxViewportDims, viewport);
            }
            else
            {
                glGetIntegerv(MaxTextureSize, &texture);
                glGetIntegerv(MaxViewportDims, viewport);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
        if (texture <= 0 || viewport[0] <= 0 || viewport[1] <= 0) return null;
        return (Math.Min(texture, viewport[0]), Math.Min(texture, viewport[1]));
    }
}
