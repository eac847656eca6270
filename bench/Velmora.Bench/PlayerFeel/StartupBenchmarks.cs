using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Velmora.Engine.Backends;
using Velmora.Engine.Scene;

namespace Velmora.Bench.PlayerFeel;

/// <summary>
/// Start-up as a player meets it: a new process boots the demo headless, offline, as a returning
/// start (a first run has already copied the packaged files), and exits at its first frame or
/// once the demo scene is built. Beside them, the same process started and ended with no boot:
/// what the runtime itself costs. Goals: first frame and built scene both under 300 ms.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 20, invocationCount: 1)]
[MedianColumn]
[MaxColumn]
public class StartupBenchmarks
{
    public const string ProbeOption = "--start-probe";

    private string _data = "";

    [GlobalSetup]
    public void Setup()
    {
        _data = Directory.CreateTempSubdirectory("velmora-bench-start-").FullName;
        FrameLoop.Reset();
        DemoBoot.Prepare(_data);
        // The first run, here: copies the packaged files into the data folder.
        var backend = new HeadlessBackend();
        using (DemoBoot boot = DemoBoot.LoadUntilBuilt(() => backend.Run(1)))
        {
            if (boot.ErrorLines != 0)
            {
                throw new InvalidOperationException($"the first run logged {boot.ErrorLines} error lines");
            }
        }
        FrameLoop.Reset();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_data, recursive: true);

    [Benchmark(Baseline = true, Description = "process start and exit, no boot")]
    public void Runtime() => Probe("none");

    [Benchmark(Description = "to the first frame")]
    public void FirstFrame() => Probe("first-frame");

    [Benchmark(Description = "to the built scene")]
    public void BuiltScene() => Probe("built-scene");

    /// <summary>
    /// The child process: boots as the headless app does (frames paced at 60 a second), and
    /// returns at the first frame or once the scene is built; 1 when an error was logged.
    /// </summary>
    public static int RunProbe(string until)
    {
        if (until == "none")
        {
            return 0;
        }
        using DemoBoot scene = DemoBoot.Load();
        var backend = new HeadlessBackend();
        var clock = Stopwatch.StartNew();
        // As the headless app runs: frames drawn into the recording renderer, paced at 60 a second.
        for (int frame = 1; ; frame++)
        {
            backend.Run(1);
            if (until == "first-frame" || DemoBoot.SceneBuilt)
            {
                break;
            }
            if (clock.Elapsed > TimeSpan.FromSeconds(60))
            {
                Console.Error.WriteLine("the demo scene was not built within a minute");
                return 1;
            }
            TimeSpan due = TimeSpan.FromSeconds(frame * backend.FrameSeconds) - clock.Elapsed;
            if (due > TimeSpan.Zero)
            {
                Thread.Sleep(due);
            }
        }
        return scene.ErrorLines == 0 ? 0 : 1;
    }

    private void Probe(string until)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(StartupBenchmarks).Assembly.Location);
        start.ArgumentList.Add(ProbeOption);
        start.ArgumentList.Add(until);
        using Process process = Process.Start(start)!;
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"the start probe ({until}) did not end within a minute");
        }
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"the start probe ({until}) failed ({process.ExitCode}): {errors.Result}{output.Result}");
        }
    }
}
