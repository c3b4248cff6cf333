namespace Tiltfall.Engine;

/// <summary>
/// The pairs of colliders that touch, each with the last physics step it was seen touching in: a contact begins
/// when its pair did not touch in the step before. Every ball rests on the board and against its neighbours, so a
/// crowded field notes a few hundred pairs a step: each costs one probe of an open-addressed table, and nothing is
/// cleared between steps. Pairs left behind (not seen for a step) are dropped when the table is rebuilt, into a
/// second table of the same size kept for it, so steady play makes no garbage; the table grows only for a field
/// more crowded than any before.
/// </summary>
public sealed class ContactTable
{
    // Keys are two collider ids (both at least 1) packed into a long, so 0 marks a free slot.
    private long[] _keys;
    private long[] _steps;
    private long[] _spareKeys;
    private long[] _spareSteps;
    private int _mask;
    private int _used;

    public ContactTable(int capacity)
    {
        int size = 16;
        while (size < capacity * 2) size *= 2;
        _keys = new long[size];
        _steps = new long[size];
        _spareKeys = new long[size];
        _spareSteps = new long[size];
        _mask = size - 1;
    }

    /// <summary>Slots in use, those of pairs left behind included (tests read it).</summary>
    public int Used => _used;

    /// <summary>Slots in all.</summary>
    public int Capacity => _keys.Length;

    /// <summary>
    /// Notes that the pair <paramref name="key"/> touches in step <paramref name="step"/> (steps only go up); true
    /// when this begins its contact: the pair did not touch in step − 1 and was not noted yet in this step.
    /// </summary>
    public bool Touch(long key, long step)
    {
        int i = Slot(key);
        while (true)
        {
            long k = _keys[i];
            if (k == key)
            {
                long last = _steps[i];
                _steps[i] = step;
                return last < step - 1;
            }
            if (k == 0) break;
            i = (i + 1) & _mask;
        }
        _keys[i] = key;
        _steps[i] = step;
        // Half full (pairs left behind included): rebuild before the probes grow long.
        if (++_used * 2 > _keys.Length) Rebuild(step);
        return true;
    }

    /// <summary>Forgets every pair (a new scene).</summary>
    public void Clear()
    {
        Array.Clear(_keys);
        _used = 0;
    }

    /// <summary>Keeps the pairs seen in this step or the one before; the rest could begin no contact but a new one.</summary>
    private void Rebuild(long step)
    {
        int live = 0;
        for (int i = 0; i < _keys.Length; i++)
            if (_keys[i] != 0 && _steps[i] >= step - 1) live++;
        if (live * 4 > _keys.Length)
        {
            // More pairs touch at once than ever before: twice the room, for good.
            int size = _keys.Length * 2;
            _spareKeys = new long[size];
            _spareSteps = new long[size];
        }
        else
        {
            Array.Clear(_spareKeys);
        }
        var oldKeys = _keys;
        var oldSteps = _steps;
        _keys = _spareKeys;
        _steps = _spareSteps;
        _mask = _keys.Length - 1;
        _used = 0;
        for (int i = 0; i < oldKeys.Length; i++)
        {
            long k = oldKeys[i];
            if (k == 0 || oldSteps[i] < step - 1) continue;
            int j = Slot(k);
            while (_keys[j] != 0) j = (j + 1) & _mask;
            _keys[j] = k;
            _steps[j] = oldSteps[i];
            _used++;
        }
        if (oldKeys.Length == _keys.Length)
        {
            _spareKeys = oldKeys;
            _spareSteps = oldSteps;
        }
        else
        {
            _spareKeys = new long[_keys.Length];
            _spareSteps = new long[_keys.Length];
        }
    }

    // Fibonacci hashing: the ids of neighbouring pairs differ in their low bits only.
    private int Slot(long key) => (int)((ulong)key * 0x9E3779B97F4A7C15UL >> 32) & _mask;
}
