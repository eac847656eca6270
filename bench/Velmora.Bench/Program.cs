using BenchmarkDotNet.Running;

namespace Velmora.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // A measured run of its own: one child process per bundle, peak memory read from the system.
        if (args.Length > 0 && args[0] == Engine.BundlePeakMemory.Command)
        {
            return Engine.BundlePeakMemory.Run(args[1..]);
        }
        // The start-up benchmark runs this program as the booting process.
        if (args is [PlayerFeel.StartupBenchmarks.ProbeOption, string until])
        {
            return PlayerFeel.StartupBenchmarks.RunProbe(until);
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
