namespace Dervanok.Platform.Physics;

/// <summary>
/// A set of pair keys (never 0) by open addressing in one flat array: a detection pass asks it
/// once per pair, so it is kept cheaper than a general hash set. Cleared in time linear in what it
/// holds; allocates only when it grows past any size before.
/// </summary>
internal sealed class PairSet
{
    private long[] slots = new long[64];
    private int[] used = new int[32];
    private int count;
    private int mask = 63;

    public int Count => count;

    public bool Contains(long key)
    {
        int h = Hash(key);
        while (true)
        {
            long k = slots[h];
            if (k == key)
            {
                return true;
            }

            if (k == 0)
            {
                return false;
            }

            h = (h + 1) & mask;
        }
    }

    /// <summary>Adds the key; false when it was there already.</summary>
    public bool Add(long key)
    {
        if ((count + 1) * 2 > slots.Length)
        {
            Grow();
        }

        int h = Hash(key);
        while (true)
        {
            long k = slots[h];
            if (k == key)
            {
                return false;
            }

            if (k == 0)
            {
                slots[h] = key;
                used[count++] = h;
                return true;
            }

            h = (h + 1) & mask;
        }
    }

    public void Clear()
    {
        for (int i = 0; i < count; i++)
        {
            slots[used[i]] = 0;
        }

        count = 0;
    }

    private int Hash(long key) => (int)((ulong)(key * -7046029254386353131L) >> 33) & mask;

    private void Grow()
    {
        var old = slots;
        int n = count;
        var keys = new long[n];
        for (int i = 0; i < n; i++)
        {
            keys[i] = old[used[i]];
        }

        slots = new long[old.Length * 2];
        used = new int[slots.Length / 2];
        mask = slots.Length - 1;
        count = 0;
        for (int i = 0; i < n; i++)
        {
            Add(keys[i]);
        }
    }
}
