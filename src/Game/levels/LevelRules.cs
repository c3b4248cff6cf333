/// <summary>
/// The rules a fair level keeps, checked on its geometry: every ball can roll to a hole that takes it; no hole a
/// coloured ball must avoid while white balls remain sits, or glides, in a passage the balls must take; no gap
/// between walls is wide enough to let balls in but too narrow for three side by side (where they wedge), nor does
/// a channel between two that meet narrow through those widths at a sharp angle (where balls stay pressed in);
/// holes glide clear of walls and of each other along their whole paths; nothing starts under the pause button. The
/// level forge keeps only levels that pass, and the tests hold the shipped levels to them.
/// </summary>
public static class LevelRules
{
    /// <summary>The inside of the frame in a 9:16 field: the side walls' inner faces and the ends'.</summary>
    public const float InnerX = 2.69f, InnerY = 4.88f;

    /// <summary>A gap narrower than this lets no ball in; it is as good as closed.</summary>
    public const float Crack = 2 * BoardLook.BallRadius;

    /// <summary>A gap at least this wide lets three balls through side by side, so no arch of balls can wedge in it.</summary>
    public const float OpenGap = 6 * BoardLook.BallRadius + 0.05f;

    /// <summary>How near a ball's centre may come to a wall on the floor the balls roll over.</summary>
    private const float FloorClearance = BoardLook.BallRadius + 0.03f;

    private const float Cell = 0.08f;

    public static List<string> Problems(LevelData level)
    {
        var problems = new List<string>();
        PauseButton(level, problems);
        Gaps(level, problems);
        HolePaths(level, problems);
        Starts(level, problems);
        if (problems.Count == 0) Floor(level, problems);
        return problems;
    }

    // ------------------------------------------------------------------ the pause button

    private static void PauseButton(LevelData level, List<string> problems)
    {
        for (int i = 0; i < level.Holes.Count; i++)
            if (!BoardLook.ClearOfPauseButton(level.Holes[i].Position, level.Holes[i].PathPoint))
                problems.Add($"holes[{i}] sits or glides under the pause button");
        for (int i = 0; i < level.Balls.Count; i++)
        {
            var p = level.Balls[i].Position;
            foreach (var (min, max) in BoardLook.PauseButtonCorners)
                if (Vector2.Distance(p, Vector2.Clamp(p, min, max)) < BoardLook.BallRadius)
                    problems.Add($"balls[{i}] starts under the pause button");
        }
    }

    // ------------------------------------------------------------------ gaps

    /// <summary>
    /// The gaps between the level's elements (each wall, curved wall and post) and between each and the frame: the
    /// least distance between two elements is the narrowest way between them, so a curved wall that touches the
    /// frame leaves no gap there, however the room widens beside it. The pieces of one curved wall a little apart
    /// along it are the wall itself; farther apart (across its opening, or across the ring) they leave a gap.
    /// </summary>
    private static void Gaps(LevelData level, List<string> problems)
    {
        var walls = level.Walls;
        var corners = new Vector2[walls.Count][];
        for (int i = 0; i < walls.Count; i++) corners[i] = Corners(walls[i]);
        var element = new int[walls.Count];
        var arcOf = new int[walls.Count];
        var pieceLength = new float[walls.Count];
        Array.Fill(arcOf, -1);
        int at = 0, next = 0;
        for (; at < walls.Count && walls[at].Part == WallPart.Wall; at++) element[at] = next++;
        for (int a = 0; a < level.Arcs.Count; a++, next++)
        {
            var arc = level.Arcs[a];
            int n = LevelElements.PieceCount(arc);
            for (int k = 0; k < n && at < walls.Count; k++, at++)
            {
                element[at] = next;
                arcOf[at] = a;
                pieceLength[at] = (arc.To - arc.From) * MathX.Deg2Rad * arc.Radius / n;
            }
        }
        for (int p = 0; at < walls.Count; p++, next++)
            for (int k = 0; k < LevelElements.PostBars && at < walls.Count; k++, at++) element[at] = next;

        var names = new string[next];
        var frame = new float[next];
        Array.Fill(frame, float.MaxValue);
        var between = new Dictionary<(int, int), float>();
        // Boxes within an open gap of another element: the only ones along which a channel between them can run.
        var near = new HashSet<(int Box, int Element)>();
        for (int i = 0; i < walls.Count; i++)
        {
            names[element[i]] ??= Name(level, i);
            frame[element[i]] = MathF.Min(frame[element[i]], FrameDistance(corners[i]));
            for (int j = i + 1; j < walls.Count; j++)
            {
                float d;
                if (element[i] == element[j])
                {
                    if (arcOf[i] < 0 || Math.Abs(i - j) * pieceLength[i] < OpenGap + 2 * LevelElements.ArcPieceLength) continue;
                    d = BoxDistance(corners[i], corners[j]);
                    if (d >= Crack && d < OpenGap)
                        problems.Add(FormattableString.Invariant($"a gap of {d:0.00} across {names[element[i]]}: balls wedge in it (close it below {Crack:0.00} or open it to {OpenGap:0.00})"));
                    continue;
                }
                var key = (element[i], element[j]);
                d = BoxDistance(corners[i], corners[j]);
                between[key] = between.TryGetValue(key, out var known) ? MathF.Min(known, d) : d;
                if (d < OpenGap)
                {
                    near.Add((i, element[j]));
                    near.Add((j, element[i]));
                }
            }
        }
        for (int e = 0; e < next; e++)
            if (frame[e] >= Crack && frame[e] < OpenGap)
                problems.Add(FormattableString.Invariant($"a gap of {frame[e]:0.00} between {names[e]} and the frame: balls wedge in it (close it below {Crack:0.00} or open it to {OpenGap:0.00})"));
        foreach (var ((a, b), d) in between)
            if (d >= Crack && d < OpenGap)
                problems.Add(FormattableString.Invariant($"a gap of {d:0.00} between {names[a]} and {names[b]}: balls wedge in it (close it below {Crack:0.00} or open it to {OpenGap:0.00})"));

        // Two elements that meet, or the frame and an element that meets it, leave no gap, but the channel between
        // them runs through every width from closed to open on the way to where they meet.
        var boxesOf = new List<int>[next];
        for (int e = 0; e < next; e++) boxesOf[e] = [];
        for (int i = 0; i < walls.Count; i++) boxesOf[element[i]].Add(i);
        var wedges = new Wedges(walls, corners, boxesOf, near);
        for (int e = 0; e < next; e++)
            if (frame[e] < Crack && wedges.Sharpest(e, -1) is { } w)
                problems.Add(WedgeText(w, names[e], "the frame"));
        foreach (var ((a, b), d) in between)
            if (d < Crack && wedges.Sharpest(a, b) is { } w)
                problems.Add(WedgeText(w, names[a], names[b]));
    }

    /// <summary>Where the way across does not narrow at all, it is a gap of its own beside the place where the two meet.</summary>
    private static string WedgeText((float Angle, float Width, Vector2 At) w, string a, string b)
        => w.Angle < 1
            ? FormattableString.Invariant($"a gap of {w.Width:0.00} between {a} and {b} near ({w.At.X:0.0}, {w.At.Y:0.0}), beside where they meet: balls wedge in it (close it below {Crack:0.00} or open it to {OpenGap:0.00})")
            : FormattableString.Invariant($"a channel between {a} and {b} that narrows at {w.Angle:0} degrees near ({w.At.X:0.0}, {w.At.Y:0.0}), {w.Width:0.00} wide there: balls jam in it (open it to {WedgeAngle:0} degrees or more, or fill it in)");

    // ------------------------------------------------------------------ wedges

    /// <summary>The friction of a ball on a wall: the balls' own (0.2), which Jitter2 keeps for a contact as the
    /// greater of the two bodies' frictions (Contact.cs, ContactData.Init: MathR.Max(body1.Friction, body2.Friction)),
    /// and walls keep the collider's default of the same 0.2.</summary>
    private const float WallFriction = BoardLook.BallFriction;

    /// <summary>
    /// The narrowest angle between two surfaces at which balls pressed in between them still come out. A ball
    /// touching both sides of a V of half-angle a sits r / sin(a) from its tip; leaving it, the ball moves away from
    /// both walls while sliding along at least one of them, so the walls' pushes outwards (N sin a each) must beat
    /// the friction along them (μ N cos a each). Below tan(a) = μ a ball pressed in stays however the board is tilted:
    /// the solver's push against the overlap is met by as much friction as it makes. Two or three balls side by side,
    /// pressed against each other across the channel, are held the same way at the widths where they span it, from
    /// two to six ball radii. Tried on the game's own balls (the rule's test): one ball stays in a V of up to 22
    /// degrees with the board tilted fully the other way, two side by side were held at 25 and 26, none from 27 to
    /// 42. The bound keeps friction half as much again (33 degrees) for the softness of the contacts and for crowds
    /// pressing harder; corners of 90 degrees and more are far from it.
    /// </summary>
    public static readonly float WedgeAngle = 2 * MathF.Atan(1.5f * WallFriction) * MathX.Rad2Deg;

    /// <summary>Finds where the channel between two elements (or an element and the frame) widens too slowly.</summary>
    private sealed class Wedges(IReadOnlyList<WallData> walls, Vector2[][] corners, List<int>[] boxesOf, HashSet<(int Box, int Element)> near)
    {
        private const float Step = 0.05f;

        /// <summary>Each box's half diagonal, squared: no point farther from its centre is in it.</summary>
        private readonly float[] reach = walls.Select(w => w.Size.LengthSquared() / 4 * 1.0001f).ToArray();
        private static readonly float SlowestWidening = MathF.Sin(WedgeAngle * MathX.Deg2Rad);

        /// <summary>
        /// The sharpest place along the edges of either element where the channel is between closed and open and
        /// widens by less than the sine of <see cref="WedgeAngle"/> per unit along it (a V of angle θ widens by
        /// sin θ along either side), or none. <paramref name="b"/> -1 is the frame.
        /// </summary>
        public (float Angle, float Width, Vector2 At)? Sharpest(int a, int b)
        {
            (float Slope, float Width, Vector2 At)? best = null;
            Along(a, b, ref best);
            if (b >= 0) Along(b, a, ref best);
            return best is { } w ? (MathF.Asin(MathF.Min(1, w.Slope)) * MathX.Rad2Deg, w.Width, w.At) : null;
        }

        private void Along(int a, int b, ref (float Slope, float Width, Vector2 At)? best)
        {
            foreach (int i in boxesOf[a])
            {
                if (b < 0 ? FrameDistance(corners[i]) >= OpenGap : !near.Contains((i, b))) continue;
                for (int k = 0; k < 4; k++)
                {
                    Vector2 from = corners[i][k], to = corners[i][(k + 1) % 4];
                    float length = Vector2.Distance(from, to);
                    if (length < 1e-4f) continue;
                    var normal = new Vector2(to.Y - from.Y, from.X - to.X) / length;
                    int n = Math.Max(1, (int)MathF.Ceiling(length / Step));
                    // A corner whose way across leaves between its two edges' outward sides is where the way is
                    // narrowest along the element: a gap of its own, though the elements meet somewhere else.
                    var before = corners[i][(k + 3) % 4];
                    var normalBefore = new Vector2(from.Y - before.Y, before.X - from.X);
                    if (Across(from, normal, i, a, b, corner: normalBefore) is { } tip && tip.Width >= Crack && tip.Width < OpenGap && Free(tip.Mid))
                        best = (0, tip.Width, tip.Mid);
                    for (int s = 0; s <= n; s++)
                    {
                        var p = Vector2.Lerp(from, to, s / (float)n);
                        if (Across(p, normal, i, a, b) is not { } way || way.Width < Crack || way.Width >= OpenGap) continue;
                        // How fast the way widens along the edge: the distance to a convex box (or the frame's side)
                        // changes along a line by the line's direction against the unit way from the nearest point.
                        float slope = MathF.Abs(Vector2.Dot(to - from, way.Out)) / length;
                        if (slope < SlowestWidening && (best == null || slope < best.Value.Slope) && Free(way.Mid))
                            best = (slope, way.Width, way.Mid);
                    }
                }
            }
        }

        /// <summary>
        /// The way across the channel from a point on an edge of box <paramref name="i"/> (or from its corner between
        /// that edge and the one of normal <paramref name="corner"/>): its width, its middle and its direction from the
        /// far side, or none where the point is inside the element or the way runs back through it.
        /// </summary>
        private (float Width, Vector2 Mid, Vector2 Out)? Across(Vector2 p, Vector2 normal, int i, int a, int b, Vector2? corner = null)
        {
            foreach (int j in boxesOf[a])
                if (j != i && Vector2.DistanceSquared(p, walls[j].Position) <= reach[j] && ToWall(p, walls[j]) < 1e-4f) return null;
            Vector2 q;
            if (b < 0)
            {
                float right = InnerX - p.X, left = InnerX + p.X, top = InnerY - p.Y, bottom = InnerY + p.Y;
                float least = MathF.Min(MathF.Min(right, left), MathF.Min(top, bottom));
                q = least == right ? new(InnerX, p.Y) : least == left ? new(-InnerX, p.Y) : least == top ? new(p.X, InnerY) : new(p.X, -InnerY);
            }
            else
            {
                q = p;
                float least = float.MaxValue;
                foreach (int j in boxesOf[b])
                {
                    // No nearer than its centre less its half diagonal.
                    float bound = MathF.Max(0, Vector2.Distance(p, walls[j].Position) - MathF.Sqrt(reach[j]));
                    if (bound * bound >= least) continue;
                    var c = Nearest(p, walls[j]);
                    float d = Vector2.DistanceSquared(p, c);
                    if (d < least) { least = d; q = c; }
                }
            }
            float width = Vector2.Distance(p, q);
            if (width < 1e-4f) return null;
            if (corner is { } other)
            {
                if (Vector2.Dot(q - p, normal) < 0 || Vector2.Dot(q - p, other) < 0) return null;
            }
            // The way must leave the edge outwards, not round the element's corner nor through it.
            else if (Vector2.Dot(q - p, normal) < 0.5f * width) return null;
            return (width, (p + q) / 2, (p - q) / width);
        }

        private bool Free(Vector2 p)
            => MathF.Abs(p.X) < InnerX && MathF.Abs(p.Y) < InnerY && !walls.Any(w => ToWall(p, w) <= 0);
    }

    /// <summary>How far a box stays from the frame (below 0 where it reaches into it).</summary>
    private static float FrameDistance(Vector2[] box)
        => MathF.Min(InnerX - box.Max(c => MathF.Abs(c.X)), InnerY - box.Max(c => MathF.Abs(c.Y)));

    /// <summary>The point of a box nearest to a point (the point itself inside it).</summary>
    public static Vector2 Nearest(Vector2 p, WallData w)
    {
        float a = w.Rotation * MathX.Deg2Rad, cos = MathF.Cos(a), sin = MathF.Sin(a);
        var d = p - w.Position;
        float lx = Math.Clamp(d.X * cos + d.Y * sin, -w.Size.X / 2, w.Size.X / 2);
        float ly = Math.Clamp(-d.X * sin + d.Y * cos, -w.Size.Y / 2, w.Size.Y / 2);
        return w.Position + new Vector2(lx * cos - ly * sin, lx * sin + ly * cos);
    }

    private static string Name(LevelData level, int box)
    {
        var part = level.Walls[box].Part;
        if (part == WallPart.Wall) return $"walls[{box}]";
        int walls = 0, arcPieces = 0;
        foreach (var w in level.Walls)
        {
            if (w.Part == WallPart.Wall) walls++;
            else if (w.Part == WallPart.Arc) arcPieces++;
        }
        if (part == WallPart.Post) return $"posts[{(box - walls - arcPieces) / LevelElements.PostBars}]";
        // A kind of box not named above would be counted as a curved wall's piece and named wrongly.
        if (part != WallPart.Arc) throw new InvalidOperationException($"A box of {part} has no level file field named for it here");
        int start = walls;
        for (int a = 0; a < level.Arcs.Count; a++)
        {
            start += LevelElements.PieceCount(level.Arcs[a]);
            if (box < start) return $"arcs[{a}]";
        }
        return "a curved wall";
    }

    public static Vector2[] Corners(WallData w)
    {
        float a = w.Rotation * MathX.Deg2Rad;
        var ax = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (w.Size.X / 2);
        var ay = new Vector2(-MathF.Sin(a), MathF.Cos(a)) * (w.Size.Y / 2);
        return [w.Position + ax + ay, w.Position - ax + ay, w.Position - ax - ay, w.Position + ax - ay];
    }

    /// <summary>The distance between two convex quadrilaterals: 0 when they meet, else the least from a corner of one to an edge of the other.</summary>
    public static float BoxDistance(Vector2[] a, Vector2[] b)
    {
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
                if (SegmentsCross(a[i], a[(i + 1) % 4], b[j], b[(j + 1) % 4])) return 0;
        if (Inside(a[0], b) || Inside(b[0], a)) return 0;
        float best = float.MaxValue;
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
            {
                best = MathF.Min(best, PointSegment(a[i], b[j], b[(j + 1) % 4]));
                best = MathF.Min(best, PointSegment(b[i], a[j], a[(j + 1) % 4]));
            }
        return best;
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    private static bool SegmentsCross(Vector2 p1, Vector2 p2, Vector2 q1, Vector2 q2)
    {
        float d1 = Cross(q1, q2, p1), d2 = Cross(q1, q2, p2), d3 = Cross(p1, p2, q1), d4 = Cross(p1, p2, q2);
        return ((d1 > 0) != (d2 > 0)) && ((d3 > 0) != (d4 > 0));
    }

    private static bool Inside(Vector2 p, Vector2[] quad)
    {
        bool? sign = null;
        for (int i = 0; i < 4; i++)
        {
            bool s = Cross(quad[i], quad[(i + 1) % 4], p) >= 0;
            if (sign != null && sign != s) return false;
            sign = s;
        }
        return true;
    }

    public static float PointSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        float t = len < 1e-9f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len, 0, 1);
        return Vector2.Distance(p, a + t * ab);
    }

    /// <summary>How far a point lies from a box's surface (0 inside it).</summary>
    public static float ToWall(Vector2 p, WallData w)
    {
        float a = -w.Rotation * MathX.Deg2Rad;
        var d = p - w.Position;
        var local = new Vector2(d.X * MathF.Cos(a) - d.Y * MathF.Sin(a), d.X * MathF.Sin(a) + d.Y * MathF.Cos(a));
        float ox = MathF.Max(0, MathF.Abs(local.X) - w.Size.X / 2), oy = MathF.Max(0, MathF.Abs(local.Y) - w.Size.Y / 2);
        return MathF.Sqrt(ox * ox + oy * oy);
    }

    // ------------------------------------------------------------------ holes and starts

    private static void HolePaths(LevelData level, List<string> problems)
    {
        for (int i = 0; i < level.Holes.Count; i++)
        {
            var h = level.Holes[i];
            var end = h.PathPoint ?? h.Position;
            for (int s = 0; s <= 24; s++)
            {
                var p = Vector2.Lerp(h.Position, end, s / 24f);
                if (MathF.Abs(p.X) > InnerX - BoardLook.HoleRadius || MathF.Abs(p.Y) > InnerY - BoardLook.HoleRadius)
                {
                    problems.Add($"holes[{i}] reaches into the frame");
                    break;
                }
                if (level.Walls.Any(w => ToWall(p, w) < BoardLook.HoleRadius + 0.05f))
                {
                    problems.Add($"holes[{i}] {(h.PathPoint == null ? "sits" : "glides")} under a wall");
                    break;
                }
            }
            for (int j = i + 1; j < level.Holes.Count; j++)
            {
                var o = level.Holes[j];
                if (SegmentDistance(h.Position, end, o.Position, o.PathPoint ?? o.Position) < 2 * BoardLook.HoleRadius + 0.1f)
                    problems.Add($"holes[{i}] and holes[{j}] meet");
            }
        }
    }

    public static float SegmentDistance(Vector2 a0, Vector2 a1, Vector2 b0, Vector2 b1)
    {
        if (SegmentsCross(a0, a1, b0, b1)) return 0;
        return MathF.Min(MathF.Min(PointSegment(a0, b0, b1), PointSegment(a1, b0, b1)), MathF.Min(PointSegment(b0, a0, a1), PointSegment(b1, a0, a1)));
    }

    private static void Starts(LevelData level, List<string> problems)
    {
        for (int i = 0; i < level.Balls.Count; i++)
        {
            var p = level.Balls[i].Position;
            if (MathF.Abs(p.X) > InnerX - BoardLook.BallRadius || MathF.Abs(p.Y) > InnerY - BoardLook.BallRadius)
                problems.Add($"balls[{i}] starts in the frame");
            else if (level.Walls.Any(w => ToWall(p, w) < BoardLook.BallRadius))
                problems.Add($"balls[{i}] starts in a wall");
            else if (level.Holes.Any(h => PointSegment(p, h.Position, h.PathPoint ?? h.Position) < BoardLook.HoleRadius + BoardLook.BallRadius))
                problems.Add($"balls[{i}] starts on a hole's way");
        }
    }

    // ------------------------------------------------------------------ the floor

    /// <summary>The free floor as cells, each labelled with its connected part (0 walls or kept out).</summary>
    private sealed class Floor2
    {
        public readonly int Cols = (int)(2 * (InnerX - FloorClearance) / Cell) + 1;
        public readonly int Rows = (int)(2 * (InnerY - FloorClearance) / Cell) + 1;
        public readonly bool[] Free;
        public readonly int[] Part;

        public Floor2(LevelData level)
        {
            Free = new bool[Cols * Rows];
            Part = new int[Cols * Rows];
            Array.Fill(Free, true);
            // Each box marks the cells within reach of it, found from its bounding circle.
            foreach (var w in level.Walls)
            {
                float a = -w.Rotation * MathX.Deg2Rad, cos = MathF.Cos(a), sin = MathF.Sin(a);
                float reach = w.Size.Length() / 2 + FloorClearance;
                var lo = CellOf(w.Position - new Vector2(reach));
                var hi = CellOf(w.Position + new Vector2(reach));
                for (int r = lo / Cols; r <= hi / Cols; r++)
                    for (int c = lo % Cols; c <= hi % Cols; c++)
                    {
                        var d = At(c, r) - w.Position;
                        float lx = MathF.Max(0, MathF.Abs(d.X * cos - d.Y * sin) - w.Size.X / 2);
                        float ly = MathF.Max(0, MathF.Abs(d.X * sin + d.Y * cos) - w.Size.Y / 2);
                        if (lx * lx + ly * ly < FloorClearance * FloorClearance) Free[r * Cols + c] = false;
                    }
            }
        }

        public Vector2 At(int c, int r) => new(-(InnerX - FloorClearance) + c * Cell, -(InnerY - FloorClearance) + r * Cell);

        public int CellOf(Vector2 p)
        {
            int c = Math.Clamp((int)MathF.Round((p.X + InnerX - FloorClearance) / Cell), 0, Cols - 1);
            int r = Math.Clamp((int)MathF.Round((p.Y + InnerY - FloorClearance) / Cell), 0, Rows - 1);
            return r * Cols + c;
        }

        /// <summary>Labels the connected parts of the free floor, leaving out what <paramref name="keepOut"/> says.</summary>
        public void Label(Func<Vector2, bool>? keepOut)
        {
            Array.Clear(Part);
            int next = 0;
            var stack = new Stack<int>();
            for (int i = 0; i < Part.Length; i++)
            {
                if (!Open(i, keepOut) || Part[i] != 0) continue;
                Part[i] = ++next;
                stack.Push(i);
                while (stack.Count > 0)
                {
                    int k = stack.Pop();
                    int c = k % Cols, r = k / Cols;
                    for (int d = 0; d < 4; d++)
                    {
                        int c2 = c + (d == 0 ? 1 : d == 1 ? -1 : 0), r2 = r + (d == 2 ? 1 : d == 3 ? -1 : 0);
                        if (c2 < 0 || c2 >= Cols || r2 < 0 || r2 >= Rows) continue;
                        int n = r2 * Cols + c2;
                        if (Part[n] != 0 || !Open(n, keepOut)) continue;
                        Part[n] = next;
                        stack.Push(n);
                    }
                }
            }
        }

        private bool Open(int i, Func<Vector2, bool>? keepOut) => Free[i] && (keepOut == null || !keepOut(At(i % Cols, i / Cols)));

        /// <summary>The part of the floor a point is in: its own cell, or the nearest labelled cell close by.</summary>
        public int PartOf(Vector2 p)
        {
            int best = 0;
            float bestD = float.MaxValue;
            int c0 = CellOf(p) % Cols, r0 = CellOf(p) / Cols;
            for (int r = Math.Max(0, r0 - 3); r <= Math.Min(Rows - 1, r0 + 3); r++)
                for (int c = Math.Max(0, c0 - 3); c <= Math.Min(Cols - 1, c0 + 3); c++)
                {
                    int i = r * Cols + c;
                    if (Part[i] == 0) continue;
                    float d = Vector2.DistanceSquared(At(c, r), p);
                    if (d < bestD) { bestD = d; best = Part[i]; }
                }
            return best;
        }
    }

    /// <summary>Whether the hole takes a ball of this colour at the end (white balls go into any hole).</summary>
    public static bool Takes(LevelData level, HoleData hole, BallColor colour)
    {
        if (colour == BallColor.white || (int)hole.Type == (int)colour) return true;
        return hole.Type == HoleType.white && !level.Holes.Any(h => (int)h.Type == (int)colour);
    }

    private static void Floor(LevelData level, List<string> problems)
    {
        var floor = new Floor2(level);
        floor.Label(null);
        var holeParts = level.Holes.Select(h => floor.PartOf(h.Position)).ToArray();
        var ballParts = level.Balls.Select(b => floor.PartOf(b.Position)).ToArray();
        for (int i = 0; i < level.Balls.Count; i++)
        {
            bool reaches = false;
            for (int h = 0; h < level.Holes.Count; h++)
                reaches |= holeParts[h] != 0 && holeParts[h] == ballParts[i] && Takes(level, level.Holes[h], level.Balls[i].Color);
            if (!reaches) problems.Add($"balls[{i}] ({level.Balls[i].Color}) cannot roll to a hole that takes it");
        }
        if (problems.Count > 0 || level.Balls.All(b => b.Color == BallColor.white)) return;

        // White first: while white balls remain, every hole refuses the coloured ones, so none may sit or glide in
        // a passage the balls must take: with the hole's way kept out, every ball still reaches every other hole
        // it reached before.
        float keep = BoardLook.HoleRadius + BoardLook.BallRadius + 0.15f;
        for (int h = 0; h < level.Holes.Count; h++)
        {
            var hole = level.Holes[h];
            var end = hole.PathPoint ?? hole.Position;
            floor.Label(p => PointSegment(p, hole.Position, end) < keep);
            for (int i = 0; i < level.Balls.Count; i++)
            {
                int part = floor.PartOf(level.Balls[i].Position);
                bool cut = false;
                for (int g = 0; g < level.Holes.Count && !cut; g++)
                    if (g != h && holeParts[g] == ballParts[i] && floor.PartOf(level.Holes[g].Position) != part) cut = true;
                if (cut)
                {
                    problems.Add($"holes[{h}] {(hole.PathPoint == null ? "sits" : "glides")} in a passage the balls must take, where a coloured ball cannot pass it while white balls remain");
                    break;
                }
            }
        }
    }
}
