namespace Crawlsim.Engine;

/// <summary>
/// The pairs in contact, each with the (16-bit) number of the last step that found it, packed in one
/// 64-bit word: lower slot (24 bits), higher slot (24 bits), stamp (16 bits). Stale pairs are swept every
/// step, so a wrapped stamp can never be mistaken for the current one. Open addressing with linear
/// probing; removed entries leave tombstones that the next rehash clears. One probe per overlapping pair
/// and step, a sequential sweep for the ends, a table small enough to stay in cache, and no allocation
/// once it has grown to the largest contact count seen.
/// </summary>
internal sealed class PairTable
{
    /// <summary>Slots must fit in 24 bits (and the all-ones pattern marks tombstones).</summary>
    public const int MaxSlots = (1 << 24) - 1;

    private const ulong Empty = 0; // the higher slot is at least 1, so no live word is 0
    private const ulong Tombstone = ulong.MaxValue;

    private ulong[] _words = new ulong[256];
    private ulong[] _spare = new ulong[256];
    private int _count;
    private int _used; // live entries plus tombstones

    public int Count => _count;

    public enum Touch { Began, Kept, Repeated }

    /// <summary>Marks the pair <paramref name="key"/> (lower slot &lt;&lt; 32 | higher slot) as found in step <paramref name="stamp"/>.</summary>
    public Touch Mark(long key, int stamp)
    {
        ulong pair = Pack(key);
        ulong stamped = (pair << 16) | (ushort)stamp;
        var words = _words;
        int mask = words.Length - 1;
        int i = Hash(pair) & mask;
        int free = -1;
        while (true)
        {
            ulong w = words[i];
            if (w == Empty) break;
            if (w == Tombstone)
            {
                if (free < 0) free = i;
            }
            else if (w >> 16 == pair)
            {
                if (w == stamped) return Touch.Repeated;
                words[i] = stamped;
                return Touch.Kept;
            }
            i = (i + 1) & mask;
        }
        if (free < 0)
        {
            free = i;
            _used++;
        }
        words[free] = stamped;
        _count++;
        if (_used * 10 > words.Length * 7) Rehash(Capacity());
        return Touch.Began;
    }

    public bool Remove(long key)
    {
        ulong pair = Pack(key);
        var words = _words;
        int mask = words.Length - 1;
        for (int i = Hash(pair) & mask; ; i = (i + 1) & mask)
        {
            ulong w = words[i];
            if (w == Empty) return false;
            if (w != Tombstone && w >> 16 == pair)
            {
                words[i] = Tombstone;
                _count--;
                return true;
            }
        }
    }

    /// <summary>Removes every pair not found in step <paramref name="stamp"/>, adding its key to <paramref name="ended"/>.</summary>
    public void SweepStale(int stamp, List<long> ended)
    {
        var words = _words;
        ushort current = (ushort)stamp;
        for (int i = 0; i < words.Length; i++)
        {
            ulong w = words[i];
            if (w == Empty || w == Tombstone || (ushort)w == current) continue;
            ended.Add(Unpack(w >> 16));
            words[i] = Tombstone;
            _count--;
        }
        if (_used * 10 > words.Length * 7 || (_used > 2 * _count && _used > 64)) Rehash(Capacity());
    }

    /// <summary>
    /// Live pairs fill at most half the table (the probes stay short); tombstones count towards the
    /// 70 % that triggers a rehash.
    /// </summary>
    private int Capacity()
    {
        int n = _words.Length;
        while (_count * 2 > n) n *= 2;
        return n;
    }

    private void Rehash(int capacity)
    {
        if (_spare.Length != capacity) _spare = new ulong[capacity];
        else Array.Clear(_spare);
        var target = _spare;
        int mask = capacity - 1;
        foreach (ulong w in _words)
        {
            if (w == Empty || w == Tombstone) continue;
            int i = Hash(w >> 16) & mask;
            while (target[i] != Empty) i = (i + 1) & mask;
            target[i] = w;
        }
        _spare = _words;
        _words = target;
        _used = _count;
    }

    private static ulong Pack(long key) => ((ulong)key >> 32 << 24) | ((ulong)key & 0xFFFFFF);

    private static long Unpack(ulong pair) => (long)((pair >> 24) << 32 | (pair & 0xFFFFFF));

    private static int Hash(ulong pair)
    {
        unchecked
        {
            ulong h = pair * 0x9E3779B97F4A7C15ul;
            return (int)(h >> 32);
        }
    }
}
