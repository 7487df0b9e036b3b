/*
 * Tests KeyedTable, which maps long keys to values, against the runtime's Dictionary and through
 * walks over its slots. One test drives both with the same seeded operations and compares them at
 * each step, another removes entries in the middle of a walk, and the last covers absent keys and
 * Clear.
 */
using Flipside.Desktop.Window;

namespace Flipside.Desktop.Tests;

public class KeyedTableTests
{
    [Theory]
    [InlineData(1, 64)]          // few keys: removed markers pile up between rehashes
    [InlineData(2, 5_000)]       // many: the table grows again and again
    [InlineData(3, 300)]
    public void AgreesWithTheRuntimesDictionaryThroughAddsReplacesAndRemoves(int seed, int keyRange)
    {
        var rng = new Random(seed);
        var table = new KeyedTable<string>();
        var reference = new Dictionary<long, string>();
        for (int step = 0; step < 20_000; step++)
        {
            // Keys far apart in their high bits, as the masks' keys are (radius above bit 33), and negative ones.
            long key = ((long)rng.Next(keyRange) << 33) ^ (rng.Next(4) - 2);
            switch (rng.Next(3))
            {
                // Two draws in three set a value and the third removes one, so entries build up
                // while keys keep being replaced and deleted.
                case 0:
                case 1:
                    string v = step.ToString();
                    table.Set(key, v);
                    reference[key] = v;
                    break;
                default:
                    // Removing an absent key must return false and a null value, as the dictionary
                    // does.
                    Assert.Equal(reference.Remove(key, out var was), table.Remove(key, out var got));
                    Assert.Equal(was, got);
                    break;
            }
            Assert.Equal(reference.Count, table.Count);
            Assert.Equal(reference.TryGetValue(key, out var r), table.TryGet(key, out var t));
            Assert.Equal(r, t);
        }
        // Add throws on a repeated key, so a walk that yields an entry twice fails here. Both
        // sides are sorted because slot order need not match the dictionary's.
        var walked = new Dictionary<long, string>();
        for (int slot = 0; slot < table.Slots; slot++)
            if (table.At(slot, out long k, out var v)) walked.Add(k, v);
        Assert.Equal(reference.OrderBy(p => p.Key), walked.OrderBy(p => p.Key));
    }

    [Fact]
    public void RemovingDuringAWalkMovesNoOtherEntry()
    {
        var table = new KeyedTable<string>();
        for (long k = 0; k < 100; k++) table.Set(k * 7919, $"v{k}");
        var seen = new List<long>();
        for (int slot = 0; slot < table.Slots; slot++)
        {
            if (!table.At(slot, out long k, out _)) continue;
            seen.Add(k);
            // Here k is the stored key, a multiple of 7919. As 7919 is odd, the key is even just
            // when its index is, so 50 of the 100 go.
            if (k % 2 == 0) Assert.True(table.Remove(k, out _));
        }
        // An entry moved back to a passed slot would be missed, and one moved ahead could be seen
        // twice; these two counts rule out both.
        Assert.Equal(100, seen.Count);
        Assert.Equal(100, seen.Distinct().Count());
        Assert.Equal(50, table.Count);
        for (long k = 0; k < 100; k++) Assert.Equal(k * 7919 % 2 != 0, table.Contains(k * 7919));
    }

    [Fact]
    public void AMissingKeyIsNotFoundAndClearEmptiesIt()
    {
        var table = new KeyedTable<string>();
        Assert.False(table.TryGet(5, out _));
        Assert.False(table.Remove(5, out _));
        Assert.Throws<KeyNotFoundException>(() => table[5]);
        table[5] = "five";
        Assert.Equal("five", table[5]);
        table.Clear();
        Assert.Equal(0, table.Count);
        Assert.False(table.Contains(5));
    }
}
