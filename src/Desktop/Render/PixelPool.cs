namespace Solune.Desktop;

/// Exact-size pixel buffers handed out again instead of made afresh. A movie draws
/// hundreds of same-size pictures; a new 1.5 MB array for each lands on the large
/// object heap, and the runtime keeps that memory after collecting it. Buffers are
/// pinned, so Skia draws into them with no copy and no native surface of its own.
/// Safe to use from several threads.
public sealed class PixelPool(int keepPerSize = 12, long keepBytes = 64L << 20)
{
    readonly object gate = new();
    readonly Dictionary<int, Stack<byte[]>> free = [];
    // Out on loan, by identity: a buffer returned twice, or one this pool never lent, is refused.
    readonly HashSet<byte[]> lent = new(ReferenceEqualityComparer.Instance);
    long freeBytes;

    /// Buffers made since the pool was created; a movie that recycles keeps this small.
    public int Made { get; private set; }
    public int Lent { get { lock (gate) return lent.Count; } }
    public long FreeBytes { get { lock (gate) return freeBytes; } }

    /// A buffer of exactly this many bytes, its old content left as it was.
    public byte[] Rent(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(length);
        lock (gate)
        {
            if (!free.TryGetValue(length, out var stack) || !stack.TryPop(out var buffer))
            {
                buffer = GC.AllocateUninitializedArray<byte>(length, pinned: true);
                Made++;
            }
            else freeBytes -= length;
            lent.Add(buffer);
            return buffer;
        }
    }

    /// Takes a rented buffer back; past the limits it is left to the collector.
    public void Return(byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        lock (gate)
        {
            if (!lent.Remove(buffer))
                throw new InvalidOperationException("A pixel buffer was returned that is not out on loan (returned twice, or never rented here).");
            if (!free.TryGetValue(buffer.Length, out var stack)) free[buffer.Length] = stack = new Stack<byte[]>();
            if (stack.Count >= keepPerSize || freeBytes + buffer.Length > keepBytes) return;
            stack.Push(buffer);
            freeBytes += buffer.Length;
        }
    }

    /// Lets go of every idle buffer.
    public void Clear()
    {
        lock (gate)
        {
            free.Clear();
            freeBytes = 0;
        }
    }
}
