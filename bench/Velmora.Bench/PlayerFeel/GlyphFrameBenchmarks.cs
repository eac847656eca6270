using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Raylib_cs;
using Velmora.Engine.Backends;
using Velmora.Engine.Scene;
using Velmora.Engine.UI;
using EngineFont = Velmora.Engine.Assets.Font;

namespace Velmora.Bench.PlayerFeel;

/// <summary>
/// A window frame (run it under Xvfb) whose text brings a character never drawn before, beside a
/// frame whose text changes to characters already drawn; the game's CJK font at 24 px. Each
/// measured frame is one call. Goal: the new-glyph frame within 1 ms of the other (median delta).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 5, iterationCount: 200, invocationCount: 1)]
[Config(typeof(MedianRatioConfig))]
// Frames follow one another as a player meets them: no forced collection between two measured ones.
[GcForce(false)]
[MaxColumn]
public class GlyphFrameBenchmarks
{
    private const string FontFile = "ab_font/wqy-microhei-gb2312.ttf";

    private readonly string[] _known = ["小猫 0", "小猫 1"];
    private RaylibBackend _window = null!;
    private EngineFont _font = null!;
    private Text _text = null!;
    private int _frame;
    private int _next = 0x4E00;

    [GlobalSetup]
    public void Setup()
    {
        FrameLoop.Reset();
        _window = new RaylibBackend();
        Raylib.SetTargetFPS(0);
        _font = new EngineFont("wqy", File.ReadAllBytes(Path.Combine(DemoBoot.RepositoryDemoFolder(), FontFile)));
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<Canvas>();
        var label = new SceneObject("label");
        label.Transform.SetParent(canvas.Transform);
        _text = label.AddComponent<Text>();
        _text.Font = _font;
        _text.FontSize = 24f;
        _text.Rect = new System.Drawing.RectangleF(20, 20, 400, 40);
        _text.Content = _known[0] + _known[1];
        _window.Run(2);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _window.Dispose();
        FrameLoop.Reset();
    }

    [Benchmark(Baseline = true, Description = "text of drawn characters")]
    public void KnownCharacters()
    {
        _text.Content = _known[_frame++ & 1];
        _window.Run(1);
    }

    [Benchmark(Description = "text with a new character")]
    public void NewCharacter()
    {
        while (!_font.HasCharacter(_next))
        {
            _next++;
        }
        _text.Content = "小猫 " + char.ConvertFromUtf32(_next++);
        _window.Run(1);
    }
}
