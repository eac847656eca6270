using System.Collections;
using System.Reflection;
using Velmora.Scripting.Binding;
using static Velmora.Scripting.Native.LuaNative;

namespace Velmora.Scripting;

// The binding lists: members hidden from scripts, and types and callback shapes prepared ahead of their first use.
public sealed partial class LuaEnv
{
    /// <summary>
    /// Hides a member from scripts from now on: the member <paramref name="memberName"/> declared by
    /// the type of full name <paramref name="typeFullName"/>, or only the overload with these
    /// parameter types (full names) when any are given. Members already bound stay bound.
    /// </summary>
    public void HideMember(string typeFullName, string memberName, params string[] parameterTypeFullNames)
    {
        ArgumentException.ThrowIfNullOrEmpty(typeFullName);
        ArgumentException.ThrowIfNullOrEmpty(memberName);
        ArgumentNullException.ThrowIfNull(parameterTypeFullNames);
        lock (SyncRoot)
        {
            Types.Hidden.Add(typeFullName, memberName, parameterTypeFullNames);
        }
    }

    /// <summary>True when scripts cannot reach <paramref name="member"/> because it is hidden.</summary>
    public bool IsMemberHidden(MemberInfo member)
    {
        ArgumentNullException.ThrowIfNull(member);
        lock (SyncRoot)
        {
            return Types.Hidden.IsHidden(member);
        }
    }

    /// <summary>Makes the type's table (clr.X) and metatables now, so its first use from a script costs no more than later ones.</summary>
    public void PrepareType(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type.IsGenericTypeDefinition || type.IsPointer || type.IsByRef)
        {
            throw new ArgumentException($"{type} cannot be bound for scripts", nameof(type));
        }
        using LuaEntry entry = LuaEntry.Enter(this);
        IntPtr l = entry.L;
        Types.PushType(l, type);
        lua_settop(l, -2);
    }

    /// <summary>
    /// Starts compiling the adapter that turns script functions into delegates of <paramref name="callbackType"/>
    /// on a worker thread, ahead of its first use. The routine interface (IEnumerator) needs none:
    /// script routines are run by the binding itself.
    /// </summary>
    public void PrepareCallback(Type callbackType)
    {
        ArgumentNullException.ThrowIfNull(callbackType);
        if (callbackType == typeof(IEnumerator))
        {
            return;
        }
        DelegateFactory.Prepare(callbackType);
    }

    /// <summary>
    /// Applies every binding list of these assemblies: types marked <see cref="ScriptBindAttribute"/>
    /// and the types in static members so marked are prepared, the callback shapes in static members
    /// marked <see cref="ScriptCallbackAttribute"/> are prepared, and the members listed in static
    /// members marked <see cref="ScriptBlackListAttribute"/> are hidden.
    /// </summary>
    public BindingListCounts ApplyBindingLists(params Assembly[] assemblies)
    {
        ArgumentNullException.ThrowIfNull(assemblies);
        var counts = new BindingListCounts();
        foreach (Type type in assemblies.SelectMany(static a => a.GetTypes()))
        {
            if (type.IsDefined(typeof(ScriptBindAttribute), inherit: false))
            {
                PrepareType(type);
                counts.Types++;
            }
            const BindingFlags statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (MemberInfo member in type.GetFields(statics).Concat<MemberInfo>(type.GetProperties(statics)))
            {
                if (!member.IsDefined(typeof(Attribute), inherit: false))
                {
                    continue;
                }
                if (member.IsDefined(typeof(ScriptBindAttribute), inherit: false))
                {
                    foreach (Type bound in ListValue<Type>(member))
                    {
                        PrepareType(bound);
                        counts.Types++;
                    }
                }
                if (member.IsDefined(typeof(ScriptCallbackAttribute), inherit: false))
                {
                    foreach (Type callback in ListValue<Type>(member))
                    {
                        PrepareCallback(callback);
                        counts.Callbacks++;
                    }
                }
                if (member.IsDefined(typeof(ScriptBlackListAttribute), inherit: false))
                {
                    foreach (IEnumerable<string> entry in ListValue<IEnumerable<string>>(member))
                    {
                        string[] parts = [.. entry];
                        if (parts.Length < 2)
                        {
                            throw new InvalidOperationException($"{type.FullName}.{member.Name}: a black-list entry needs a type and a member name, not [{string.Join(", ", parts)}]");
                        }
                        HideMember(parts[0], parts[1], parts[2..]);
                        counts.HiddenMembers++;
                    }
                }
            }
        }
        return counts;
    }

    private static IEnumerable<T> ListValue<T>(MemberInfo member)
    {
        object? value = member switch
        {
            FieldInfo field => field.GetValue(null),
            PropertyInfo property => property.GetValue(null),
            _ => null,
        };
        return value as IEnumerable<T>
            ?? throw new InvalidOperationException($"{member.DeclaringType?.FullName}.{member.Name} is marked as a binding list but holds no list of {typeof(T).Name}");
    }
}
