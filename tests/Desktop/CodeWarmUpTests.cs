using System.Runtime;

namespace Solune.Desktop.Tests;

/// Code readied ahead is not compiled again when the game first runs it, and
/// readying it runs none of the game's type initialisers.
public class CodeWarmUpTests
{
    struct Cell { public int A; public float B; }
    struct Other { public int A; }

    sealed class Readied
    {
        public readonly List<Cell> cells = [];
        public readonly Dictionary<int, Cell> byId = [];
        public readonly Dictionary<(int, int), Cell> byPlace = [];
        public int Sum() { int s = 0; foreach (var c in cells) s += c.A; return s; }
    }

    sealed class NotReadied
    {
        public readonly List<Other> others = [];
    }

    static class Seen { public static bool initialised; }

    sealed class WithInitialiser
    {
        public static readonly int Stamp;
        static WithInitialiser() { Seen.initialised = true; Stamp = 1; }
        public int Value() => Stamp;
    }

    [Fact]
    public void ReadiedCollectionsAndMethodsAreNotCompiledOnFirstUse()
    {
        Assert.True(CodeWarmUp.Prepare([typeof(Readied), typeof(WithInitialiser)]) > 0);
        Assert.False(Seen.initialised);

        long before = JitInfo.GetCompiledMethodCount(currentThread: true);
        var r = new Readied();
        r.cells.Add(new Cell { A = 2 });
        r.cells.Add(new Cell { A = 3, B = 1 });
        r.byId[7] = r.cells[1];
        r.byPlace[(1, 2)] = r.cells[0];
        int sum = r.Sum() + r.byPlace[(1, 2)].A - 2, count = r.byId.Count;
        float b = r.byId[7].B;
        long compiled = JitInfo.GetCompiledMethodCount(currentThread: true) - before;
        // Asserted after: the assertions' own generic code is compiled when first called.
        Assert.Equal((5, 1, 1f), (sum, count, b));
        Assert.Equal(0, compiled);

        // The same use of a collection nobody readied is compiled on the spot: the count sees it.
        before = JitInfo.GetCompiledMethodCount(currentThread: true);
        var n = new NotReadied();
        n.others.Add(new Other { A = 1 });
        compiled = JitInfo.GetCompiledMethodCount(currentThread: true) - before;
        Assert.Single(n.others);
        Assert.True(compiled > 0);
    }
}
