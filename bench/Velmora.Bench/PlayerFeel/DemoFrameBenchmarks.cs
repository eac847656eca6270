using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Raylib_cs;
using Velmora.Engine.Backends;
using Velmora.Engine.Scene;

namespace Velmora.Bench.PlayerFeel;

/// <summary>
/// The demo scene's frames as a player meets them: 600 frames, each measured alone, once the
/// scene is built, headless (drawn into the recording renderer, as the app runs headless) and in
/// the window (run it under Xvfb; no wait for the display). Columns: median, 99th percentile and
/// worst frame, P99 / median. Goal: headless P99 within 2x of the median. Bytes per frame:
/// <see cref="DemoFrameBytesBenchmarks"/>: measured one frame at a time, a few bytes that other
/// threads allocate would count against that frame.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 60, iterationCount: 600, invocationCount: 1)]
// Frames follow one another as a player meets them: no forced collection between two measured ones.
[GcForce(false)]
[Config(typeof(FrameSpreadConfig))]
public class DemoFrameBenchmarks
{
    private string _data = "";
    private RaylibBackend? _window;
    private readonly HeadlessBackend _headless = new();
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
            _headless.Run(1);
        }
        else
        {
            _window.Run(1);
        }
    }
}

/// <summary>
/// Bytes allocated per frame of the built demo scene, headless and in the window, over many
/// frames a measurement. Goal: 0 B.
/// </summary>
[MemoryDiagnoser]
public class DemoFrameBytesBenchmarks
{
    private readonly DemoFrameBenchmarks _frames = new();

    [Params("headless", "window")]
    public string Backend { get; set; } = "headless";

    [GlobalSetup]
    public void Setup()
    {
        _frames.Backend = Backend;
        _frames.Setup();
    }

    [GlobalCleanup]
    public void Cleanup() => _frames.Cleanup();

    [Benchmark(Description = "demo frame")]
    public void Frame() => _frames.Frame();
}
