/// <summary>
/// A run's samples laid out by kind for packing: the balls that came and went, every ball's moves across, every
/// ball's moves up, every ball's size and blink, and the holes' moves, each as one run of bytes. Each of these
/// alone repeats itself far more than the samples do interleaved, so the general-purpose packer after it finds
/// more to fold (a minute of the busiest run with penalties: about a third smaller). The values are the samples'
/// own, written the same way, so the samples come back byte for byte.
/// </summary>
internal static class SampleColumns
{
    private const int Kinds = 5;

    public static byte[] Split(byte[] samples, int sampleCount, int holeCount, int ballCount)
    {
        var columns = new SampleWriter[Kinds];
        for (int i = 0; i < Kinds; i++) columns[i] = new SampleWriter(samples.Length / 3 + 16);
        var r = new SampleReader(samples);
        int live = 0;
        for (int k = 0; k < sampleCount; k++)
        {
            live += Comings(ref r, columns[0], ballCount, live);
            for (int b = 0; b < live; b++)
            {
                columns[1].Int(r.Int());
                columns[2].Int(r.Int());
                columns[3].Byte(r.Byte());
            }
            for (int h = 0; h < holeCount; h++)
            {
                columns[4].Int(r.Int());
                columns[4].Int(r.Int());
            }
        }
        if (!r.AtEnd) throw new ReplayRefusedException("the file is damaged");
        var all = new SampleWriter(samples.Length + 64);
        foreach (var c in columns)
        {
            all.UInt((uint)c.Length);
            foreach (var b in c.ToArray()) all.Byte(b);
        }
        return all.ToArray();
    }

    /// <summary>The samples of <see cref="Split"/>'s columns; a column that runs out is a damaged replay.</summary>
    public static byte[] Join(byte[] packed, int sampleCount, int holeCount, int ballCount)
    {
        var head = new SampleReader(packed);
        var spans = new (int Start, int Length)[Kinds];
        for (int i = 0; i < Kinds; i++)
        {
            // Each column follows its length.
            uint length = head.UInt();
            int at = head.Position;
            if (length > packed.Length - at) throw new ReplayRefusedException("the file is damaged");
            spans[i] = (at, (int)length);
            head.Position = at + (int)length;
        }
        if (!head.AtEnd) throw new ReplayRefusedException("the file is damaged");
        var span = packed.AsSpan();
        var comings = new SampleReader(span.Slice(spans[0].Start, spans[0].Length));
        var across = new SampleReader(span.Slice(spans[1].Start, spans[1].Length));
        var up = new SampleReader(span.Slice(spans[2].Start, spans[2].Length));
        var looks = new SampleReader(span.Slice(spans[3].Start, spans[3].Length));
        var holes = new SampleReader(span.Slice(spans[4].Start, spans[4].Length));
        var w = new SampleWriter(packed.Length * 2 + 64);
        int live = 0;
        for (int k = 0; k < sampleCount; k++)
        {
            live += Comings(ref comings, w, ballCount, live);
            for (int b = 0; b < live; b++)
            {
                w.Int(across.Int());
                w.Int(up.Int());
                w.Byte(looks.Byte());
            }
            for (int h = 0; h < holeCount; h++)
            {
                w.Int(holes.Int());
                w.Int(holes.Int());
            }
        }
        if (!comings.AtEnd || !across.AtEnd || !up.AtEnd || !looks.AtEnd || !holes.AtEnd) throw new ReplayRefusedException("the file is damaged");
        return w.ToArray();
    }

    /// <summary>
    /// The samples with every place in a unit <paramref name="factor"/> times coarser: each place is rebuilt from its
    /// second differences, rounded to the new unit and written as second differences again.
    /// </summary>
    public static byte[] Coarsen(byte[] samples, int sampleCount, int holeCount, int ballCount, int factor)
    {
        var r = new SampleReader(samples);
        var w = new SampleWriter(samples.Length + 64);
        // Per place: (fine place, fine move, coarse place, coarse move); balls in board order, then the holes.
        var balls = new List<Place>(64);
        var holes = new Axis[holeCount * 2];
        int nextId = 0;
        for (int k = 0; k < sampleCount; k++)
        {
            int appeared = (int)r.UInt();
            if (appeared > ballCount) throw new ReplayRefusedException("the file is damaged");
            w.UInt((uint)appeared);
            for (int a = 0; a < appeared; a++) w.Byte(r.Byte());
            int gone = (int)r.UInt();
            if (gone > balls.Count + appeared) throw new ReplayRefusedException("the file is damaged");
            w.UInt((uint)gone);
            // Gone balls are named by number; the board keeps the others in order, as playback does.
            var goneIds = new List<int>(gone);
            for (int g = 0, id = 0; g < gone; g++)
            {
                int step = (int)r.UInt();
                w.UInt((uint)step);
                goneIds.Add(id += step);
            }
            for (int a = 0; a < appeared; a++) balls.Add(new Place { Id = nextId++ });
            foreach (var id in goneIds)
            {
                int at = balls.FindIndex(p => p.Id == id);
                if (at < 0) throw new ReplayRefusedException("the file is damaged");
                balls.RemoveAt(at);
            }
            for (int b = 0; b < balls.Count; b++)
            {
                balls[b].X.Next(ref r, w, factor);
                balls[b].Y.Next(ref r, w, factor);
                w.Byte(r.Byte());
            }
            for (int h = 0; h < holes.Length; h++) holes[h].Next(ref r, w, factor);
        }
        if (!r.AtEnd) throw new ReplayRefusedException("the file is damaged");
        return w.ToArray();
    }

    private sealed class Place
    {
        public int Id;
        public Axis X, Y;
    }

    private struct Axis
    {
        private int _fine, _fineMove, _coarse, _coarseMove;

        public void Next(ref SampleReader r, SampleWriter w, int factor)
        {
            _fineMove += r.Int();
            _fine += _fineMove;
            int coarse = (int)Math.Round(_fine / (double)factor, MidpointRounding.AwayFromZero);
            int move = coarse - _coarse;
            w.Int(move - _coarseMove);
            _coarseMove = move;
            _coarse = coarse;
        }
    }

    /// <summary>Copies one sample's comings and goings; the change in the number of balls on the board.</summary>
    private static int Comings(ref SampleReader r, SampleWriter to, int ballCount, int live)
    {
        uint appeared = r.UInt();
        if (appeared > ballCount) throw new ReplayRefusedException("the file is damaged");
        to.UInt(appeared);
        for (int a = 0; a < appeared; a++) to.Byte(r.Byte());
        uint gone = r.UInt();
        if (gone > live + appeared) throw new ReplayRefusedException("the file is damaged");
        to.UInt(gone);
        for (int g = 0; g < gone; g++) to.UInt(r.UInt());
        return (int)appeared - (int)gone;
    }
}
