using System.Reflection;

namespace Velmora.Scripting;

/// <summary>
/// The hot-patch hook convention. A hookable class only declares, per method, a private static
/// field of a standard delegate type (instance first, then the method's parameters; the
/// method's result type, if any) and starts the method with the guard line:
/// <code>
/// private static Func&lt;Counter, int, int&gt;? __Hotfix0_Compute = null;
/// public int Compute(int x)
/// {
///     if (__Hotfix0_Compute is { } hotfix) { return hotfix(this, x); }
///     ...own body...
/// }
/// </code>
/// The constructor's field is <c>_c__Hotfix0_ctor</c> (<c>Action&lt;TClass&gt;</c>), tested after the
/// base constructor. Static methods have no instance argument. Out parameters are allowed with a
/// custom delegate type (the script returns the result, then one value per ref/out parameter).
/// Scripts set the fields with <c>hotfix(...)</c>; nothing else needs registering.
/// </summary>
public static class HotPatch
{
    /// <summary>Prefix of a hookable method's field: __Hotfix0_&lt;Method&gt;.</summary>
    public const string HookFieldPrefix = "__Hotfix0_";

    /// <summary>The constructor's hook field.</summary>
    public const string ConstructorHookField = "_c__Hotfix0_ctor";

    /// <summary>The field name for a method name ("ctor" or ".ctor" names the constructor).</summary>
    public static string HookFieldName(string method) =>
        method is "ctor" or ".ctor" ? ConstructorHookField : HookFieldPrefix + method;

    /// <summary>The hook field of a method, or null when the class declares none.</summary>
    public static FieldInfo? FindHookField(Type type, string method)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(method);
        FieldInfo? field = type.GetField(HookFieldName(method),
            BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly);
        return field is not null && typeof(Delegate).IsAssignableFrom(field.FieldType) ? field : null;
    }

    /// <summary>Every hook field of the class (tests reset classes with it).</summary>
    public static IEnumerable<FieldInfo> HookFields(Type type) =>
        type.GetFields(BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly)
            .Where(f => (f.Name.StartsWith(HookFieldPrefix, StringComparison.Ordinal) || f.Name == ConstructorHookField) &&
                typeof(Delegate).IsAssignableFrom(f.FieldType));

    /// <summary>Removes every hook of the class.</summary>
    public static void ClearHooks(Type type)
    {
        foreach (FieldInfo field in HookFields(type))
        {
            field.SetValue(null, null);
        }
    }
}
