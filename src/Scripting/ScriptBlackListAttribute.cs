namespace Velmora.Scripting;

/// <summary>
/// Marks a static field or property holding members that are never bound for scripts: each
/// entry is a declaring type's full name, a member name and, for one overload of a method, the
/// full names of its parameter types.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = false)]
public sealed class ScriptBlackListAttribute : Attribute
{
}
