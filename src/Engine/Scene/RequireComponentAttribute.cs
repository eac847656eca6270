namespace Velmora.Engine.Scene;

/// <summary>
/// Declares components a component cannot work without: adding it to an object that has none
/// of a required type adds one first (the required one wakes before the component that needs it).
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequireComponentAttribute : Attribute
{
    public RequireComponentAttribute(Type requiredType)
    {
        ArgumentNullException.ThrowIfNull(requiredType);
        RequiredType = requiredType;
    }

    public Type RequiredType { get; }
}
