using Velmora.Engine.Scene;

namespace Velmora.Shell.Launcher;

/// <summary>A behaviour with no steps of its own, on which scripts run their resumable routines.</summary>
public class CoroutineRunner : Behaviour
{
    /// <summary>Name of the scene object whose behaviour runs routines that scripts start without one.</summary>
    public const string ObjectName = "CoroutineRunner";

    /// <summary>The first behaviour of the active scene object named "CoroutineRunner".</summary>
    public static Behaviour FindRunner()
    {
        SceneObject? runner = SceneObject.Find(ObjectName);
        Behaviour? behaviour = runner?.Components.OfType<Behaviour>().FirstOrDefault();
        return behaviour ?? throw new InvalidOperationException(
            $"no active scene object \"{ObjectName}\" with a behaviour to run the routine");
    }
}
