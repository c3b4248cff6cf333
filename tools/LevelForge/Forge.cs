/*
 * Turns a pack number, a level number and a seed into the JSON text of a level, with the same
 * result on every run. Generate takes the level's Plan, then gives Build up to 4000 attempts, each
 * with a random stream of its own. Build places walls, then holes, then balls, checking each hole
 * and ball against what already stands, and returns null as soon as something finds no room. A
 * complete level may be mirrored and then has to pass Fair, which floods the free floor to see
 * that each ball can reach a hole. Placement draws share one stream, so adding, removing or
 * reordering a draw changes the levels that come out.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Tiltfall.Tools.LevelForge;

/// <summary>
/// Builds level scenes from a difficulty plan. Each level draws a layout (walls), holes and balls from its own
/// random stream, and a draw is kept only when it is fair: everything inside the field, holes clear of walls and of
/// each other along their whole paths, balls clear of walls, holes and each other, and every ball able to roll to a
/// hole that takes it.
/// </summary>
public static class Forge
{
    /// <summary>
    /// Part of each attempt's seed, so another value gives other layouts. The redraw counts below
    /// were chosen by looking at particular draws and would no longer point at the same ones.
    /// </summary>
    public const int DefaultSeed = 2026;

    /// <summary>The levels made by hand; the forge leaves them as they are.</summary>
    public static readonly IReadOnlySet<string> HandMade = new HashSet<string>
    {
        "e0s0", "e0s1", "e0s2", "e0s3", "e0s4", "e0s5", "e0s6", "e0s7", "e0s8", "e0s9",
        "e1s0", "e1s1", "e2s0", "e2s1",
    };

    /// <summary>Levels whose first fair draws did not play well, and how many draws to skip for them.</summary>
    private static readonly Dictionary<string, int> Redraws = new()
    {
        ["e1s80"] = 2,
        ["e1s43"] = 1,
        ["e1s65"] = 1,
        ["e1s86"] = 1,
        ["e1s98"] = 1,
        ["e2s6"] = 1,
        ["e2s23"] = 1,
        ["e2s42"] = 2,
        ["e2s53"] = 1,
        ["e2s60"] = 1,
        ["e2s87"] = 3,
        ["e2s89"] = 1,
        ["e2s91"] = 1,
        ["e2s94"] = 5,
        ["e2s98"] = 1,
        ["e2s99"] = 1,
    };

    // Board facts (content/levels/README.md): ball centres stay inside ±2.45 × ±4.6, holes inside ±2.3 × ±4.4.
    private const float BallR = 0.175f;
    /// <summary>
    /// Used with margins on top: a hole's centre keeps 0.61 from walls, and the paths of two holes
    /// keep 0.92 from each other.
    /// </summary>
    private const float HoleR = 0.31f;
    private const float BallMaxX = 2.45f, BallMaxY = 4.6f;
    private const float HoleMaxX = 2.3f, HoleMaxY = 4.4f;
    /// <summary>
    /// Bars that cross the board start and end at ±2.8, and Fair measures the walls' corners
    /// against these limits.
    /// </summary>
    private const float FieldX = 2.8f, FieldY = 4.95f;

    /// <summary>
    /// ToJson indexes this by colour value, so the table's order has to match the numeric values.
    /// The code below treats 0 as white.
    /// </summary>
    private static readonly string[] Colours = BallColorTable.All.Select(c => c.Name).ToArray();

    /// <summary>The colours other than white, by value: a level's coloured holes and balls are drawn from them.</summary>
    private static readonly int[] ColouredValues = BallColorTable.Coloured.Select(c => (int)c.Ball).ToArray();

    /// <summary>content/levels of the repository this program runs in, found by walking up to Tiltfall.slnx.</summary>
    public static string? RepositoryLevelsFolder()
    {
        // The current directory is tried first and the program's own folder second. If neither has
        // the marker file in it or above it, the result is null and the caller has to deal with
        // that.
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Tiltfall.slnx"))) return Path.Combine(dir.FullName, "content", "levels");
        }
        return null;
    }

    /// <summary>Every level scene without a hand-made file, with its file text, in pack and level order.</summary>
    public static IEnumerable<(string Name, string Json)> GenerateAll(int seed = DefaultSeed)
    {
        // Runs lazily: each level is generated when the caller asks for it, so an exception for an
        // impossible plan comes up during enumeration. Of 300 names, 14 are made by hand, which
        // leaves 286.
        for (int pack = 0; pack < 3; pack++)
            for (int level = 0; level < 100; level++)
            {
                var name = $"e{pack}s{level}";
                if (!HandMade.Contains(name)) yield return (name, Generate(pack, level, seed));
            }
    }

    /// <summary>The file text of one level.</summary>
    public static string Generate(int pack, int level, int seed = DefaultSeed)
    {
        // The plan depends on pack and level only. Another seed moves things about but leaves the
        // counts, speeds and gap width as they are.
        var plan = Plan.For(pack, level);
        // A few draws were fair on paper but too tangled to play out: those levels start from a later draw.
        int skip = Redraws.TryGetValue($"e{pack}s{level}", out int n) ? n : 0;
        for (int attempt = 0; attempt < 4000; attempt++)
        {
            // Mixes seed, level and attempt into one number, and the multiplications are meant to
            // wrap round. Levels stay distinct because pack * 1000 + level is unique for levels
            // below 1000: e1s80 gives 1080.
            var rng = new Rng((uint)seed * 2654435761u ^ (uint)(pack * 1000 + level) * 40503u ^ (uint)attempt * 977u);
            var built = Build(plan, rng);
            // The skip count goes down only when a fair level was built, since && stops at null.
            // With skip = 2 the first two fair levels are passed over and the third is returned.
            if (built != null && skip-- == 0) return built.ToJson();
        }
        // Also reached when fair levels were found, but fewer than the skip count asks for.
        throw new InvalidOperationException($"e{pack}s{level}: no fair layout found for this plan");
    }

    // ---------------------------------------------------------------------------------------------------------

    private sealed record Wall(Vector2 Position, Vector2 Size, float Rotation);

    /// <summary>
    /// A null PathPoint means a hole that stays put, and its Speed is then 0. Otherwise the hole's
    /// path is the straight line from Position to PathPoint.
    /// </summary>
    private sealed record Hole(int Type, Vector2 Position, Vector2? PathPoint, float Speed);

    private sealed record Ball(int Colour, Vector2 Position);

    /// <summary>
    /// Filled by Build in the order walls, holes, balls, because each later kind is checked against
    /// the earlier ones. Flip replaces the entries in place.
    /// </summary>
    private sealed class Level
    {
        public List<Wall> Walls { get; } = [];
        public List<Hole> Holes { get; } = [];
        public List<Ball> Balls { get; } = [];

        public string ToJson()
        {
            var s = new StringBuilder();
            s.Append("{\n");
            // The walls key is left out entirely when there are none, while holes and balls are
            // written even if empty.
            if (Walls.Count > 0)
            {
                s.Append("  \"walls\": [\n");
                for (int i = 0; i < Walls.Count; i++)
                {
                    var w = Walls[i];
                    s.Append("    { \"position\": ").Append(Pair(w.Position)).Append(", \"size\": ").Append(Pair(w.Size));
                    if (w.Rotation != 0) s.Append(", \"rotation\": ").Append(Num(w.Rotation));
                    // JSON allows no comma after the last element, so the last line of each list
                    // ends differently.
                    s.Append(i + 1 < Walls.Count ? " },\n" : " }\n");
                }
                s.Append("  ],\n");
            }
            s.Append("  \"holes\": [\n");
            for (int i = 0; i < Holes.Count; i++)
            {
                var h = Holes[i];
                s.Append("    { \"type\": \"").Append(Colours[h.Type]).Append("\", \"position\": ").Append(Pair(h.Position));
                // Path point and speed are written together or not at all, so a hole that stays
                // put has neither key.
                if (h.PathPoint is { } p) s.Append(", \"pathPoint\": ").Append(Pair(p)).Append(", \"speed\": ").Append(Num(h.Speed));
                s.Append(i + 1 < Holes.Count ? " },\n" : " }\n");
            }
            s.Append("  ],\n");
            s.Append("  \"balls\": [\n");
            for (int i = 0; i < Balls.Count; i++)
            {
                var b = Balls[i];
                s.Append("    { \"color\": \"").Append(Colours[b.Colour]).Append("\", \"position\": ").Append(Pair(b.Position));
                s.Append(i + 1 < Balls.Count ? " },\n" : " }\n");
            }
            s.Append("  ]\n}\n");
            return s.ToString();
        }

        /// <summary>
        /// The invariant culture keeps the decimal point; a comma from the machine's settings would
        /// break the JSON. Rounding moves a coordinate by at most 0.005, well below the smallest
        /// clearance of 0.02 used in the checks.
        /// </summary>
        private static string Num(float v) => MathF.Round(v, 2).ToString("0.##", CultureInfo.InvariantCulture);

        private static string Pair(Vector2 v) => $"[{Num(v.X)}, {Num(v.Y)}]";
    }

    /// <summary>What a level asks for: the mechanics it uses and how much of each.</summary>
    private sealed record Plan(
        int Balls, int WhiteHoles, int ColourHoles, int StraysColours, int ColouredBalls,
        int Moving, float SpeedMin, float SpeedMax, int Layouts, float Gap, bool Scatter)
    {
        public static Plan For(int pack, int level)
        {
            // A stream apart from the one used for placement, so the plan stays the same through
            // all attempts. The Pick calls inside the argument lists draw from left to right, and
            // changing their order changes the plans.
            var r = new Rng((uint)(pack * 7919 + level * 104729 + 17));
            // Both ends are included: Pick(3, 8) gives 3 to 8.
            int Pick(int lo, int hi) => lo + r.Next(hi - lo + 1);
            if (pack == 0)
            {
                // Easy: one new mechanic at a time, few balls.
                if (level < 20) return new(Pick(3, 8), Pick(1, 3), 0, 0, 0, 0, 0, 0, 0, 1.2f, level % 3 == 2);
                if (level < 30) return new(Pick(5, 9), 1, level < 25 ? 1 : Pick(2, 3), 0, Pick(2, 3), 0, 0, 0, 0, 1.2f, level % 3 == 1);
                // Brings in a stray colour: balls whose colour has no hole of its own, which Fair
                // sends to a white hole.
                if (level < 40) return new(Pick(6, 10), Pick(1, 2), level < 35 ? 0 : 1, 1, Pick(2, 4), 0, 0, 0, 0, 1.2f, level % 4 == 3);
                // Brings in moving holes, first with white only: levels 40 to 47 have exactly one,
                // and colours return from level 48.
                if (level < 55) return new(Pick(6, 10), Pick(1, 2), level < 48 ? 0 : 1, level < 48 ? 0 : 1, level < 48 ? 0 : 2,
                    level < 48 ? 1 : Pick(1, 2), 0.3f, 0.7f, 0, 1.2f, false);
                // Brings in walls: one layout for levels 55 to 63, then one or two.
                if (level < 70) return new(Pick(6, 10), Pick(1, 2), level < 62 ? 0 : 1, 0, level < 62 ? 0 : 2, 0, 0, 0, level < 64 ? 1 : Pick(1, 2), 1.1f, false);
                if (level < 85) return new(Pick(12, 20), Pick(2, 3), Pick(0, 1), 0, Pick(0, 3), Pick(0, 1), 0.3f, 0.6f, Pick(0, 1), 1.1f, level % 3 == 0);
                return new(Pick(10, 18), Pick(1, 2), Pick(1, 2), Pick(0, 1), Pick(2, 4), Pick(1, 2), 0.3f, 0.8f, Pick(1, 2), 1.0f, level % 4 == 0);
            }
            // Progress through the pack: 0 at level 2 and 1 at level 99. Levels 0 and 1 of these
            // packs are made by hand.
            float t = (level - 2) / 97f;
            if (pack == 1)
            {
                // Medium: the mechanics together, more balls, faster holes, more walls.
                int balls = Math.Clamp((int)(12 + 18 * t) + Pick(-2, 2), 12, 30);
                int colourHoles = Pick(1, ColouredValues.Length);
                int whiteHoles = Pick(1, 2);
                // Capped at the number of holes, since a hole can only be counted as moving once.
                // At t = 0 this asks for 1 or 2, at t = 1 for 4 or 5.
                int moving = Math.Min(whiteHoles + colourHoles, (int)(1 + 3 * t) + Pick(0, 1));
                // The speed range climbs from 0.5–0.9 to 0.8–1.4 over the pack, while the gap
                // narrows from 1.0 to 0.8.
                return new(balls, whiteHoles, colourHoles, Pick(0, 1), Pick(2, 3 + (int)(4 * t)), moving,
                    0.5f + 0.3f * t, 0.9f + 0.5f * t, 1 + (int)(2.5f * t) + Pick(0, 1) / 2, 1.0f - 0.2f * t, level % 5 == 4);
            }
            {
                // Hard: busy boards, many moving holes, narrow gaps.
                int balls = Math.Clamp((int)(25 + 35 * t) + Pick(-3, 3), 25, 60);
                int colourHoles = Pick(1, ColouredValues.Length);
                // The coloured holes are taken off a total that grows from about 3 to 7, so more
                // colours mean fewer white ones, but at least 2. At t = 1 with 3 colours and a
                // middle draw that is 7 - 3 = 4.
                int whiteHoles = Math.Clamp(3 + (int)(4 * t) + Pick(-1, 1) - colourHoles, 2, 6);
                int moving = Math.Min(8, Math.Min(whiteHoles + colourHoles, 2 + (int)(4.5f * t) + Pick(0, 1)));
                // With more than five holes the walls stay at two layouts to leave room. Otherwise
                // a third comes in once t reaches two thirds.
                int layouts = whiteHoles + colourHoles > 5 ? 2 : 2 + (int)(1.5f * t);
                // The gap ends at 0.65, still nearly twice a ball's diameter of 0.35.
                return new(balls, whiteHoles, colourHoles, Pick(0, 1), Pick(3, 4 + (int)(4 * t)), moving,
                    0.8f + 0.2f * t, 1.1f + 0.3f * t, layouts, 0.8f - 0.15f * t, level % 6 == 5);
            }
        }
    }

    // ---------------------------------------------------------------------------------------------------------

    private static Level? Build(Plan plan, Rng rng)
    {
        var level = new Level();

        // Walls: a few layouts from the kit, each in the middle band between the balls (below) and the holes (above).
        var kinds = new List<int>();
        // Gives 0 to 6; AddLayout handles 6 in its default case.
        for (int i = 0; i < plan.Layouts; i++) kinds.Add(rng.Next(7));
        // Heights of the layouts, lowest first, which the hole placement below relies on when it
        // takes the last entry as the top one. More than four layouts would still give only four
        // bands.
        float[] bands = plan.Layouts switch { 0 => [], 1 => [-1.0f], 2 => [-1.6f, 0.2f], 3 => [-1.9f, -0.6f, 0.7f], _ => [-2.0f, -1.0f, 0.0f, 1.0f] };
        for (int i = 0; i < plan.Layouts && i < bands.Length; i++) AddLayout(level, kinds[i], bands[i] + rng.Range(-0.2f, 0.2f), plan.Gap, rng);

        // Holes: white, then coloured in a random choice of colours; moving ones get lanes of their own.
        var colours = new List<int>(ColouredValues);
        rng.Shuffle(colours);
        // Throws if the plan asks for more coloured holes than there are colours, so a plan has to
        // stay within ColouredValues.
        var holeColours = colours.GetRange(0, plan.ColourHoles);
        // Taken from behind the hole colours in the shuffled list, so a stray colour cannot also
        // have a hole. Min keeps the range inside the list when few colours are left.
        var strays = colours.GetRange(plan.ColourHoles, Math.Min(plan.StraysColours, colours.Count - plan.ColourHoles));
        var types = new List<int>();
        for (int i = 0; i < plan.WhiteHoles; i++) types.Add(0);
        types.AddRange(holeColours);
        // The first plan.Moving entries become the moving holes, so without this shuffle the white
        // ones would be first in line for it.
        rng.Shuffle(types);
        // Holes start 0.8 above the highest band: with two layouts that is 0.2 + 0.8 = 1.0.
        float holeLow = plan.Layouts == 0 ? -0.5f : bands[Math.Min(plan.Layouts, bands.Length) - 1] + 0.8f;
        holeLow = MathF.Min(holeLow, 2.6f);
        // More than four holes need more room, so the limit drops to just above the lowest band,
        // -0.9 with two layouts. Holes may then lie between the walls, and HoleFits keeps them
        // clear.
        if (types.Count > 4) holeLow = MathF.Min(holeLow, bands.Length > 0 ? bands[0] + 0.7f : -1f);
        for (int i = 0; i < types.Count; i++)
        {
            bool moving = i < plan.Moving;
            Hole? placed = null;
            for (int tries = 0; tries < 60 && placed == null; tries++)
            {
                var p = new Vector2(rng.Range(-HoleMaxX, HoleMaxX), rng.Range(holeLow, HoleMaxY));
                Vector2? path = null;
                float speed = 0;
                if (moving)
                {
                    int style = rng.Next(4);
                    var q = style switch
                    {
                        0 or 1 => new Vector2(-p.X + rng.Range(-0.3f, 0.3f), p.Y), // across the board
                        2 => new Vector2(p.X, rng.Range(holeLow, HoleMaxY)),          // up and down
                        _ => new Vector2(rng.Range(-HoleMaxX, HoleMaxX), rng.Range(holeLow, HoleMaxY)),
                    };
                    // The mirrored x with its jitter can leave the allowed range: p.X = -2.2 may
                    // give 2.5, which is brought back to 2.3.
                    q = Vector2.Clamp(q, new Vector2(-HoleMaxX, -HoleMaxY), new Vector2(HoleMaxX, HoleMaxY));
                    // A path this short would hardly look like movement. The draw still counts as
                    // one of the 60 tries.
                    if (Vector2.Distance(p, q) < 1.2f) continue;
                    path = q;
                    speed = MathF.Round(rng.Range(plan.SpeedMin, plan.SpeedMax), 1);
                }
                var hole = new Hole(types[i], p, path, speed);
                if (HoleFits(level, hole)) placed = hole;
            }
            // One hole without a place gives up the whole attempt, and Generate goes on with a new
            // stream.
            if (placed == null) return null;
            level.Holes.Add(placed);
        }

        // Balls: colours first, then places (rows at the bottom, or scattered over the lower board).
        var ballColours = new List<int>();
        // Keeps at least one ball white, however many coloured ones the plan asks for.
        int coloured = Math.Min(plan.ColouredBalls, plan.Balls - 1);
        var ballPalette = new List<int>(holeColours);
        ballPalette.AddRange(strays);
        // Deals the palette out in turn, hole colours before strays: 4 coloured balls from a
        // palette of 3 get entries 0, 1, 2, 0. A stray therefore appears only when there are more
        // coloured balls than hole colours.
        for (int i = 0; i < plan.Balls; i++)
            ballColours.Add(i < coloured && ballPalette.Count > 0 ? ballPalette[i % ballPalette.Count] : 0);
        rng.Shuffle(ballColours);
        var spots = plan.Scatter ? ScatterSpots(level, plan.Balls, rng) : RowSpots(level, plan.Balls, rng);
        if (spots == null) return null;
        for (int i = 0; i < plan.Balls; i++) level.Balls.Add(new Ball(ballColours[i], spots[i]));

        // Half the levels play upside down or mirrored, so the board's shape changes, not only its contents.
        bool flipX = rng.Next(2) == 1, flipY = plan.Layouts > 0 && rng.Next(4) == 0;
        // Has to come before Fair, because mirroring can move a hole under the pause button.
        if (flipX || flipY) Flip(level, flipX, flipY);
        return Fair(level) ? level : null;
    }

    /// <summary>
    /// Adds walls around height y without checking them; Fair rejects the level later if a corner
    /// leaves the field. The gap is the clear width a bar or funnel leaves open.
    /// </summary>
    private static void AddLayout(Level level, int kind, float y, float gap, Rng rng)
    {
        const float T = 0.25f; // wall thickness
        switch (kind)
        {
            case 0: // a bar across with one gap
            {
                float gx = rng.Range(-1.8f, 1.8f);
                Bar(level, y, gx, gap, T, 0);
                break;
            }
            case 1: // a bar with two gaps (lanes)
            {
                float g1 = rng.Range(-2.0f, -0.6f), g2 = rng.Range(0.6f, 2.0f);
                // With the gaps at their closest the middle piece can shrink to almost nothing:
                // from -0.6 to 0.6 with a gap of 1.1 it is 0.1 long, and AddSpan leaves it out.
                AddSpan(level, -FieldX, g1 - gap / 2, y, T);
                AddSpan(level, g1 + gap / 2, g2 - gap / 2, y, T);
                AddSpan(level, g2 + gap / 2, FieldX, y, T);
                break;
            }
            case 2: // a funnel: two slanted walls meeting at a gap in the middle
            {
                float cx = rng.Range(-0.6f, 0.6f);
                float angle = rng.Range(12f, 22f);
                // Each wall covers a horizontal run, so its length is the run divided by the
                // cosine. With cx = 0, gap 1 and 20 degrees the run is 2.3 and the length about
                // 2.45.
                float leftLen = (cx - gap / 2 + FieldX) / MathF.Cos(angle * MathF.PI / 180f);
                float rightLen = (FieldX - cx - gap / 2) / MathF.Cos(angle * MathF.PI / 180f);
                float lx = (-FieldX + cx - gap / 2) / 2, rx = (cx + gap / 2 + FieldX) / 2;
                // Half the wall's rise. Lifting the centre by it puts the outer end at about y and
                // the inner end twice as high, so both walls climb towards the gap.
                float ldy = MathF.Tan(angle * MathF.PI / 180f) * (cx - gap / 2 - lx);
                float rdy = MathF.Tan(angle * MathF.PI / 180f) * (rx - cx - gap / 2);
                level.Walls.Add(new Wall(new Vector2(lx, y + ldy), new Vector2(leftLen - 0.1f, T), angle));
                level.Walls.Add(new Wall(new Vector2(rx, y + rdy), new Vector2(rightLen - 0.1f, T), -angle));
                break;
            }
            case 3: // pillars: a pair of diamonds, far enough apart that no ball wedges between them
            {
                int n = 2;
                float size = 0.55f;
                // Thirds of the width: 5.6 / 3 is about 1.87 between centres. A diamond reaches
                // 0.39 to each side, which leaves about 1.09 between the two.
                float step = (2 * FieldX) / (n + 1);
                float shift = rng.Range(-0.3f, 0.3f);
                for (int i = 1; i <= n; i++) level.Walls.Add(new Wall(new Vector2(-FieldX + i * step + shift, y), new Vector2(size, size), 45));
                break;
            }
            case 4: // a short slanted deflector off one side
            {
                float side = rng.Next(2) == 0 ? -1 : 1;
                float len = rng.Range(2.2f, 3.2f);
                float angle = rng.Range(15f, 35f) * side;
                // The slant shortens the wall's horizontal reach, so the extra 0.1 pushes it
                // towards the side. With length 3 and 30 degrees the centre is at 1.4 and the
                // outer end at about 2.7.
                level.Walls.Add(new Wall(new Vector2(side * (FieldX - len / 2 + 0.1f), y), new Vector2(len, T), angle));
                break;
            }
            case 5: // a block in the middle with room on both sides
            {
                float w = rng.Range(1.2f, 2.0f);
                level.Walls.Add(new Wall(new Vector2(rng.Range(-0.4f, 0.4f), y), new Vector2(w, rng.Range(0.3f, 0.6f)), rng.Range(-10f, 10f)));
                break;
            }
            default: // a small maze: two short bars with gaps on opposite sides
            {
                float side = rng.Next(2) == 0 ? -1 : 1;
                // The bars are 0.7 apart, which leaves 0.45 between their faces for a ball 0.35
                // across to roll from one opening to the other.
                Bar(level, y - 0.35f, side * 1.7f, gap + 0.2f, T, 0);
                Bar(level, y + 0.35f, -side * 1.7f, gap + 0.2f, T, 0);
                break;
            }
        }
    }

    /// <summary>
    /// Makes a bar from two spans with an opening centred on gapX: with gapX 1.8 and gap 1.2 they
    /// run from -2.8 to 1.2 and from 2.4 to 2.8.
    /// </summary>
    private static void Bar(Level level, float y, float gapX, float gap, float t, float rotation)
    {
        AddSpan(level, -FieldX, gapX - gap / 2, y, t);
        AddSpan(level, gapX + gap / 2, FieldX, y, t);
    }

    private static void AddSpan(Level level, float x0, float x1, float y, float t)
    {
        // Also catches negative lengths, which arise when an opening reaches past the side of the
        // field, so no wall gets a zero or negative size.
        if (x1 - x0 < 0.2f) return;
        level.Walls.Add(new Wall(new Vector2((x0 + x1) / 2, y), new Vector2(x1 - x0, t), 0));
    }

    private static List<Vector2>? RowSpots(Level level, int count, Rng rng)
    {
        // Above 40 balls the rows close up to 0.42 by 0.39, just over the 0.37 that BallFits
        // demands. That puts 12 in a row, so 60 balls take 5 rows and reach up to y = -3.04.
        float dx = count > 40 ? 0.42f : rng.Range(0.45f, 0.6f);
        float dy = count > 40 ? 0.39f : 0.42f;
        int perRow = Math.Min(count, (int)(2 * BallMaxX / dx) + 1);
        var spots = new List<Vector2>();
        for (int row = 0; spots.Count < count; row++)
        {
            int n = Math.Min(perRow, count - spots.Count);
            // Centres each row by its own count, so a shorter last row sits in the middle too.
            float x0 = -(n - 1) * dx / 2;
            for (int k = 0; k < n; k++)
            {
                var p = new Vector2(x0 + k * dx, -BallMaxY + row * dy);
                // The rows are fixed, so one blocked spot fails the whole attempt instead of being
                // skipped.
                if (!BallFits(level, p, spots)) return null;
                spots.Add(p);
            }
        }
        return spots;
    }

    private static List<Vector2>? ScatterSpots(Level level, int count, Rng rng)
    {
        var spots = new List<Vector2>();
        // The tries are a shared budget of 200 a ball, so a crowded board fails in the end instead
        // of looping for ever.
        for (int tries = 0; tries < count * 200 && spots.Count < count; tries++)
        {
            var p = new Vector2(rng.Range(-BallMaxX, BallMaxX), rng.Range(-BallMaxY, 0.5f));
            if (BallFits(level, p, spots)) spots.Add(p);
        }
        return spots.Count == count ? spots : null;
    }

    private static void Flip(Level level, bool x, bool y)
    {
        var m = new Vector2(x ? -1 : 1, y ? -1 : 1);
        // Mirroring along one axis reverses the sense of a slant, so the angle changes sign.
        // Mirroring along both is a half turn, which leaves a rectangle's angle as it is.
        float turn = x ^ y ? -1 : 1;
        for (int i = 0; i < level.Walls.Count; i++)
            level.Walls[i] = level.Walls[i] with { Position = level.Walls[i].Position * m, Rotation = level.Walls[i].Rotation * turn };
        // A null PathPoint stays null through the multiplication, so holes that stay put remain
        // so.
        for (int i = 0; i < level.Holes.Count; i++)
            level.Holes[i] = level.Holes[i] with { Position = level.Holes[i].Position * m, PathPoint = level.Holes[i].PathPoint * m };
        for (int i = 0; i < level.Balls.Count; i++)
            level.Balls[i] = level.Balls[i] with { Position = level.Balls[i].Position * m };
    }

    // ---------------------------------------------------------------------------------------------------------
    // Fairness checks.

    private static bool HoleFits(Level level, Hole hole)
    {
        if (!InHoleRange(hole.Position) || (hole.PathPoint is { } q && !InHoleRange(q))) return false;
        // A hole that stays put is treated as a path of no length, so the same checks serve both
        // kinds.
        var end = hole.PathPoint ?? hole.Position;
        // Tests 17 points along the path, both ends included, and each has to keep 0.61 from the
        // walls.
        for (int s = 0; s <= 16; s++)
        {
            var p = Vector2.Lerp(hole.Position, end, s / 16f);
            foreach (var w in level.Walls)
                if (DistanceToWall(p, w) < HoleR + 0.3f) return false;
        }
        // Compares whole paths without regard to timing, so two moving holes cannot meet whatever
        // their speeds.
        foreach (var other in level.Holes)
            if (SegmentDistance(hole.Position, end, other.Position, other.PathPoint ?? other.Position) < 2 * HoleR + 0.3f) return false;
        return true;
    }

    private static bool InHoleRange(Vector2 p) => MathF.Abs(p.X) <= HoleMaxX && MathF.Abs(p.Y) <= HoleMaxY;

    private static bool BallFits(Level level, Vector2 p, List<Vector2> placed)
    {
        if (MathF.Abs(p.X) > BallMaxX || MathF.Abs(p.Y) > BallMaxY) return false;
        foreach (var w in level.Walls)
            if (DistanceToWall(p, w) < BallR + 0.08f) return false;
        // The ball is a path of no length here, and keeps 0.31 + 0.175 + 0.25 = 0.735 from the
        // hole's whole path, so a moving hole does not pass over a resting ball.
        foreach (var h in level.Holes)
            if (SegmentDistance(p, p, h.Position, h.PathPoint ?? h.Position) < HoleR + BallR + 0.25f) return false;
        foreach (var o in placed)
            if (Vector2.Distance(p, o) < 2 * BallR + 0.02f) return false;
        return true;
    }

    /// <summary>Walls inside the field, and every ball able to roll to a hole that may take it.</summary>
    private static bool Fair(Level level)
    {
        foreach (var w in level.Walls)
        {
            float a = w.Rotation * MathF.PI / 180f;
            // Half the wall's length and half its thickness as turned vectors; their four sums and
            // differences are the corners.
            var ax = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (w.Size.X / 2);
            var ay = new Vector2(-MathF.Sin(a), MathF.Cos(a)) * (w.Size.Y / 2);
            foreach (var c in new[] { ax + ay, ax - ay, -ax + ay, -ax - ay })
            {
                var p = w.Position + c;
                if (MathF.Abs(p.X) > FieldX + 0.05f || MathF.Abs(p.Y) > FieldY) return false;
            }
        }
        // The in-level pause button covers a corner of the board in each orientation: no hole may sit or pass there.
        foreach (var h in level.Holes)
            if (!BoardLook.ClearOfPauseButton(h.Position, h.PathPoint)) return false;
        // Indexed by colour value, where 0 is white.
        bool[] hasOwn = new bool[BallColorTable.Count];
        bool hasWhite = false;
        foreach (var h in level.Holes)
        {
            hasOwn[h.Type] = true;
            hasWhite |= h.Type == 0;
        }

        // Flood the free floor (ball centres clear of walls by a little more than a radius).
        const float cell = 0.1f;
        int cols = (int)(2 * BallMaxX / cell) + 1, rows = (int)(2 * BallMaxY / cell) + 1;
        // Each grid point holds -1 when too close to a wall, 0 while not yet visited, or the
        // number of the connected area it belongs to, counted from 1.
        var label = new int[cols * rows];
        Vector2 At(int c, int r) => new(-BallMaxX + c * cell, -BallMaxY + r * cell);
        for (int i = 0; i < label.Length; i++)
        {
            var p = At(i % cols, i / cols);
            foreach (var w in level.Walls)
                if (DistanceToWall(p, w) < BallR + 0.05f) { label[i] = -1; break; }
        }
        int next = 0;
        var stack = new Stack<int>();
        for (int i = 0; i < label.Length; i++)
        {
            if (label[i] != 0) continue;
            // Marked when pushed and not when popped, so a point goes onto the stack only once.
            label[i] = ++next;
            stack.Push(i);
            while (stack.Count > 0)
            {
                int k = stack.Pop();
                int c = k % cols, r = k / cols;
                // Four directions only: a diagonal step could slip between two blocked points that
                // touch at a corner.
                foreach (var (dc, dr) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
                {
                    int c2 = c + dc, r2 = r + dr;
                    if (c2 < 0 || c2 >= cols || r2 < 0 || r2 >= rows) continue;
                    int n = r2 * cols + c2;
                    if (label[n] != 0) continue;
                    label[n] = next;
                    stack.Push(n);
                }
            }
        }
        // Takes the nearest grid point: x = 0.12 gives 25.7 and so column 26. Clamping keeps
        // positions at the very edge inside the array.
        int LabelOf(Vector2 p)
        {
            int c = Math.Clamp((int)MathF.Round((p.X + BallMaxX) / cell), 0, cols - 1);
            int r = Math.Clamp((int)MathF.Round((p.Y + BallMaxY) / cell), 0, rows - 1);
            return label[r * cols + c];
        }
        var holeAreas = new List<(int Type, int Area)>();
        // A moving hole counts for the area of its starting position only.
        foreach (var h in level.Holes) holeAreas.Add((h.Type, LabelOf(h.Position)));
        foreach (var b in level.Balls)
        {
            int area = LabelOf(b.Position);
            // The ball's nearest grid point is blocked by a wall, so no area can be named for it.
            if (area <= 0) return false;
            // A white ball may take any hole (-1). A coloured one needs its own colour if the
            // level has such a hole, and otherwise a white one (0).
            int wanted = b.Colour == 0 ? -1 : hasOwn[b.Colour] ? b.Colour : 0;
            if (wanted == 0 && !hasWhite) return false;
            bool reachable = false;
            foreach (var (type, holeArea) in holeAreas)
                if (holeArea == area && (wanted == -1 || type == wanted)) reachable = true;
            if (!reachable) return false;
        }
        return true;
    }

    /// <summary>
    /// Turns the point into the wall's own frame and measures how far it lies outside on each axis;
    /// inside the wall the result is 0. For a level wall of 2 by 0.25 and a point offset by (1.3,
    /// 0.525) the excesses are 0.3 and 0.4, so the distance is 0.5.
    /// </summary>
    private static float DistanceToWall(Vector2 p, Wall w)
    {
        float a = -w.Rotation * MathF.PI / 180f;
        var d = p - w.Position;
        var local = new Vector2(d.X * MathF.Cos(a) - d.Y * MathF.Sin(a), d.X * MathF.Sin(a) + d.Y * MathF.Cos(a));
        float ox = MathF.Max(0, MathF.Abs(local.X) - w.Size.X / 2), oy = MathF.Max(0, MathF.Abs(local.Y) - w.Size.Y / 2);
        return MathF.Sqrt(ox * ox + oy * oy);
    }

    private static float SegmentDistance(Vector2 a0, Vector2 a1, Vector2 b0, Vector2 b1)
    {
        // Close enough for clearance: the least of many sampled pairs along both segments.
        float best = float.MaxValue;
        // Both ends are among the samples, and segments that do not cross are closest at an end,
        // so their distance is exact. Crossing ones give at most half a sample step instead of 0.
        for (int i = 0; i <= 12; i++)
        {
            var p = Vector2.Lerp(a0, a1, i / 12f);
            best = MathF.Min(best, PointSegment(p, b0, b1));
            var q = Vector2.Lerp(b0, b1, i / 12f);
            best = MathF.Min(best, PointSegment(q, a0, a1));
        }
        return best;
    }

    private static float PointSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        // len is the squared length, as the projection needs. When both ends coincide, t = 0
        // avoids a division by zero and the result is the distance to that one point.
        float t = len < 1e-6f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len, 0, 1);
        return Vector2.Distance(p, a + t * ab);
    }

    /// <summary>A small random stream (xorshift) whose numbers depend on the seed only.</summary>
    private sealed class Rng(uint seed)
    {
        /// <summary>
        /// Xorshift never leaves a state of zero, so a zero seed is replaced by a fixed non-zero
        /// value.
        /// </summary>
        private uint _state = seed == 0 ? 0x9E3779B9u : seed;

        private uint NextU()
        {
            // The shifts and their order define the number sequence; a change here changes every
            // generated level.
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return _state;
        }

        /// <summary>
        /// Gives 0 to n - 1. n has to be positive, and zero throws.
        /// </summary>
        public int Next(int n) => (int)(NextU() % (uint)n);

        /// <summary>
        /// Keeps the top 24 bits, which a float holds exactly, and divides by 2^24 to get a
        /// fraction from 0 to just under 1.
        /// </summary>
        public float Range(float lo, float hi) => lo + (hi - lo) * (NextU() >> 8) / (float)(1 << 24);

        public void Shuffle<T>(List<T> list)
        {
            // Fisher–Yates from the end: each place swaps with a random one at or before it. A
            // list of n items uses n - 1 draws, and an empty or single one uses none.
            for (int i = list.Count - 1; i > 0; i--)
            {
                int j = Next(i + 1);
                (list[i], list[j]) = (list[j], list[i]);
            }
        }
    }
}
