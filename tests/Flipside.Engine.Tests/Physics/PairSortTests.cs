namespace Flipside.Engine.Tests.Physics;

/// <summary>
/// The broadphase sorts its pair keys with its own code; the pairs are offered in that order, so it must give what
/// the runtime's sort gives for every length and run of keys, the heap sort it falls back on included.
/// </summary>
public class PairSortTests
{
    private static long[] Keys(string pattern, int n, int seed)
    {
        var r = new Random(seed);
        var keys = new long[n];
        for (int i = 0; i < n; i++)
            keys[i] = pattern switch
            {
                "random" => ((long)r.Next(0, 400) << 32) | (uint)r.Next(0, 400),
                "few" => ((long)r.Next(0, 3) << 32) | (uint)r.Next(0, 2), // many repeats
                "sorted" => i,
                "reversed" => n - i,
                "same" => 7L << 32,
                "organ" => i < n / 2 ? i : n - i,
                _ => throw new ArgumentException(pattern),
            };
        return keys;
    }

    public static IEnumerable<object[]> Cases()
    {
        foreach (var pattern in new[] { "random", "few", "sorted", "reversed", "same", "organ" })
            foreach (int n in new[] { 0, 1, 2, 3, 15, 16, 17, 18, 33, 100, 1000 })
                yield return new object[] { pattern, n };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void PairKeysComeOutAsTheRuntimesSortPutsThem(string pattern, int n)
    {
        for (int seed = 1; seed <= 3; seed++)
        {
            var keys = Keys(pattern, n, seed);
            // Room past the count, as the broadphase's buffer has: what lies there must stay where it is.
            var buffer = keys.Concat(new[] { -5L, long.MaxValue, 3L }).ToArray();
            var expected = (long[])buffer.Clone();
            Array.Sort(expected, 0, n);
            var quick = (long[])buffer.Clone();
            FlatBroadPhase.SortPairs(quick, n);
            Assert.Equal(expected, quick);
            var heap = (long[])buffer.Clone();
            FlatBroadPhase.SortPairs(heap, n, depth: 0);
            Assert.Equal(expected, heap);
            var shallow = (long[])buffer.Clone();
            FlatBroadPhase.SortPairs(shallow, n, depth: 1); // a partition, then the heap sort on both sides
            Assert.Equal(expected, shallow);
        }
    }
}
