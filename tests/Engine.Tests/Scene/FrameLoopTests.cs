/*
 * Checks the order of the phases in one FrameLoop.Step with a single probe object. The probe's
 * reactions, a routine and a Drawing handler write to the same log, so the finished list shows the
 * sequence from start. Preferences go to a temporary folder, where the saved text can be read
 * back.
 */
using System.Collections;
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Tests.Fixtures;
using Xunit;
using InputState = Velmora.Engine.Input.Input;

namespace Velmora.Engine.Tests.Scene;

public sealed class FrameLoopTests : EngineTestBase
{
    private readonly TempFolder _folder = new();
    private readonly List<string> _log = new();

    public FrameLoopTests()
    {
        PreferenceStore.FilePath = _folder.File("prefs.json");
    }

    public override void Dispose()
    {
        // The event is static and would keep calling this instance; removing a handler that was
        // not added does no harm.
        FrameLoop.Drawing -= OnDrawing;
        PreferenceStore.FilePath = Path.Combine(_folder.Path, "unused.json");
        _folder.Dispose();
        base.Dispose();
    }

    [Fact]
    public void A_frame_runs_time_input_starts_updates_routines_after_frame_drawing_destructions_then_saves_preferences()
    {
        var obj = new SceneObject("probe");
        RecordingBehaviour probe = RecordingBehaviour.AddTo(obj, "a", _log);
        // Reads time and input inside Start, so values from this frame prove that both were
        // brought up to date before it.
        probe.Reactions["Start"] = _ => _log.Add($"frame {Time.FrameCount} at {Time.GameTime}, held {InputState.GetPrimaryButton()}");
        // Asked for before drawing, yet the draw entry still finds the probe: destruction comes
        // after drawing.
        probe.Reactions["LateUpdate"] = _ => SceneObject.Destroy(obj);
        // A destroy step's change is written in the frame that carried the destruction out.
        probe.Reactions["OnDestroy"] = _ => PreferenceStore.SetInt("destroyed", 1);
        // Runs to its first yield here, so "routine" is logged when the frame resumes it.
        probe.StartRoutine(Resuming());
        FrameLoop.Drawing += OnDrawing;
        InputState.SetPointerState(Vector2.One, primaryHeld: true);
        // Drops the entries made while adding the probe, leaving those of the frame.
        _log.Clear();

        FrameLoop.Step(0.5);

        Assert.Equal(
            ["a.Start", "frame 1 at 0.5, held True", "a.Update", "routine", "a.LateUpdate", "draw, probe alive", "a.OnDisable", "a.OnDestroy"],
            _log);
        Assert.True(obj.IsDestroyed);
        Assert.Contains("\"destroyed\"", File.ReadAllText(PreferenceStore.FilePath));
    }

    private void OnDrawing() => _log.Add(SceneObject.Find("probe") is null ? "draw, probe gone" : "draw, probe alive");

    private IEnumerator Resuming()
    {
        yield return null;
        _log.Add("routine");
    }
}
