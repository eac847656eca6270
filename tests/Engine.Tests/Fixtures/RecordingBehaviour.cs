using Velmora.Engine.Scene;

namespace Velmora.Engine.Tests.Fixtures;

/// <summary>
/// Records every lifecycle step it receives as "label.Step" into a shared log, so a test can
/// compare the order of steps across several behaviours and objects.
/// </summary>
public class RecordingBehaviour : Behaviour
{
    // Wake and enable run inside AddComponent, so label and log reach the new instance before it.
    [ThreadStatic]
    private static (string Label, List<string> Log, string? Step, Action<RecordingBehaviour>? Reaction)? _next;

    public RecordingBehaviour()
    {
        (Label, Log, string? step, Action<RecordingBehaviour>? reaction) = _next ?? ("b", new List<string>(), null, null);
        _next = null;
        if (step is not null && reaction is not null)
        {
            Reactions[step] = reaction;
        }
    }

    public List<string> Log { get; }

    public string Label { get; }

    /// <summary>Runs inside the named step after it is recorded (a step's own reaction).</summary>
    public Dictionary<string, Action<RecordingBehaviour>> Reactions { get; } = new();

    /// <summary>Adds a recorder labelled <paramref name="label"/> that writes into <paramref name="log"/>.</summary>
    public static RecordingBehaviour AddTo(SceneObject obj, string label, List<string> log)
    {
        Next(label, log);
        return obj.AddComponent<RecordingBehaviour>();
    }

    /// <summary>
    /// Sets label, log and one reaction for the next recorder made (by AddComponent of either
    /// form), for reactions that must already be there in the steps run inside the add.
    /// </summary>
    public static void Next(string label, List<string> log, string? step = null, Action<RecordingBehaviour>? reaction = null)
    {
        _next = (label, log, step, reaction);
    }

    protected override void Awake() => Record("Awake");

    protected override void OnEnable() => Record("OnEnable");

    protected override void Start() => Record("Start");

    protected override void Update() => Record("Update");

    protected override void LateUpdate() => Record("LateUpdate");

    protected override void OnDisable() => Record("OnDisable");

    protected override void OnDestroy() => Record("OnDestroy");

    private void Record(string step)
    {
        Log.Add($"{Label}.{step}");
        if (Reactions.TryGetValue(step, out Action<RecordingBehaviour>? reaction))
        {
            reaction(this);
        }
    }
}
