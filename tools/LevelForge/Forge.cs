using System.Globalization;
using System.Numerics;
using System.Text;
using Tiltfall.Engine;

namespace Tiltfall.Tools.LevelForge;

/// <summary>
/// Builds the level scenes that are not made by hand. Each pack has its ideas in the order it teaches them: a new
/// idea first comes alone, on an easy board, for a few levels; later levels combine the ideas learnt so far, with
/// more balls, more colours, narrower gaps and faster holes as the pack goes on. A draw is kept only when it keeps
/// every rule of <see cref="LevelRules"/> and its layout is no other level's, mirrored or not.
/// </summary>
public static class Forge
{
    public const int DefaultSeed = 2027;

    /// <summary>The levels made by hand: the first lessons of the easy pack, and every tenth level of each pack (the showpieces, the last among them).</summary>
    public static readonly IReadOnlySet<string> HandMade = MakeHandMade();

    private static HashSet<string> MakeHandMade()
    {
        // e2s0 is also the benches' busiest level (60 balls, 8 moving holes).
        var names = new HashSet<string> { "e0s0", "e0s1", "e0s2", "e0s3", "e0s4", "e0s5", "e0s6", "e0s7", "e0s8", "e2s0" };
        for (int pack = 0; pack < 3; pack++)
            for (int level = 9; level < 100; level += 10) names.Add($"e{pack}s{level}");
        return names;
    }

    /// <summary>Each pack's ideas in the order it brings them in.</summary>
    public static readonly string[][] Curriculum =
    [
        ["doorway", "funnel", "lanes", "zigzag", "posts", "pocket", "ring", "timed"],
        ["channel", "islands", "checker", "pyramid", "bridge", "maze", "far-side", "spiral"],
        ["timed", "pocket", "spiral", "maze", "bridge", "posts", "checker", "islands", "far-side", "ring", "zigzag", "pyramid"],
    ];

    /// <summary>Levels whose first plans the par player could not win by four seeds in five within the time limit, and how many steps easier they are made.</summary>
    private static readonly Dictionary<string, int> Eased = new()
    {
        ["e0s67"] = 2, ["e1s40"] = 2, ["e1s41"] = 3, ["e1s47"] = 1, ["e1s52"] = 1, ["e1s61"] = 1, ["e1s63"] = 2, ["e1s64"] = 1,
        ["e1s66"] = 1, ["e1s67"] = 2, ["e1s76"] = 2, ["e1s85"] = 1, ["e1s92"] = 4, ["e1s95"] = 1, ["e1s96"] = 4, ["e1s97"] = 4,
        ["e1s98"] = 2, ["e2s15"] = 2, ["e2s16"] = 1, ["e2s18"] = 1, ["e2s25"] = 1, ["e2s36"] = 2, ["e2s40"] = 1, ["e2s41"] = 1,
        ["e2s43"] = 1, ["e2s45"] = 1, ["e2s47"] = 3, ["e2s54"] = 6, ["e2s55"] = 3, ["e2s57"] = 6, ["e2s60"] = 2, ["e2s61"] = 3,
        ["e2s66"] = 1, ["e2s68"] = 1, ["e2s72"] = 2, ["e2s75"] = 4, ["e2s80"] = 5, ["e2s81"] = 2, ["e2s93"] = 4, ["e2s96"] = 3,
        ["e2s97"] = 1,
    };

    /// <summary>Levels whose first fair draws the par player could not finish, and how many draws they pass over.</summary>
    private static readonly Dictionary<string, int> Redrawn = new() { ["e2s53"] = 1 };

    private const float BallR = BoardLook.BallRadius;
    private const float HoleR = BoardLook.HoleRadius;
    private const float InnerX = LevelRules.InnerX, InnerY = LevelRules.InnerY;
    private const float T = 0.25f; // wall thickness
    private const float HoleMaxX = 2.25f, HoleMaxY = 4.4f;

    private static readonly string[] Colours = BallColorTable.All.Select(c => c.Name).ToArray();

    /// <summary>The colours other than white, by value: a level's coloured holes and balls are drawn from them.</summary>
    private static readonly int[] ColouredValues = BallColorTable.Coloured.Select(c => (int)c.Ball).ToArray();

    /// <summary>content/levels of the repository this program runs in, found by walking up to Tiltfall.slnx.</summary>
    public static string? RepositoryLevelsFolder()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Tiltfall.slnx"))) return Path.Combine(dir.FullName, "content", "levels");
        }
        return null;
    }

    /// <summary>
    /// The file next to the forge that orders each pack's forged levels by their par: a line per pack, for every
    /// level of the pack the draw it holds (draws are made in level order, then placed so that the pars rise).
    /// </summary>
    public const string OrderFile = "level-order.txt";

    /// <summary>For each pack, the draw each level holds (by default its own).</summary>
    public static int[][] LoadOrder()
    {
        var order = new int[3][];
        for (int p = 0; p < 3; p++) order[p] = Enumerable.Range(0, 100).ToArray();
        var path = RepositoryLevelsFolder() is { } levels ? Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(levels))!, "tools", "LevelForge", OrderFile) : null;
        if (path == null || !File.Exists(path)) return order;
        var lines = File.ReadAllLines(path).Where(l => l.Length > 0 && l[0] != '#').ToArray();
        for (int p = 0; p < 3 && p < lines.Length; p++)
        {
            var slots = lines[p].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(t => int.Parse(t, CultureInfo.InvariantCulture)).ToArray();
            if (slots.Length != 100 || slots.Order().Where((d, i) => d != i).Any())
                throw new InvalidDataException($"{OrderFile}: line {p + 1} is not an order of the 100 levels of pack {p}");
            for (int i = 0; i < 100; i++)
                if (HandMade.Contains($"e{p}s{i}") && slots[i] != i)
                    throw new InvalidDataException($"{OrderFile}: e{p}s{i} is made by hand and keeps its place");
            order[p] = slots;
        }
        return order;
    }

    /// <summary>
    /// An order of each pack's forged levels that makes their pars rise, the hand-made ones kept in their places:
    /// the forged levels sorted by par, then nudged so that no level brings in two new ideas at once.
    /// </summary>
    public static string OrderByPar(string levels, Func<string, float?> parOf)
    {
        var current = LoadOrder();
        var text = new StringBuilder("# The draw each level of a pack holds, a line per pack (written by level-forge --order-by-par).\n");
        for (int pack = 0; pack < 3; pack++)
        {
            var forgedSlots = Enumerable.Range(0, 100).Where(i => !HandMade.Contains($"e{pack}s{i}")).ToList();
            // A level not won has no par: it goes last.
            var draws = forgedSlots.Select(slot => (Draw: current[pack][slot], Par: parOf($"e{pack}s{slot}") ?? 1e6f,
                Ideas: LevelLoader.Load(levels, $"e{pack}s{slot}").Ideas)).OrderBy(d => d.Par).ThenBy(d => d.Draw).ToList();
            var slots = Enumerable.Range(0, 100).ToArray();
            var ideasAt = new IReadOnlyList<string>[100];
            for (int i = 0; i < 100; i++)
                if (HandMade.Contains($"e{pack}s{i}")) ideasAt[i] = LevelLoader.Load(levels, $"e{pack}s{i}").Ideas;
            var seenBefore = new HashSet<string>();
            for (int p = 0; p < pack; p++)
                for (int i = 0; i < 100; i++) foreach (var idea in LevelLoader.Load(levels, $"e{p}s{i}").Ideas) seenBefore.Add(idea);
            var seen = new HashSet<string>(seenBefore);
            int next = 0;
            for (int i = 0; i < 100; i++)
            {
                if (ideasAt[i] == null)
                {
                    // The cheapest draw left that brings in at most one idea not yet seen.
                    int pick = next;
                    for (int k = next; k < draws.Count; k++)
                        if (draws[k].Ideas.Count(x => !seen.Contains(x)) <= 1) { pick = k; break; }
                    var chosen = draws[pick];
                    draws.RemoveAt(pick);
                    draws.Insert(next, chosen);
                    slots[i] = chosen.Draw;
                    ideasAt[i] = chosen.Ideas;
                    next++;
                }
                foreach (var idea in ideasAt[i]) seen.Add(idea);
            }
            text.Append(string.Join(" ", slots.Select(v => v.ToString(CultureInfo.InvariantCulture)))).Append('\n');
        }
        return text.ToString();
    }

    /// <summary>Every level scene without a hand-made file, with its file text, in pack and level order.</summary>
    public static IEnumerable<(string Name, string Json)> GenerateAll(int seed = DefaultSeed)
    {
        var order = LoadOrder();
        var drawn = new Dictionary<string, string>();
        // No forged level takes the layout of a hand-made one, nor of another forged one.
        var layouts = new List<LevelLayout.Signature>();
        if (RepositoryLevelsFolder() is { } folder)
            foreach (var name in HandMade.Order(StringComparer.Ordinal))
                if (File.Exists(LevelLoader.FileOf(folder, name))) layouts.Add(LevelLayout.Of(LevelLoader.Load(folder, name)));
        for (int pack = 0; pack < 3; pack++)
            for (int level = 0; level < 100; level++)
            {
                var name = $"e{pack}s{level}";
                if (HandMade.Contains(name)) continue;
                var (json, signature) = Generate(pack, level, seed, layouts);
                layouts.Add(signature);
                drawn[name] = json;
            }
        for (int pack = 0; pack < 3; pack++)
            for (int level = 0; level < 100; level++)
                if (!HandMade.Contains($"e{pack}s{level}")) yield return ($"e{pack}s{level}", drawn[$"e{pack}s{order[pack][level]}"]);
    }

    private static (string Json, LevelLayout.Signature Signature) Generate(int pack, int level, int seed, List<LevelLayout.Signature> taken)
    {
        var name = $"e{pack}s{level}";
        var plan = Plan.For(pack, level);
        // A gliding hole at an opening is a hole in the balls' way: a coloured ball could not pass it while white
        // balls remain, so a timed level is a level of white balls.
        if (plan.Ideas.Contains("timed")) plan = plan with { Coloured = 0, ColourHoles = 0 };
        // A spiral's one way round holes no hole a coloured ball could pass: its levels are of white balls too.
        if (plan.Ideas.Contains("spiral")) plan = plan with { Coloured = 0, ColourHoles = 0, Moving = Math.Min(plan.Moving, 1) };
        // Levels the par player did not win often and soon enough are eased, a step at a time.
        for (int step = Eased.GetValueOrDefault(name); step > 0; step--)
            plan = plan with { Balls = Math.Max(4, plan.Balls * 4 / 5), Coloured = Math.Max(0, plan.Coloured - 1), Moving = Math.Max(0, plan.Moving - 1) };
        // A fair draw the par player still could not finish (a ball caught fast somewhere) gives way to the next.
        int skip = Redrawn.GetValueOrDefault(name);
        var refused = new Dictionary<string, int>();
        void Refuse(string why) => refused[why] = refused.GetValueOrDefault(why) + 1;
        for (int attempt = 0; attempt < 1500; attempt++)
        {
            var rng = new Rng((uint)seed * 2654435761u ^ (uint)(pack * 1000 + level) * 40503u ^ (uint)attempt * 977u);
            // A plan that finds no fair draw for long gives up its colours, then its moving holes.
            var p = attempt < 600 ? plan : attempt < 900 ? plan with { Coloured = 0, ColourHoles = 0 }
                : attempt < 1200 ? plan with { Coloured = 0, ColourHoles = 0, Moving = 0 }
                : plan with { Coloured = 0, ColourHoles = 0, Moving = 0, WhiteHoles = 1, Balls = plan.Balls * 2 / 3 };
            var draft = Build(p, rng);
            if (draft == null) { Refuse("the ideas did not fit"); continue; }
            if (draft.Ideas[0].EndsWith(':'))
            {
                Refuse("no room for the " + draft.Ideas[0].TrimEnd(':'));
                if (attempt % 500 == 7 && Environment.GetEnvironmentVariable("FORGE_DEBUG") == name) Console.Error.WriteLine(draft.ToJson());
                continue;
            }
            var json = draft.ToJson();
            var data = LevelLoader.Parse(Encoding.UTF8.GetBytes(json), name + ".json", name);
            var signature = LevelLayout.Of(data);
            if (taken.Any(t => LevelLayout.Same(t, signature))) { Refuse("a layout of another level"); continue; }
            var problems = LevelRules.Problems(data);
            if (problems.Count > 0) { Refuse(System.Text.RegularExpressions.Regex.Replace(problems[0], @"[\d.\[\]]+", "#")); continue; }
            if (Environment.GetEnvironmentVariable("FORGE_DEBUG") == "attempts")
                Console.Error.WriteLine($"{name} {attempt} {string.Join("+", plan.Ideas)} {string.Join("; ", refused.OrderByDescending(r => r.Value).Take(3).Select(r => $"{r.Value}× {r.Key}"))}");
            if (skip-- > 0) continue;
            return (json, signature);
        }
        var reasons = string.Join("; ", refused.OrderByDescending(r => r.Value).Take(4).Select(r => $"{r.Value}× {r.Key}"));
        throw new InvalidOperationException($"{name} ({string.Join("+", plan.Ideas)}): no fair layout found for this plan: {reasons}");
    }

    // ---------------------------------------------------------------------------------------------------------

    private sealed record Wall(Vector2 Position, Vector2 Size, float Rotation);

    private sealed record Post(Vector2 Position, float Radius);

    private sealed record Arc(Vector2 Center, float Radius, float From, float To);

    private sealed record Hole(int Type, Vector2 Position, Vector2? PathPoint, float Speed);

    private sealed record Ball(int Colour, Vector2 Position);

    private sealed class Draft
    {
        public List<string> Ideas { get; } = [];
        public List<Wall> Walls { get; } = [];
        public List<Post> Posts { get; } = [];
        public List<Arc> Arcs { get; } = [];
        public List<Hole> Holes { get; } = [];
        public List<Ball> Balls { get; } = [];

        /// <summary>Places the ideas asked to hold holes (a ring's middle, a spiral's centre, a pocket's mouth).</summary>
        public List<Vector2> HoleSpots { get; } = [];

        /// <summary>A hole an idea brings with it (the timed idea's gliding hole), colour chosen later.</summary>
        public List<(Vector2 From, Vector2 To)> Glides { get; } = [];

        /// <summary>Where the coloured balls start, when an idea says (the pocket).</summary>
        public List<Vector2> ColourSpots { get; } = [];

        /// <summary>Where the balls start: a box, and the holes' region.</summary>
        public Vector2 BallMin = new(-2.45f, -4.6f), BallMax = new(2.45f, -3f);

        public Vector2 HoleMin = new(-HoleMaxX, 2.4f), HoleMax = new(HoleMaxX, HoleMaxY);

        public string ToJson()
        {
            var s = new StringBuilder();
            s.Append("{\n");
            s.Append("  \"ideas\": [").Append(string.Join(", ", Ideas.Select(i => "\"" + i + "\""))).Append("],\n");
            if (Walls.Count > 0)
            {
                s.Append("  \"walls\": [\n");
                for (int i = 0; i < Walls.Count; i++)
                {
                    var w = Walls[i];
                    s.Append("    { \"position\": ").Append(Pair(w.Position)).Append(", \"size\": ").Append(Pair(w.Size));
                    if (Num(w.Rotation) != "0") s.Append(", \"rotation\": ").Append(Num(w.Rotation));
                    s.Append(i + 1 < Walls.Count ? " },\n" : " }\n");
                }
                s.Append("  ],\n");
            }
            if (Posts.Count > 0)
            {
                s.Append("  \"posts\": [\n");
                for (int i = 0; i < Posts.Count; i++)
                    s.Append("    { \"position\": ").Append(Pair(Posts[i].Position)).Append(", \"radius\": ").Append(Num(Posts[i].Radius))
                        .Append(i + 1 < Posts.Count ? " },\n" : " }\n");
                s.Append("  ],\n");
            }
            if (Arcs.Count > 0)
            {
                s.Append("  \"arcs\": [\n");
                for (int i = 0; i < Arcs.Count; i++)
                {
                    var a = Arcs[i];
                    s.Append("    { \"center\": ").Append(Pair(a.Center)).Append(", \"radius\": ").Append(Num(a.Radius))
                        .Append(", \"from\": ").Append(Num(a.From)).Append(", \"to\": ").Append(Num(a.To)).Append(", \"thickness\": 0.2")
                        .Append(i + 1 < Arcs.Count ? " },\n" : " }\n");
                }
                s.Append("  ],\n");
            }
            s.Append("  \"holes\": [\n");
            for (int i = 0; i < Holes.Count; i++)
            {
                var h = Holes[i];
                s.Append("    { \"type\": \"").Append(Colours[h.Type]).Append("\", \"position\": ").Append(Pair(h.Position));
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

        private static string Num(float v)
        {
            var text = MathF.Round(v, 2).ToString("0.##", CultureInfo.InvariantCulture);
            return text == "-0" ? "0" : text;
        }

        private static string Pair(Vector2 v) => $"[{Num(v.X)}, {Num(v.Y)}]";
    }

    /// <summary>What a level asks for: its ideas and how hard each part of it is.</summary>
    private sealed record Plan(
        string[] Ideas, float Hardness, int Balls, int WhiteHoles, int ColourHoles, int Strays, int Coloured,
        int Moving, float SpeedMin, float SpeedMax, float Gap)
    {
        /// <summary>How many levels an idea has to itself when it comes in.</summary>
        private const int Alone = 3;

        public static Plan For(int pack, int level)
        {
            var r = new Rng((uint)(pack * 7919 + level * 104729 + 17));
            int Pick(int lo, int hi) => lo + r.Next(hi - lo + 1);
            var ideas = IdeasFor(pack, level, r);
            // How far into the pack: 0 at its first forged level, 1 at its last.
            float t = Math.Clamp((level - (pack == 0 ? 10 : 0)) / (pack == 0 ? 89f : 99f), 0, 1);
            bool lesson = ideas.Length == 1 && IntroducedAt(pack, ideas[0]) is int at && level - at < Alone && level >= at;
            if (pack == 0)
            {
                int balls = 6 + (int)(9 * t) + Pick(0, 2);
                int colourHoles = level < 25 ? 0 : t < 0.6f ? Pick(0, 1) : Pick(1, 2);
                int coloured = colourHoles == 0 ? (level < 35 ? 0 : Pick(0, 2)) : Pick(1, 2 + (int)(2 * t));
                int moving = level < 40 ? 0 : Pick(0, t < 0.8f ? 1 : 2);
                if (lesson) { balls = Math.Min(balls, 7); coloured = Math.Min(coloured, 1); moving = 0; }
                if (ideas.Contains("pocket")) coloured = Math.Max(coloured, 2);
                return new(ideas, t, balls, Pick(1, 2), colourHoles, Pick(0, 1), coloured, moving, 0.3f, 0.5f + 0.3f * t, 1.55f - 0.3f * t);
            }
            if (pack == 1)
            {
                int balls = 12 + (int)(18 * t) + Pick(-1, 2);
                int colourHoles = Pick(1, 2 + (int)(t + 0.4f));
                int moving = Math.Min(2, (int)(1 + 1.5f * t) + Pick(0, 1) - (lesson ? 1 : 0));
                return new(ideas, t, lesson ? balls - 3 : balls, Pick(1, 2), colourHoles, Pick(0, 1), Pick(2, 3 + (int)(4 * t)), moving,
                    0.5f + 0.3f * t, 0.8f + 0.5f * t, 1.35f - 0.2f * t);
            }
            {
                int balls = Math.Clamp(26 + (int)(34 * t) + Pick(-2, 2), 24, 60);
                int colourHoles = Pick(2, 3);
                int moving = Math.Min(4, 1 + (int)(3f * t) + Pick(0, 1));
                return new(ideas, t, balls, Pick(1, 2), colourHoles, Pick(0, 1), Pick(3, 4 + (int)(5 * t)), moving,
                    0.8f + 0.2f * t, 1.1f + 0.3f * t, 1.2f - 0.08f * t);
            }
        }

        private static int? IntroducedAt(int pack, string idea)
        {
            int i = Array.IndexOf(Curriculum[pack], idea);
            return i < 0 ? null : IntroductionOf(pack, i);
        }

        /// <summary>The level at which the pack's <paramref name="index"/>-th idea comes in: spread over its first two thirds.</summary>
        private static int IntroductionOf(int pack, int index)
        {
            int first = pack == 0 ? 10 : 0, last = 64;
            return first + index * (last - first) / Curriculum[pack].Length;
        }

        private static string[] IdeasFor(int pack, int level, Rng r)
        {
            var own = Curriculum[pack];
            // The newest idea in, and the ideas known by then: this pack's so far and every earlier pack's.
            int newest = -1;
            for (int i = 0; i < own.Length; i++)
                if (IntroductionOf(pack, i) <= level) newest = i;
            if (newest >= 0 && level - IntroductionOf(pack, newest) < Alone)
            {
                // A pocket holds only a corner: its lessons come with a wall the pack has taught before.
                if (own[newest] == "pocket" && newest > 0) return [own[newest], own[r.Next(newest)] is var o && o != "pocket" ? o : "doorway"];
                return [own[newest]];
            }
            var known = new List<string>();
            for (int p = 0; p < pack; p++) known.AddRange(Curriculum[p]);
            for (int i = 0; i <= newest; i++) known.Add(own[i]);
            // A spiral fills the field alike every time: after its lessons it returns only in the showpieces.
            known = known.Distinct().Where(i => i != "spiral").ToList();
            if (known.Count == 0) return ["doorway"];
            // Whole-field ideas take the field to themselves; the others stack in bands.
            float t = level / 99f;
            int count = pack == 0 ? (t < 0.55f ? 1 : 2) : pack == 1 ? 1 + (int)(t * 2 + 0.5f) : 2 + (int)(t + 0.3f);
            count = Math.Min(count, 3);
            var chosen = new List<string>();
            // Lean towards the ideas of this pack, the newest most.
            if (newest >= 0 && r.Next(3) > (pack == 2 ? 1 : 0) && own[Math.Max(0, newest - r.Next(3))] is var lean && lean != "spiral") chosen.Add(lean);
            for (int tries = 0; tries < 20 && chosen.Count < count; tries++)
            {
                var idea = known[r.Next(known.Count)];
                if (chosen.Contains(idea)) continue;
                if (WholeField.Contains(idea) && chosen.Any(WholeField.Contains)) continue;
                chosen.Add(idea);
            }
            if (chosen.Any(WholeField.Contains) && chosen.Count > 2) chosen.RemoveAt(chosen.Count - 1);
            // A spiral or a bridge fills the field: it combines with the holes and colours, not with other walls.
            if (chosen.Contains("spiral") || chosen.Contains("bridge")) chosen.RemoveAll(i => i != "spiral" && i != "bridge");
            return chosen.ToArray();
        }
    }

    /// <summary>Ideas that shape the whole field (at most one a level, and with one band idea at most).</summary>
    private static readonly HashSet<string> WholeField = ["bridge", "far-side", "spiral"];

    // ---------------------------------------------------------------------------------------------------------

    private static Draft? Build(Plan plan, Rng rng)
    {
        var d = new Draft();
        d.Ideas.AddRange(plan.Ideas);

        // The balls' rows at the bottom grow with their number; the band ideas share the middle, the holes the top.
        int perRow = plan.Balls > 30 ? 11 : 9;
        int rows = (plan.Balls + perRow - 1) / perRow;
        float ballTop = -4.6f + (rows - 1) * 0.4f;
        d.BallMax = new Vector2(2.45f, ballTop);
        float gap = MathF.Max(LevelRules.OpenGap + 0.04f, plan.Gap + rng.Range(-0.05f, 0.1f));

        var whole = plan.Ideas.FirstOrDefault(WholeField.Contains);
        var bands = plan.Ideas.Where(i => !WholeField.Contains(i) && i != "pocket").ToList();
        // Many holes need more of the top.
        float bandLow = ballTop + 0.7f, bandHigh = 2.3f;
        // The pocket takes a corner by the balls, not a band.
        if (plan.Ideas.Contains("pocket"))
        {
            if (!BandIdea(d, "pocket", rng, 0, 0, gap, plan)) return null;
            bandLow = MathF.Max(bandLow, -3.3f + LevelRules.OpenGap + 0.4f);
        }
        if (whole != null)
        {
            if (!WholeIdea(d, whole, rng, gap, ref bandLow, ref bandHigh)) return null;
        }
        // A single idea sometimes comes twice (two doorways, two rows of posts), and takes a band of its own height
        // anywhere on the field, so that its levels differ in more than where the opening is.
        if (bands.Count == 1 && whole == null && rng.Next(3) == 0 && bandHigh - bandLow > 3.2f) bands.Add(bands[0]);
        // Each band needs room for its walls and a clear way round them: too many for the room, the last goes.
        while (bands.Count > 1 && bands.Sum(MinBand) + 0.4f * (bands.Count - 1) > bandHigh - bandLow)
        {
            bands.RemoveAt(bands.Count - 1);
            d.Ideas.RemoveAll(i => !bands.Contains(i) && !WholeField.Contains(i) && i != "pocket");
        }
        if (bands.Count > 0)
        {
            float room = bandHigh - bandLow;
            float need = bands.Sum(MinBand) + 0.4f * (bands.Count - 1);
            if (need > room + 0.3f) return null;
            // A single band takes a height of its own anywhere in the room; several share the room, each its
            // least height and a random share of what is left, with a clear way between neighbours.
            float slack = MathF.Max(0, room - need);
            float y = bandLow;
            if (bands.Count == 1)
            {
                float h = MathF.Min(room, MinBand(bands[0]) + rng.Range(0, MathF.Min(slack, 1.2f)));
                y += rng.Range(0, MathF.Max(0, room - h));
                if (!BandIdea(d, bands[0], rng, y, y + h, gap, plan)) return null;
            }
            else
            {
                var weights = bands.Select(_ => rng.Range(0.5f, 1.5f)).ToArray();
                float sum = weights.Sum();
                for (int i = 0; i < bands.Count; i++)
                {
                    float h = MinBand(bands[i]) + slack * weights[i] / sum;
                    if (!BandIdea(d, bands[i], rng, y, y + h, gap, plan)) return null;
                    y += h + 0.4f;
                }
            }
        }

        if (whole == null) d.HoleMin = new Vector2(-HoleMaxX, MathF.Min(2.4f, bandHigh + 0.1f));
        if (!PlaceHoles(d, plan, rng, out var holeColours, out var strays)) { d.Ideas.Insert(0, "holes:"); return d; }
        if (!PlaceBalls(d, plan, rng, holeColours, strays)) { d.Ideas.Insert(0, "balls:"); return d; }

        bool flipX = rng.Next(2) == 1, flipY = rng.Next(4) == 0;
        if (flipX || flipY) Flip(d, flipX, flipY);
        return d;
    }

    /// <summary>The least height of the band an idea needs: its walls and a clear way above and below them.</summary>
    private static float MinBand(string idea) => idea switch
    {
        "zigzag" => 2.3f,
        "maze" => 2.4f,
        "ring" => 2.2f,
        "pyramid" or "posts" => 3.0f,
        "checker" or "channel" or "timed" => 2.0f,
        "funnel" or "islands" => 1.9f,
        _ => 1.4f,
    };

    // ------------------------------------------------------------------ ideas over the whole field

    private static bool WholeIdea(Draft d, string idea, Rng rng, float gap, ref float bandLow, ref float bandHigh)
    {
        switch (idea)
        {
            case "bridge":
            {
                // A wall up the field from end to end, one opening; the balls start left of it, the holes lie right.
                // The wall may lean: its foot and its head each anywhere near the middle, the opening between.
                float foot = rng.Range(-0.7f, 0.5f), head = rng.Range(-0.5f, 0.9f);
                float open = rng.Range(-2.0f, 0.3f);
                float low = -InnerY - 0.1f, high = InnerY + 0.1f;
                float at = foot + (head - foot) * (open - low) / (high - low);
                float lean = (head - foot) / (high - low);
                AddSegment(d, new Vector2(foot, low), new Vector2(at - lean * gap / 2, open - gap / 2));
                AddSegment(d, new Vector2(at + lean * gap / 2, open + gap / 2), new Vector2(head, high));
                float x = MathF.Min(foot, at);
                d.BallMin = new Vector2(-2.45f, -4.6f);
                d.BallMax = new Vector2(x - T / 2 - BallR - 0.15f, 4.4f);
                d.HoleMin = new Vector2(MathF.Max(at, head) + T / 2 + HoleR + 0.4f, -3.5f);
                d.HoleMax = new Vector2(HoleMaxX, HoleMaxY);
                bandLow = 99;
                bandHigh = 0;
                return true;
            }
            case "far-side":
            {
                // The holes at the bottom behind a wall with its opening at the far end; the balls start above it.
                float y = rng.Range(-2.7f, -2.2f) + (d.Holes.Count == 0 && rng.Next(2) == 0 ? 0.6f : 0);
                float side = rng.Next(2) == 0 ? -1 : 1;
                // The wall leans a little, down or up towards its open end.
                float tilt = rng.Range(-0.45f, 0.45f);
                float x0 = side < 0 ? -InnerX + gap : -InnerX - 0.1f, x1 = side < 0 ? InnerX + 0.1f : InnerX - gap;
                AddSegment(d, new Vector2(x0, y - tilt / 2), new Vector2(x1, y + tilt / 2));
                y -= MathF.Abs(tilt) / 2;
                d.HoleMin = new Vector2(-HoleMaxX, -HoleMaxY);
                d.HoleMax = new Vector2(HoleMaxX, y - T / 2 - HoleR - 0.35f);
                if (d.HoleMax.Y < d.HoleMin.Y) return false;
                float rowsHeight = d.BallMax.Y - d.BallMin.Y;
                d.BallMin = new Vector2(-2.45f, y + 0.9f);
                d.BallMax = new Vector2(2.45f, y + 0.9f + rowsHeight);
                bandLow = d.BallMax.Y + 0.7f;
                bandHigh = 3.8f;
                return true;
            }
            default: // spiral
            {
                // Two rings, the outer one touching the side walls, openings on opposite sides; the hole at the centre.
                float cy = rng.Range(0.2f, 1.2f);
                float outer = InnerX - 0.1f - 0.2f;
                float inner = 0.7f;
                float openOuter = rng.Next(2) == 0 ? -90 : rng.Range(-150f, -30f);
                float outerSpan = Opening(outer, gap);
                float innerSpan = Opening(inner, gap);
                // The inner opening a quarter turn round from the outer one, either way.
                float openInner = openOuter + (rng.Next(2) == 0 ? 90 : -90) + rng.Range(-20f, 20f);
                var c = new Vector2(0, cy);
                d.Arcs.Add(new Arc(c, outer, openOuter + outerSpan / 2, openOuter + 360 - outerSpan / 2));
                // The inner wall is half a ring, on the far side from the outer opening: the way in curls round it.
                d.Arcs.Add(new Arc(c, inner, openOuter + 90, openOuter + 270));
                // Where the outer ring nears the side walls it would leave a narrowing wedge a ball sticks in:
                // blocks fill it, from the side walls to where the ring is well away.
                AddBlock(d, new Vector2(1.95f, cy - 1.75f), new Vector2(InnerX + 0.1f, cy + 1.75f));
                AddBlock(d, new Vector2(-InnerX - 0.1f, cy - 1.75f), new Vector2(-1.95f, cy + 1.75f));
                d.HoleSpots.Add(c);
                // Room for more holes between the rings, round the centre.
                float mid = (outer + inner) / 2;
                foreach (float a in new[] { 180f, 0f, 135f, 45f, 225f, 315f })
                    d.HoleSpots.Add(c + mid * new Vector2(MathF.Cos(a * MathX.Deg2Rad), MathF.Sin(a * MathX.Deg2Rad)));
                // Any other hole goes between the rings too: the field above them is closed off.
                d.HoleMin = new Vector2(-outer + 0.35f, cy - 0.4f);
                d.HoleMax = new Vector2(outer - 0.35f, cy + 0.4f);
                bandLow = 99;
                bandHigh = 0;
                return cy - outer - 0.3f > d.BallMax.Y;
            }
        }
    }

    // ------------------------------------------------------------------ ideas in a band across the field

    private static bool BandIdea(Draft d, string idea, Rng rng, float y0, float y1, float gap, Plan plan)
    {
        float y = (y0 + y1) / 2 + rng.Range(-0.15f, 0.15f);
        float width = 2 * InnerX;
        switch (idea)
        {
            case "doorway":
            {
                float gx = rng.Range(-InnerX + gap / 2 + 0.2f, InnerX - gap / 2 - 0.2f);
                Bar(d, y, gx, gap);
                return true;
            }
            case "lanes":
            {
                int n = rng.Next(3) == 0 ? 3 : 2;
                float slot = width / n;
                var cuts = new List<float>();
                for (int i = 0; i < n; i++) cuts.Add(-InnerX + slot * (i + 0.5f) + rng.Range(-0.25f, 0.25f) * slot);
                float x = -InnerX - 0.1f;
                foreach (var c in cuts)
                {
                    AddSpan(d, x, c - gap / 2, y);
                    x = c + gap / 2;
                }
                AddSpan(d, x, InnerX + 0.1f, y);
                return true;
            }
            case "funnel":
            {
                float cx = rng.Range(-0.7f, 0.7f);
                float angle = rng.Range(14f, 24f) * MathX.Deg2Rad;
                // Each arm runs from the frame (a little into it) down to the opening.
                var leftOuter = new Vector2(-InnerX - 0.05f, y + MathF.Tan(angle) * (cx - gap / 2 + InnerX));
                var leftInner = new Vector2(cx - gap / 2, y);
                var rightOuter = new Vector2(InnerX + 0.05f, y + MathF.Tan(angle) * (InnerX - cx - gap / 2));
                var rightInner = new Vector2(cx + gap / 2, y);
                if (rng.Next(2) == 0)
                {
                    // Pointing away from the balls gathers them; the other way round it spreads them.
                    leftOuter.Y = 2 * y - leftOuter.Y;
                    rightOuter.Y = 2 * y - rightOuter.Y;
                }
                AddSegment(d, leftOuter, leftInner);
                AddSegment(d, rightInner, rightOuter);
                return MathF.Max(MathF.Abs(leftOuter.Y - y), MathF.Abs(rightOuter.Y - y)) < (y1 - y0) / 2 + 0.6f;
            }
            case "zigzag":
            {
                float step = LevelRules.OpenGap + T + rng.Range(0.1f, 0.5f);
                int n = Math.Clamp((int)((y1 - y0 - 1.0f) / step) + 1, 2, 3);
                if (step * (n - 1) > y1 - y0 - 0.9f) step = LevelRules.OpenGap + T + 0.1f;
                float side = rng.Next(2) == 0 ? -1 : 1;
                float top = y - step * (n - 1) / 2;
                for (int i = 0; i < n; i++, side = -side)
                {
                    float yy = top + i * step;
                    float open = gap + rng.Range(0, 0.7f);
                    if (side < 0) AddSpan(d, -InnerX - 0.1f, InnerX - open, yy);
                    else AddSpan(d, -InnerX + open, InnerX + 0.1f, yy);
                }
                return true;
            }
            case "posts":
            {
                float r = rng.Range(0.16f, 0.28f);
                float a = r + 0.62f;
                float dy = MathF.Sqrt(MathF.Pow(2 * r + LevelRules.OpenGap + 0.05f, 2) - a * a) + 0.04f;
                int n = Math.Clamp((int)((y1 - y0 - 1.0f - 2 * r) / dy) + 1, 2, 4);
                float start = y - dy * (n - 1) / 2;
                bool shifted = rng.Next(2) == 0;
                for (int i = 0; i < n; i++)
                {
                    float yy = start + i * dy;
                    if ((i % 2 == 0) ^ shifted)
                    {
                        d.Posts.Add(new Post(new Vector2(-a, yy), r));
                        d.Posts.Add(new Post(new Vector2(a, yy), r));
                    }
                    else
                    {
                        d.Posts.Add(new Post(new Vector2(0, yy), r));
                        d.Posts.Add(new Post(new Vector2(-(InnerX - r + 0.02f), yy), r));
                        d.Posts.Add(new Post(new Vector2(InnerX - r + 0.02f, yy), r));
                    }
                }
                return true;
            }
            case "pocket":
            {
                // A roof from one side wall over the balls' corner, with a short lip: the coloured balls start under
                // it and stay there while the field is tilted towards the holes.
                float side = rng.Next(2) == 0 ? -1 : 1;
                float roofY = rng.Range(-3.6f, -3.3f);
                float reach = rng.Range(1.3f, 2.3f);
                float inner = side * (InnerX - reach);
                AddSpan(d, MathF.Min(side * (InnerX + 0.1f), inner), MathF.Max(side * (InnerX + 0.1f), inner), roofY);
                AddVertical(d, inner, -InnerY + LevelRules.OpenGap + 0.05f, roofY);
                for (float x = side * (InnerX - 0.35f); MathF.Abs(x) > MathF.Abs(inner) + 0.4f; x -= side * 0.42f)
                {
                    d.ColourSpots.Add(new Vector2(x, -4.6f));
                    d.ColourSpots.Add(new Vector2(x, -4.18f));
                }
                // The white balls start beside the pocket.
                if (side < 0) d.BallMin = new Vector2(inner + T / 2 + BallR + 0.15f, d.BallMin.Y);
                else d.BallMax = new Vector2(inner - T / 2 - BallR - 0.15f, d.BallMax.Y);
                return d.BallMax.X - d.BallMin.X > 1.2f;
            }
            case "ring":
            {
                // A ring round a hole, open on one side (not towards the balls).
                float radius = rng.Range(1.2f, 1.4f);
                float room = InnerX - LevelRules.OpenGap - radius - 0.2f;
                var c = new Vector2(rng.Range(-room, room), MathF.Min(y + 0.3f, 3.4f));
                if (c.Y + radius > InnerY - LevelRules.OpenGap - 0.2f) c.Y = InnerY - LevelRules.OpenGap - 0.2f - radius;
                float span = Opening(radius, gap);
                float open = rng.Range(20f, 160f);
                d.Arcs.Add(new Arc(c, radius, open + span / 2, open + 360 - span / 2));
                d.HoleSpots.Insert(0, c);
                return true;
            }
            case "timed":
            {
                // A wall across, its opening passed by a gliding hole just beyond it.
                float gx = rng.Range(-1.2f, 1.2f);
                Bar(d, y - 0.5f, gx, gap);
                float len = rng.Range(1.2f, 2.0f);
                float hy = y - 0.5f + T / 2 + HoleR + 0.5f;
                var from = new Vector2(Math.Clamp(gx - len / 2, -HoleMaxX, HoleMaxX), hy);
                var to = new Vector2(Math.Clamp(gx + len / 2, -HoleMaxX, HoleMaxX), hy);
                if (rng.Next(2) == 0) (from, to) = (to, from);
                d.Glides.Add((from, to));
                return true;
            }
            case "channel":
            {
                float gx = rng.Range(-0.5f, 0.5f);
                float len = MathF.Max(0.6f, MathF.Min(y1 - y0 - 1.2f, rng.Range(1.2f, 2.2f)));
                float by = y - len / 2;
                Bar(d, by, gx, gap);
                AddVertical(d, gx - gap / 2 - T / 2, by, by + len);
                AddVertical(d, gx + gap / 2 + T / 2, by, by + len);
                return true;
            }
            case "islands":
            {
                int n = 3 + rng.Next(3);
                for (int k = 0, tries = 0; k < n && tries < 200; tries++)
                {
                    var w = new Wall(new Vector2(rng.Range(-2.1f, 2.1f), rng.Range(y0 + 0.75f, MathF.Max(y0 + 0.76f, y1 - 0.75f))),
                        new Vector2(rng.Range(0.4f, 0.9f), rng.Range(0.3f, 0.55f)), rng.Range(-40f, 40f));
                    if (!ClearOfOthers(d, w)) continue;
                    d.Walls.Add(w);
                    k++;
                }
                return true;
            }
            case "checker":
            {
                float s = rng.Range(0.38f, 0.5f);
                float half = s * 0.7072f;
                float dx = 2 * (s + LevelRules.OpenGap + 0.05f) / 1.4142f + 0.02f;
                dx = MathF.Max(dx, 2 * half + LevelRules.OpenGap + 0.05f);
                float dy = dx / 2;
                int n = Math.Clamp((int)((y1 - y0 - 1.2f) / dy) + 1, 1, 4);
                float start = y - dy * (n - 1) / 2;
                bool shifted = rng.Next(2) == 0;
                for (int i = 0; i < n; i++)
                {
                    bool odd = (i % 2 == 1) ^ shifted;
                    for (float x = odd ? dx / 2 : 0; x < InnerX; x += dx)
                    {
                        foreach (var xx in x == 0 ? new[] { 0f } : new[] { x, -x })
                        {
                            var w = new Wall(new Vector2(xx, start + i * dy), new Vector2(s, s), 45);
                            // A square that would leave a wedging gap at the frame stays out.
                            float edge = InnerX - MathF.Abs(xx) - half;
                            if (edge >= LevelRules.Crack && edge < LevelRules.OpenGap) continue;
                            d.Walls.Add(w);
                        }
                    }
                }
                return true;
            }
            case "pyramid":
            {
                float r = rng.Range(0.18f, 0.26f);
                float dx = 2 * r + LevelRules.OpenGap + 0.05f;
                float dy = MathF.Sqrt(dx * dx - dx * dx / 4) + 0.02f;
                int rows = Math.Clamp((int)((y1 - y0 - 1.0f - 2 * r) / dy) + 1, 2, 3);
                float top = y + dy * (rows - 1) / 2;
                bool down = rng.Next(2) == 0;
                for (int i = 0; i < rows; i++)
                {
                    float yy = down ? top - (rows - 1 - i) * dy : top - i * dy;
                    for (int k = 0; k <= i; k++)
                    {
                        float x = (k - i / 2f) * dx;
                        float edge = InnerX - MathF.Abs(x) - r;
                        if (edge < LevelRules.OpenGap) x = MathF.Sign(x) * (InnerX - r + 0.02f);
                        d.Posts.Add(new Post(new Vector2(x, yy), r));
                    }
                }
                return true;
            }
            default: // maze
            {
                // Two walls across; between them a wall up from the lower one cuts a dead end off from the way through.
                float step = MathF.Max(LevelRules.OpenGap + T + 0.2f, MathF.Min(1.8f, y1 - y0 - 1.2f));
                float low = y - step / 2, high = y + step / 2;
                float side = rng.Next(2) == 0 ? -1 : 1;
                float trap = side * rng.Range(1.5f, 1.9f);
                float way = -side * rng.Range(0.4f, 1.0f);
                float divider = (trap + way) / 2;
                // The lower wall: openings at the trap and the way.
                var cuts = new[] { trap, way }.OrderBy(v => v).ToArray();
                AddSpan(d, -InnerX - 0.1f, cuts[0] - gap / 2, low);
                AddSpan(d, cuts[0] + gap / 2, cuts[1] - gap / 2, low);
                AddSpan(d, cuts[1] + gap / 2, InnerX + 0.1f, low);
                AddVertical(d, divider, low, high);
                // The upper wall opens over the way's side only, at the far edge.
                float exit = -side * (InnerX - gap / 2 - 0.05f);
                Bar(d, high, exit, gap);
                return MathF.Abs(trap - divider) > gap / 2 + 0.5f && MathF.Abs(way - divider) > gap / 2 + 0.5f;
            }
        }
    }

    /// <summary>The angle a curved wall of this radius leaves open for a gap of <paramref name="gap"/> at its inner side.</summary>
    private static float Opening(float radius, float gap)
        => 2 * MathF.Asin(MathF.Min(0.99f, (MathF.Min(gap, 1.25f) / 2 + 0.16f) / (radius - 0.1f))) * MathX.Rad2Deg;

    private static bool ClearOfOthers(Draft d, Wall w)
    {
        var corners = LevelRules.Corners(new WallData(w.Position, w.Size, w.Rotation));
        float edge = MathF.Min(InnerX - corners.Max(c => MathF.Abs(c.X)), InnerY - corners.Max(c => MathF.Abs(c.Y)));
        if (edge < LevelRules.OpenGap + 0.05f) return false;
        foreach (var o in d.Walls)
            if (LevelRules.BoxDistance(corners, LevelRules.Corners(new WallData(o.Position, o.Size, o.Rotation))) < LevelRules.OpenGap + 0.05f) return false;
        foreach (var p in d.Posts)
            if (Vector2.Distance(p.Position, w.Position) < p.Radius + w.Size.Length() / 2 + LevelRules.OpenGap + 0.05f) return false;
        return true;
    }

    private static void Bar(Draft d, float y, float gapX, float gap)
    {
        AddSpan(d, -InnerX - 0.1f, gapX - gap / 2, y);
        AddSpan(d, gapX + gap / 2, InnerX + 0.1f, y);
    }

    private static void AddSpan(Draft d, float x0, float x1, float y)
    {
        if (x1 - x0 < 0.3f) return;
        d.Walls.Add(new Wall(new Vector2((x0 + x1) / 2, y), new Vector2(x1 - x0, T), 0));
    }

    private static void AddBlock(Draft d, Vector2 min, Vector2 max) => d.Walls.Add(new Wall((min + max) / 2, max - min, 0));

    private static void AddVertical(Draft d, float x, float y0, float y1)
    {
        if (y1 - y0 < 0.3f) return;
        d.Walls.Add(new Wall(new Vector2(x, (y0 + y1) / 2), new Vector2(T, y1 - y0), 0));
    }

    private static void AddSegment(Draft d, Vector2 a, Vector2 b)
    {
        var m = (a + b) / 2;
        var v = b - a;
        d.Walls.Add(new Wall(m, new Vector2(v.Length(), T), MathF.Atan2(v.Y, v.X) * MathX.Rad2Deg));
    }

    // ------------------------------------------------------------------ holes and balls

    private static bool PlaceHoles(Draft d, Plan plan, Rng rng, out List<int> holeColours, out List<int> strays)
    {
        var colours = new List<int>(ColouredValues);
        rng.Shuffle(colours);
        holeColours = colours.GetRange(0, Math.Min(colours.Count, plan.ColourHoles));
        strays = plan.Coloured > 0 ? colours.GetRange(holeColours.Count, Math.Min(plan.Strays, colours.Count - holeColours.Count)) : [];
        var types = new List<int>();
        for (int i = 0; i < plan.WhiteHoles; i++) types.Add(0);
        types.AddRange(holeColours);
        rng.Shuffle(types);
        // A coloured ball with no hole of its own needs a white hole.
        if (strays.Count > 0 && !types.Contains(0)) types.Add(0);

        int moving = Math.Min(plan.Moving, types.Count);
        var spots = new Queue<Vector2>(d.HoleSpots);
        for (int i = 0; i < types.Count; i++)
        {
            Hole? placed = null;
            if (i < d.Glides.Count)
            {
                var (from, to) = d.Glides[i];
                placed = new Hole(types[i], from, to, MathF.Round(rng.Range(plan.SpeedMin, plan.SpeedMax), 1));
                if (!HoleFits(d, placed)) return false;
            }
            else if (spots.Count > 0)
            {
                placed = new Hole(types[i], spots.Dequeue(), null, 0);
                if (!HoleFits(d, placed)) placed = null;
            }
            for (int tries = 0; tries < 120 && placed == null; tries++)
            {
                // The holes' region first; then anywhere beyond the balls' rows, among the walls.
                float low = tries < 60 ? d.HoleMin.Y : MathF.Min(d.HoleMin.Y, d.BallMax.Y + 1.6f);
                var p = new Vector2(rng.Range(d.HoleMin.X, d.HoleMax.X), rng.Range(low, d.HoleMax.Y));
                Vector2? path = null;
                float speed = 0;
                if (i - d.Glides.Count < moving - d.Glides.Count && i >= d.Glides.Count)
                {
                    int style = rng.Next(3);
                    var q = style switch
                    {
                        0 => new Vector2(-p.X + rng.Range(-0.3f, 0.3f), p.Y),
                        1 => new Vector2(p.X, rng.Range(d.HoleMin.Y, d.HoleMax.Y)),
                        _ => new Vector2(rng.Range(d.HoleMin.X, d.HoleMax.X), rng.Range(d.HoleMin.Y, d.HoleMax.Y)),
                    };
                    q = Vector2.Clamp(q, d.HoleMin, d.HoleMax);
                    if (Vector2.Distance(p, q) < 1.0f) continue;
                    if (Vector2.Distance(p, q) > 2.6f) q = p + Vector2.Normalize(q - p) * 2.6f;
                    path = q;
                    speed = MathF.Round(rng.Range(plan.SpeedMin, plan.SpeedMax), 1);
                }
                var hole = new Hole(types[i], p, path, speed);
                if (HoleFits(d, hole)) placed = hole;
            }
            if (placed == null) return false;
            d.Holes.Add(placed);
        }
        return true;
    }

    private static bool HoleFits(Draft d, Hole hole)
    {
        var end = hole.PathPoint ?? hole.Position;
        if (!BoardLook.ClearOfPauseButton(hole.Position, hole.PathPoint)) return false;
        // Either mirror of the board puts this corner elsewhere: keep clear of all four.
        if (!BoardLook.ClearOfPauseButton(new Vector2(-hole.Position.X, hole.Position.Y), hole.PathPoint is { } q ? new Vector2(-q.X, q.Y) : null)) return false;
        if (!BoardLook.ClearOfPauseButton(-hole.Position, hole.PathPoint is { } q2 ? -q2 : null)) return false;
        if (!BoardLook.ClearOfPauseButton(new Vector2(hole.Position.X, -hole.Position.Y), hole.PathPoint is { } q3 ? new Vector2(q3.X, -q3.Y) : null)) return false;
        for (int s = 0; s <= 16; s++)
        {
            var p = Vector2.Lerp(hole.Position, end, s / 16f);
            if (MathF.Abs(p.X) > HoleMaxX + 0.01f || MathF.Abs(p.Y) > HoleMaxY + 0.01f) return false;
            foreach (var w in d.Walls)
                if (LevelRules.ToWall(p, new WallData(w.Position, w.Size, w.Rotation)) < HoleR + 0.35f) return false;
            foreach (var post in d.Posts)
                if (Vector2.Distance(p, post.Position) < post.Radius + HoleR + 0.35f) return false;
            foreach (var a in d.Arcs)
            {
                float off = MathF.Abs(Vector2.Distance(p, a.Center) - a.Radius);
                if (off < HoleR + 0.1f + 0.25f) return false;
            }
        }
        foreach (var other in d.Holes)
            if (LevelRules.SegmentDistance(hole.Position, end, other.Position, other.PathPoint ?? other.Position) < 2 * HoleR + 0.35f) return false;
        return true;
    }

    /// <summary>Ball spots that stay clear of the pause button's corners whichever way the board is mirrored.</summary>
    private static bool ClearOfCorners(Vector2 p) => !(MathF.Abs(p.X) > 1.55f && MathF.Abs(p.Y) > 3.7f);

    private static bool PlaceBalls(Draft d, Plan plan, Rng rng, List<int> holeColours, List<int> strays)
    {
        var palette = new List<int>(holeColours);
        palette.AddRange(strays);
        int coloured = palette.Count == 0 ? 0 : Math.Min(plan.Coloured, plan.Balls - 1);
        var spots = new List<Vector2>();
        var colourSpots = d.ColourSpots.Where(p => BallFits(d, p, spots) && ClearOfCorners(p)).Take(coloured).ToList();
        spots.AddRange(colourSpots);
        float dx = plan.Balls > 30 ? 0.41f : rng.Range(0.42f, 0.52f), dy = 0.4f;
        for (float y = d.BallMin.Y; spots.Count < plan.Balls && y <= MathF.Min(4.6f, d.BallMax.Y + 2.4f); y += dy)
        {
            float offset = rng.Range(0, dx);
            for (float x = d.BallMin.X + offset; x <= d.BallMax.X && spots.Count < plan.Balls; x += dx)
            {
                var p = new Vector2(x, y);
                if (ClearOfCorners(p) && BallFits(d, p, spots)) spots.Add(p);
            }
        }
        if (spots.Count < plan.Balls) return false;
        var colours = new List<int>();
        for (int i = colourSpots.Count; i < plan.Balls; i++) colours.Add(i < coloured ? palette[i % palette.Count] : 0);
        rng.Shuffle(colours);
        for (int i = 0; i < colourSpots.Count; i++) d.Balls.Add(new Ball(palette[i % palette.Count], spots[i]));
        for (int i = colourSpots.Count; i < plan.Balls; i++) d.Balls.Add(new Ball(colours[i - colourSpots.Count], spots[i]));
        return true;
    }

    private static bool BallFits(Draft d, Vector2 p, List<Vector2> placed)
    {
        if (MathF.Abs(p.X) > 2.45f || MathF.Abs(p.Y) > 4.6f) return false;
        foreach (var w in d.Walls)
            if (LevelRules.ToWall(p, new WallData(w.Position, w.Size, w.Rotation)) < BallR + 0.08f) return false;
        foreach (var post in d.Posts)
            if (Vector2.Distance(p, post.Position) < post.Radius + BallR + 0.08f) return false;
        foreach (var a in d.Arcs)
            if (MathF.Abs(Vector2.Distance(p, a.Center) - a.Radius) < 0.1f + BallR + 0.08f) return false;
        foreach (var h in d.Holes)
            if (LevelRules.PointSegment(p, h.Position, h.PathPoint ?? h.Position) < HoleR + BallR + 0.3f) return false;
        foreach (var o in placed)
            if (Vector2.Distance(p, o) < 2 * BallR + 0.03f) return false;
        return true;
    }

    private static void Flip(Draft d, bool x, bool y)
    {
        var m = new Vector2(x ? -1 : 1, y ? -1 : 1);
        float turn = x ^ y ? -1 : 1;
        for (int i = 0; i < d.Walls.Count; i++)
            d.Walls[i] = d.Walls[i] with { Position = d.Walls[i].Position * m, Rotation = d.Walls[i].Rotation * turn };
        for (int i = 0; i < d.Posts.Count; i++)
            d.Posts[i] = d.Posts[i] with { Position = d.Posts[i].Position * m };
        for (int i = 0; i < d.Arcs.Count; i++)
        {
            var a = d.Arcs[i];
            // A mirror turns an angle θ into 180° − θ (across) or −θ (upside down): the wall runs the other way.
            float from = a.From, to = a.To;
            if (x) (from, to) = (180 - to, 180 - from);
            if (y) (from, to) = (-to, -from);
            float shift = MathF.Floor(from / 360f) * 360f;
            d.Arcs[i] = new Arc(a.Center * m, a.Radius, from - shift, to - shift);
        }
        for (int i = 0; i < d.Holes.Count; i++)
            d.Holes[i] = d.Holes[i] with { Position = d.Holes[i].Position * m, PathPoint = d.Holes[i].PathPoint * m };
        for (int i = 0; i < d.Balls.Count; i++)
            d.Balls[i] = d.Balls[i] with { Position = d.Balls[i].Position * m };
    }

    /// <summary>A small random stream (xorshift) whose numbers depend on the seed only.</summary>
    private sealed class Rng(uint seed)
    {
        private uint _state = seed == 0 ? 0x9E3779B9u : seed;

        private uint NextU()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return _state;
        }

        public int Next(int n) => (int)(NextU() % (uint)n);

        public float Range(float lo, float hi) => lo + (hi - lo) * (NextU() >> 8) / (float)(1 << 24);

        public void Shuffle<T>(List<T> list)
        {
            for (int i = list.Count - 1; i > 0; i--)
            {
                int j = Next(i + 1);
                (list[i], list[j]) = (list[j], list[i]);
            }
        }
    }
}
