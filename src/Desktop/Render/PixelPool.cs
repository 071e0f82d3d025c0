using System.Runtime.InteropServices;

namespace Solune.Desktop;

/// Pixels outside the managed heap, lent by a PixelPool. Mapped straight from the
/// system rather than from the C heap, which keeps large freed blocks for itself:
/// a buffer let go is memory given back at once.
public sealed unsafe partial class PixelBuffer
{
    const int ProtRead = 1, ProtWrite = 2, MapPrivate = 2, MapAnonymous = 0x20;

    [LibraryImport(LinuxPlatform.CLibrary, SetLastError = true)]
    private static partial nint mmap(nint addr, nuint length, int prot, int flags, int fd, nint offset);

    [LibraryImport(LinuxPlatform.CLibrary, SetLastError = true)]
    private static partial int munmap(nint addr, nuint length);

    const int MadvDontNeed = 4;

    [LibraryImport("libc", SetLastError = true)]
    private static partial int madvise(nint addr, nuint length, int advice);

    // Windows: the same straight from the system, committed and given back whole.
    const uint MemCommitReserve = 0x3000, MemRelease = 0x8000, MemReset = 0x80000, PageReadWrite = 4;

    [LibraryImport("kernel32.dll", SetLastError = true)]
    private static partial nint VirtualAlloc(nint addr, nuint length, uint type, uint protect);

    [LibraryImport("kernel32.dll")]
    private static partial int VirtualFree(nint addr, nuint length, uint type);

    internal PixelBuffer(int length)
    {
        Length = length;
        if (OperatingSystem.IsWindows())
        {
            Pointer = VirtualAlloc(0, (nuint)length, MemCommitReserve, PageReadWrite);
            if (Pointer == 0) throw new OutOfMemoryException($"Could not map {length} bytes of pixels (error {Marshal.GetLastPInvokeError()}).");
            return;
        }
        var p = mmap(0, (nuint)length, ProtRead | ProtWrite, MapPrivate | MapAnonymous, -1, 0);
        if (p == -1) throw new OutOfMemoryException($"Could not map {length} bytes of pixels (errno {Marshal.GetLastPInvokeError()}).");
        Pointer = p;
    }

    public nint Pointer { get; private set; }
    public int Length { get; }
    public Span<byte> Span => Pointer != 0 ? new Span<byte>((void*)Pointer, Length) : throw new ObjectDisposedException(nameof(PixelBuffer));

    /// Gives the system back the whole pages within the first `bytes`: their content is no longer
    /// needed (it reads as zeros afterwards, or as anything on Windows), the rest stays as it was.
    /// Returns how far that reached, a whole number of pages.
    internal long Discard(long bytes)
    {
        if (Pointer == 0) return 0;
        long page = Environment.SystemPageSize, end = Math.Min(bytes, Length) / page * page;
        if (end <= 0) return 0;
        if (OperatingSystem.IsWindows()) VirtualAlloc(Pointer, (nuint)end, MemReset, PageReadWrite);
        else madvise(Pointer, (nuint)end, MadvDontNeed);
        return end;
    }

    internal void Release()
    {
        if (OperatingSystem.IsWindows()) VirtualFree(Pointer, 0, MemRelease);
        else munmap(Pointer, (nuint)Length);
        Pointer = 0;
    }
}

/// The C heap of the process, as far as pictures care: the system's own (see DesktopPlatform).
public static class NativeHeap
{
    /// Gives the system back the pages a burst of drawing freed in the C heap, in every
    /// arena: freed blocks stay with the process otherwise. After a burst, not every frame.
    public static void Trim() => DesktopPlatform.Current.TrimNativeHeap();

    /// Blocks of a megabyte or more (a texture's storage in the GL driver, a picture's
    /// pixels) are mapped from the system and given back when freed.
    public static void MapLargeBlocks() => DesktopPlatform.Current.MapLargeBlocks();
}

/// Exact-size pixel buffers handed out again instead of made afresh. A movie draws
/// hundreds of same-size pictures; the buffers live outside the managed heap, so Skia
/// draws into them with no copy, the collector never moves or scans them, and one
/// given up goes straight back to the system instead of leaving a hole in the heap.
/// Safe to use from several threads.
public sealed class PixelPool(int keepPerSize = 12, long keepBytes = 64L << 20)
{
    readonly object gate = new();
    readonly Dictionary<int, Stack<PixelBuffer>> free = [];
    // Out on loan, by identity: a buffer returned twice, or one this pool never lent, is refused.
    readonly HashSet<PixelBuffer> lent = new(ReferenceEqualityComparer.Instance);
    long freeBytes, lentBytes;

    /// Buffers made since the pool was created; a movie that recycles keeps this small.
    public int Made { get; private set; }
    public int Lent { get { lock (gate) return lent.Count; } }
    public long FreeBytes { get { lock (gate) return freeBytes; } }

    /// Bytes out on loan: pictures being drawn, made and not uploaded, or being uploaded.
    public long LentBytes { get { lock (gate) return lentBytes; } }

    /// Idle bytes kept at most.
    public long KeepBytes => keepBytes;

    /// Bytes of buffers out on loan given back to the system early, their pixels in a texture already.
    public long GivenBackBytes => Interlocked.Read(ref givenBack);
    long givenBack;

    internal void NoteGivenBack(long bytes) => Interlocked.Add(ref givenBack, bytes);

    /// A buffer of exactly this many bytes, its old content left as it was.
    public PixelBuffer Rent(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(length);
        lock (gate)
        {
            if (!free.TryGetValue(length, out var stack) || !stack.TryPop(out var buffer))
            {
                buffer = new PixelBuffer(length);
                Made++;
            }
            else freeBytes -= length;
            lent.Add(buffer);
            lentBytes += length;
            return buffer;
        }
    }

    /// Takes a rented buffer back; past the limits it goes back to the system.
    public void Return(PixelBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        lock (gate)
        {
            if (!lent.Remove(buffer))
                throw new InvalidOperationException("A pixel buffer was returned that is not out on loan (returned twice, or never rented here).");
            lentBytes -= buffer.Length;
            if (!free.TryGetValue(buffer.Length, out var stack)) free[buffer.Length] = stack = new Stack<PixelBuffer>();
            if (stack.Count >= keepPerSize || freeBytes + buffer.Length > keepBytes)
            {
                buffer.Release();
                return;
            }
            stack.Push(buffer);
            freeBytes += buffer.Length;
        }
    }

    /// Lets go of every idle buffer.
    public void Clear()
    {
        lock (gate)
        {
            foreach (var stack in free.Values)
                foreach (var b in stack) b.Release();
            free.Clear();
            freeBytes = 0;
        }
    }
}
