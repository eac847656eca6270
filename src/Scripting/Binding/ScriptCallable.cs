using System.Reflection;

namespace Velmora.Scripting.Binding;

/// <summary>
/// Whether a script can use a member at all: a Lua value can never be, or hold, a by-ref-like
/// value (a span) or a pointer, and a reference return has nothing to refer to. Such members
/// are left out of every lookup, so overload resolution sees only the callable ones
/// (Path.GetFileName(string), not its ReadOnlySpan overload).
/// </summary>
internal static class ScriptCallable
{
    public static bool Can(MemberInfo member) => member switch
    {
        MethodBase method => method.GetParameters().All(static p => CanPass(p.ParameterType))
            && (method is not MethodInfo m || (!m.ReturnType.IsByRef && CanPass(m.ReturnType))),
        PropertyInfo property => !property.PropertyType.IsByRef && CanPass(property.PropertyType)
            && property.GetIndexParameters().All(static p => CanPass(p.ParameterType)),
        FieldInfo field => CanPass(field.FieldType),
        _ => true,
    };

    /// <summary><paramref name="members"/> without the ones a script cannot use; the same array when all can.</summary>
    public static MemberInfo[] Filter(MemberInfo[] members) =>
        members.All(Can) ? members : [.. members.Where(Can)];

    // A ref or out parameter passes its element type.
    private static bool CanPass(Type type)
    {
        Type value = type.IsByRef ? type.GetElementType()! : type;
        return !value.IsByRefLike && !value.IsPointer && !value.IsFunctionPointer;
    }
}
