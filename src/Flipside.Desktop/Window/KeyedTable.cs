namespace Flipside.Desktop.Window;

/// <summary>
/// A hash table from a long to an object, of our own: the runtime's dictionaries over a key or a value of ours (a
/// tuple, a texture) have no ahead-of-time copy, and a frame that first grew or searched one paid for its compile.
/// Open addressing with linear probing; a removed entry leaves a marker, so removing entries during a walk over the
/// slots moves none of the others. Not safe for threads: callers that share one lock it.
/// </summary>
public sealed class KeyedTable<T> where T : class
{
    private long[] keys;
    private T?[] values;
    // 0 empty, 1 used, 2 removed (a probe goes on past it).
    private byte[] states;
    private int used, removed;

    public KeyedTable(int capacity = 16)
    {
        int size = 16;
        while (size < capacity * 2) size *= 2;
        keys = new long[size];
        values = new T?[size];
        states = new byte[size];
    }

    public int Count => used;

    /// <summary>Slots to walk with <see cref="At"/>.</summary>
    public int Slots => states.Length;

    /// <summary>The entry in that slot, if there is one.</summary>
    public bool At(int slot, out long key, out T value)
    {
        key = keys[slot];
        value = values[slot]!;
        return states[slot] == 1;
    }

    public bool TryGet(long key, out T value)
    {
        int i = Find(key);
        value = i >= 0 ? values[i]! : null!;
        return i >= 0;
    }

    public bool Contains(long key) => Find(key) >= 0;

    public T this[long key]
    {
        get => TryGet(key, out var v) ? v : throw new KeyNotFoundException($"no entry {key}");
        set => Set(key, value);
    }

    public void Set(long key, T value)
    {
        int i = Find(key);
        if (i >= 0) { values[i] = value; return; }
        if ((used + removed + 1) * 4 > states.Length * 3) Rehash(used + 1);
        int mask = states.Length - 1;
        for (i = Start(key, mask); states[i] == 1; i = (i + 1) & mask) { }
        if (states[i] == 2) removed--;
        keys[i] = key;
        values[i] = value;
        states[i] = 1;
        used++;
    }

    public bool Remove(long key, out T value)
    {
        int i = Find(key);
        if (i < 0) { value = null!; return false; }
        value = values[i]!;
        values[i] = null;
        states[i] = 2;
        used--;
        removed++;
        return true;
    }

    public void Clear()
    {
        Array.Clear(keys);
        Array.Clear(values);
        Array.Clear(states);
        used = removed = 0;
    }

    private int Find(long key)
    {
        int mask = states.Length - 1;
        for (int i = Start(key, mask); ; i = (i + 1) & mask)
        {
            byte s = states[i];
            if (s == 0) return -1;
            if (s == 1 && keys[i] == key) return i;
        }
    }

    // Mixes the key's bits, so that keys of a few high or low bits alone still spread.
    private static int Start(long key, int mask) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> 40) & mask;

    private void Rehash(int need)
    {
        int size = states.Length;
        while (need * 2 > size) size *= 2;
        var oldKeys = keys;
        var oldValues = values;
        var oldStates = states;
        keys = new long[size];
        values = new T?[size];
        states = new byte[size];
        used = removed = 0;
        for (int i = 0; i < oldStates.Length; i++)
            if (oldStates[i] == 1) Set(oldKeys[i], oldValues[i]!);
    }
}
