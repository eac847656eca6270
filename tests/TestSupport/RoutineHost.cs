using Velmora.Engine.Scene;

namespace Velmora.TestSupport;

/// <summary>A behaviour with no steps of its own, to run routines on.</summary>
public sealed class RoutineHost : Behaviour
{
    public static RoutineHost Create(string name = "host") => new SceneObject(name).AddComponent<RoutineHost>();
}
