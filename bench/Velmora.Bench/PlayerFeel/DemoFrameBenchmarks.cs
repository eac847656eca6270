using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Raylib_cs;
using Velmora.Engine.Backends;
using Velmora.Engine.Scene;

namespace Velmora.Bench.PlayerFeel;

/// <summary>
/// The demo scene's frames as a player meets them: 600 frames, each measured alone, once the
/// scene is built, headless and in the window (run it under Xvfb; no wait for the display).
/// Columns: median, 99th percentile and worst frame, P99 / median, and bytes allocated per
/// frame. Goals: headless P99 within 2x of the median, 0 B per frame.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 60, iterationCount: 600, invocationCount: 1)]
[Config(typeof(FrameSpreadConfig))]
public class DemoFrameBenchmarks
{
    private string _data = "";
    private RaylibBackend? _window;
    private DemoBoot? _boot;

    [Params("headless", "window")]
    public string Backend { get; set; } = "headless";

    [GlobalSetup]
    public void Setup()
    {
        _data = Directory.CreateTempSubdirectory("velmora-bench-demo-").FullName;
        FrameLoop.Reset();
        DemoBoot.Prepare(_data);
        if (Backend == "window")
        {
            _window = new RaylibBackend();
            Raylib.SetTargetFPS(0);
        }
        _boot = DemoBoot.LoadUntilBuilt(Frame);
        if (_boot.ErrorLines != 0)
        {
            throw new InvalidOperationException($"the demo logged {_boot.ErrorLines} error lines");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _boot?.Dispose();
        _window?.Dispose();
        FrameLoop.Reset();
        Directory.Delete(_data, recursive: true);
    }

    [Benchmark(Description = "demo frame")]
    public void Frame()
    {
        if (_window is null)
        {
            FrameLoop.Step(HeadlessBackend.DefaultFrameSeconds);
        }
        else
        {
            _window.Run(1);
        }
    }
}
