using System.Globalization;
using System.Numerics;

namespace Velmora.Engine.Input;

/// <summary>
/// A scripted pointer: steps that feed <see cref="Input"/> frame by frame, for tests, demos and
/// scripts. Steps up to the next wait go into one frame, so <c>Press().Release()</c> is a tap
/// inside one frame. The text form (<see cref="Parse"/>) has one step per ";" or line:
/// "move X Y", "press [X Y]", "release [X Y]", "click [X Y]" (press and release in one frame),
/// "wait N" (N frames with no event).
/// </summary>
public sealed class PointerScript
{
    private readonly List<Step> _steps = [];
    private int _next;
    private int _waitLeft;
    private Vector2 _position;

    /// <summary>True once every step has been fed.</summary>
    public bool IsFinished => _next >= _steps.Count && _waitLeft == 0;

    public PointerScript MoveTo(float x, float y) => Add(new Step(StepKind.Move, new Vector2(x, y), 0));

    /// <summary>Presses where the pointer is.</summary>
    public PointerScript Press() => Add(new Step(StepKind.Press, null, 0));

    public PointerScript Press(float x, float y) => MoveTo(x, y).Press();

    /// <summary>Releases where the pointer is.</summary>
    public PointerScript Release() => Add(new Step(StepKind.Release, null, 0));

    public PointerScript Release(float x, float y) => MoveTo(x, y).Release();

    /// <summary>A press and a release in the same frame.</summary>
    public PointerScript Click(float x, float y) => MoveTo(x, y).Press().Release();

    /// <summary>Ends the current frame's steps; the next <paramref name="frames"/> - 1 frames get no event.</summary>
    public PointerScript Wait(int frames = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frames);
        return Add(new Step(StepKind.Wait, null, frames));
    }

    /// <summary>Reads the text form; throws <see cref="FormatException"/> naming the bad step.</summary>
    public static PointerScript Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var script = new PointerScript();
        foreach (string raw in text.Split([';', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            string[] parts = raw.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            switch (parts[0].ToLowerInvariant(), parts.Length)
            {
                case ("move", 3):
                    script.MoveTo(Number(parts[1], raw), Number(parts[2], raw));
                    break;
                case ("press", 1):
                    script.Press();
                    break;
                case ("press", 3):
                    script.Press(Number(parts[1], raw), Number(parts[2], raw));
                    break;
                case ("release", 1):
                    script.Release();
                    break;
                case ("release", 3):
                    script.Release(Number(parts[1], raw), Number(parts[2], raw));
                    break;
                case ("click", 1):
                    script.Press().Release();
                    break;
                case ("click", 3):
                    script.Click(Number(parts[1], raw), Number(parts[2], raw));
                    break;
                case ("wait", 2) when int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int frames) && frames > 0:
                    script.Wait(frames);
                    break;
                default:
                    throw new FormatException($"pointer script: cannot read the step \"{raw}\"");
            }
        }
        return script;
    }

    internal void Rewind()
    {
        _next = 0;
        _waitLeft = 0;
        _position = Input.PointerPosition;
    }

    /// <summary>Feeds the steps of one frame.</summary>
    internal void FeedFrame()
    {
        if (_waitLeft > 0)
        {
            _waitLeft--;
            return;
        }
        while (_next < _steps.Count)
        {
            Step step = _steps[_next++];
            switch (step.Kind)
            {
                case StepKind.Move:
                    _position = step.Position!.Value;
                    Input.FeedMove(_position);
                    break;
                case StepKind.Press:
                    Input.FeedPress(_position);
                    break;
                case StepKind.Release:
                    Input.FeedRelease(_position);
                    break;
                case StepKind.Wait:
                    _waitLeft = step.Frames - 1;
                    return;
            }
        }
    }

    private PointerScript Add(Step step)
    {
        _steps.Add(step);
        return this;
    }

    private static float Number(string text, string step) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) && float.IsFinite(value)
            ? value
            : throw new FormatException($"pointer script: \"{text}\" in \"{step}\" is not a number");

    private enum StepKind
    {
        Move,
        Press,
        Release,
        Wait,
    }

    private readonly record struct Step(StepKind Kind, Vector2? Position, int Frames);
}
