namespace Velmora.Scripting;

/// <summary>
/// Marks a static field or property holding delegate (or routine interface) types into which
/// script functions are turned; their adapters are prepared when the binding lists are applied.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = false)]
public sealed class ScriptCallbackAttribute : Attribute
{
}
