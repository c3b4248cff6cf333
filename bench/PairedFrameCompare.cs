using System.Diagnostics;
using System.Globalization;

namespace Tiltfall.Bench;

/// <summary>
/// <c>tiltfall-bench paired [ROUNDS] [FRAMES]</c>: <see cref="FrameBench"/> against <see cref="BarePhysicsBench"/>
/// in alternating rounds of the same process (bare, engine, game, bare, engine, game …), so that all see the same
/// load of a shared machine; prints each round's medians per frame and the median of the rounds' ratios. The engine
/// column (<see cref="EngineFrameBench"/>: the same field through the engine, no game code) splits the game's cost
/// above the bare step into the engine's and the game code's. The game's set-up and clean-up check that its level
/// is in play, as in the BenchmarkDotNet run.
/// </summary>
public static class PairedFrameCompare
{
    public static int Run(string[] args)
    {
        var inv = CultureInfo.InvariantCulture;
        int rounds = args.Length > 0 ? int.Parse(args[0], inv) : 15;
        int frames = args.Length > 1 ? int.Parse(args[1], inv) : 300;
        var bare = new BarePhysicsBench();
        bare.Setup();
        var engine = new EngineFrameBench();
        engine.Setup();
        var game = new FrameBench();
        game.Setup();
        var ratios = new List<double>();
        var engineRatios = new List<double>();
        var bareTimes = new List<double>();
        var engineTimes = new List<double>();
        var gameTimes = new List<double>();
        var sample = new double[frames];
        double Block(Action step)
        {
            for (int i = 0; i < frames; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                step();
                sample[i] = (Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency;
            }
            Array.Sort(sample);
            return sample[frames / 2];
        }
        for (int r = 0; r < rounds; r++)
        {
            double b = Block(bare.Step);
            double e = Block(engine.Frame);
            double g = Block(game.Frame);
            bareTimes.Add(b);
            engineTimes.Add(e);
            gameTimes.Add(g);
            ratios.Add(g / b);
            engineRatios.Add(e / b);
            Console.WriteLine(string.Create(inv,
                $"round {r + 1}: bare step {b:F1} us, engine frame {e:F1} us, game frame {g:F1} us, ratio {g / b:F2} (engine {e / b:F2})"));
        }
        game.Cleanup();
        engine.Cleanup();
        bare.Cleanup();
        static double Median(List<double> v)
        {
            var s = v.Order().ToArray();
            return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
        }
        Console.WriteLine(string.Create(inv,
            $"median of {rounds} rounds: bare step {Median(bareTimes):F1} us, engine frame {Median(engineTimes):F1} us, game frame {Median(gameTimes):F1} us, game / bare {Median(ratios):F2} (engine / bare {Median(engineRatios):F2})"));
        return 0;
    }
}
