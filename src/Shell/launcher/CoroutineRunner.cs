using Velmora.Engine.Scene;

namespace Velmora.Shell.Launcher;

/// <summary>A behaviour with no steps of its own, on which scripts run their resumable routines.</summary>
public class CoroutineRunner : Behaviour
{
}
