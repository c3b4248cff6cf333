using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Tiltfall.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "bare-raylib") return BareRaylibLoop.Run(args[1..]);
        if (args.Length > 0 && args[0] == "paired") return PairedFrameCompare.Run(args[1..]);
        // In-process: the benches run inside this Release build, so the reference and the game are measured in one run.
        var config = DefaultConfig.Instance.AddJob(Job.Default
            .WithWarmupCount(5).WithIterationCount(15)
            .WithToolchain(InProcessEmitToolchain.Instance));
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args, config);
        return 0;
    }
}
