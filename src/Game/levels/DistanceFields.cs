/// <summary>
/// The distance fields of one walled grid of ball centres: for a goal cell, how far a ball rolls from every cell to
/// it around the walls. One set is shared by every pilot that plays on the same grid, as the seeds of a level do side
/// by side on threads: a field depends on nothing but the grid and its goal, so each pilot sees the same numbers
/// whichever of them worked a field out, and the 5 seeds of a level work out each field once instead of 5 times
/// (working them out was a tenth of validate-levels' CPU time).
/// </summary>
internal sealed class DistanceFields
{
    private static readonly Dictionary<ulong, List<WeakReference<DistanceFields>>> Known = new();

    private readonly int _cols, _rows;
    private readonly float _cell;
    private readonly bool[] _blocked;
    private readonly Dictionary<int, float[]> _fields = new();

    private DistanceFields(int cols, int rows, float cell, bool[] blocked)
    {
        _cols = cols;
        _rows = rows;
        _cell = cell;
        _blocked = blocked;
    }

    /// <summary>The fields of this grid: those already known to a pilot still playing on it, or a new set.</summary>
    public static DistanceFields Of(int cols, int rows, float cell, bool[] blocked)
    {
        ulong key = KeyOf(cols, rows, cell, blocked);
        lock (Known)
        {
            if (!Known.TryGetValue(key, out var sets)) Known[key] = sets = new List<WeakReference<DistanceFields>>(1);
            sets.RemoveAll(w => !w.TryGetTarget(out _));
            foreach (var w in sets)
                if (w.TryGetTarget(out var s) && s._cols == cols && s._rows == rows && s._cell == cell && s._blocked.AsSpan().SequenceEqual(blocked))
                    return s;
            var made = new DistanceFields(cols, rows, cell, (bool[])blocked.Clone());
            sets.Add(new WeakReference<DistanceFields>(made));
            // Grids nobody plays on any more leave their keys behind; drop them now and then.
            if (Known.Count > 64)
                foreach (var k in Known.Where(e => e.Value.TrueForAll(w => !w.TryGetTarget(out _))).Select(e => e.Key).ToList())
                    Known.Remove(k);
            return made;
        }
    }

    private static ulong KeyOf(int cols, int rows, float cell, bool[] blocked)
    {
        // FNV-1a over the grid: only a key, the grid itself is compared on a match.
        ulong h = 14695981039346656037UL;
        void Mix(int v)
        {
            h ^= (uint)v;
            h *= 1099511628211UL;
        }
        Mix(cols);
        Mix(rows);
        Mix(BitConverter.SingleToInt32Bits(cell));
        for (int i = 0; i < blocked.Length; i++) Mix(blocked[i] ? i : ~i);
        return h;
    }

    /// <summary>The distance from every cell to <paramref name="goal"/> (infinite where no path leads).</summary>
    public float[] To(int goal)
    {
        lock (_fields)
            if (_fields.TryGetValue(goal, out var known)) return known;
        // Worked out outside the lock: two pilots that want one field at once each get the same numbers.
        var field = Work(goal);
        lock (_fields)
            return _fields.TryAdd(goal, field) ? field : _fields[goal];
    }

    private float[] Work(int goal)
    {
        var dist = new float[_blocked.Length];
        Array.Fill(dist, float.PositiveInfinity);
        var queue = new PriorityQueue<int, float>();
        dist[goal] = 0;
        queue.Enqueue(goal, 0);
        while (queue.TryDequeue(out int cell, out float d))
        {
            if (d > dist[cell]) continue;
            int row = cell / _cols, col = cell % _cols;
            for (int dr = -1; dr <= 1; dr++)
            {
                for (int dc = -1; dc <= 1; dc++)
                {
                    if (dr == 0 && dc == 0) continue;
                    int r2 = row + dr, c2 = col + dc;
                    if (r2 < 0 || r2 >= _rows || c2 < 0 || c2 >= _cols) continue;
                    int n = r2 * _cols + c2;
                    if (_blocked[n] && n != goal) continue;
                    float nd = d + _cell * (dr != 0 && dc != 0 ? 1.41421f : 1f);
                    if (nd < dist[n])
                    {
                        dist[n] = nd;
                        queue.Enqueue(n, nd);
                    }
                }
            }
        }
        return dist;
    }
}
