namespace Velmora.Scripting;

/// <summary>
/// Marks types that scripts reach often, whose bindings are prepared when the binding lists are
/// applied: on a type, that type; on a static field or property, every type it holds.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Field | AttributeTargets.Property, Inherited = false)]
public sealed class ScriptBindAttribute : Attribute
{
}
