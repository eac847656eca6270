namespace Velmora.Scripting.Tests.Fixtures.Clash;

/// <summary>Shares its simple name with the engine's type: clr.SceneObject must stay the engine's.</summary>
public class SceneObject
{
}
