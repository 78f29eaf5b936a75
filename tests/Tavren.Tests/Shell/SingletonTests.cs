/*
 * Reads a Singleton's Instance eight times through Parallel.For and checks that one object,
 * constructed once, comes back; the count is interlocked because constructors could overlap.
 */
using Infra;

namespace Tavren.Tests.Shell;

public class SingletonTests
{
    private sealed class Counted : Singleton<Counted>
    {
        public static int Constructed;
        public Counted() => Interlocked.Increment(ref Constructed);
    }

    [Fact]
    public void FirstAccessCreatesOnceAndLaterAccessesShareIt()
    {
        var seen = new Counted[8];
        Parallel.For(0, seen.Length, i => seen[i] = Counted.Instance);

        Assert.All(seen, s => Assert.Same(Counted.Instance, s));
        Assert.Equal(1, Counted.Constructed);
    }
}
