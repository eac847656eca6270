using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Velmora.Scripting.Binding;

/// <summary>Pushes one value; an instance member reads its target at stack index 1.</summary>
internal delegate void Getter(LuaValues values, IntPtr l);

/// <summary>Writes the value at valueIndex; an instance member reads its target at stack index 1.</summary>
internal delegate void Setter(LuaValues values, IntPtr l, int valueIndex);

/// <summary>Reads arguments from index first on, calls, pushes the results and returns their count.</summary>
internal delegate int Invoker(LuaValues values, IntPtr l, int first);

/// <summary>
/// Compiled accessors, made once per member for the whole process (System.Linq.Expressions),
/// so the hot shapes read and write without reflection and without boxing.
/// </summary>
/// <remarks>
/// Compiling one costs about a millisecond, and building a scene touches dozens of members once
/// each: an accessor first runs interpreted (a fraction of the cost to build), and one called
/// <see cref="TierUpCalls"/> times is compiled on a worker thread, the compiled delegate taking
/// over once it is ready. Members of structs, which work on the box Lua holds, are compiled at once.
/// </remarks>
internal static class Accessors
{
    internal const int TierUpCalls = 8;

    /// <summary>
    /// GetOrAdd may run a factory twice when threads race, but only one delegate is stored and
    /// handed out. A factory that throws stores nothing, so the next request tries again.
    /// </summary>
    private static readonly ConcurrentDictionary<MemberInfo, Getter> Getters = new();
    /// <summary>
    /// Null is stored like any value, so a read-only member is examined once and not at each
    /// lookup.
    /// </summary>
    private static readonly ConcurrentDictionary<MemberInfo, Setter?> Setters = new();
    private static readonly ConcurrentDictionary<MethodBase, Invoker?> Invokers = new();

    /// <summary>
    /// A lambda binds its parameters by object identity, not by name, so Self, Read and Push must
    /// use the same two nodes that the Make methods pass to Expression.Lambda.
    /// </summary>
    private static readonly ParameterExpression Env = Expression.Parameter(typeof(LuaValues), "values");
    private static readonly ParameterExpression L = Expression.Parameter(typeof(IntPtr), "l");

    public static Getter GetGetter(MemberInfo member) => Getters.GetOrAdd(member, MakeGetter);

    public static Setter? GetSetter(MemberInfo member) => Setters.GetOrAdd(member, MakeSetter);

    /// <summary>A compiled invoker, or null when the signature needs the reflection path (ref/out, params).</summary>
    public static Invoker? GetInvoker(MethodBase method) => Invokers.GetOrAdd(method, MakeInvoker);

    /// <summary>
    /// A property has no static flag of its own, so its getter decides, or its setter when it has
    /// no getter.
    /// </summary>
    public static bool IsStatic(MemberInfo m) => m switch
    {
        FieldInfo f => f.IsStatic,
        PropertyInfo p => (p.GetMethod ?? p.SetMethod)!.IsStatic,
        MethodBase b => b.IsStatic,
        EventInfo e => e.AddMethod!.IsStatic,
        _ => false,
    };

    private static Getter MakeGetter(MemberInfo member)
    {
        bool isStatic = IsStatic(member);
        Expression? target = isStatic ? null : Self(member.DeclaringType!);
        Expression value = member switch
        {
            FieldInfo f => Expression.Field(target, f),
            PropertyInfo p => Expression.Property(target, p),
            _ => throw new ArgumentException("not a field or property", nameof(member)),
        };
        Expression<Getter> lambda = Expression.Lambda<Getter>(Push(value), Env, L);
        if (!Interpretable(member))
        {
            return lambda.Compile();
        }
        var tiered = new Tiered<Getter>(lambda);
        return (values, l) => tiered.Current(values, l);
    }

    private static Setter? MakeSetter(MemberInfo member)
    {
        Type owner = member.DeclaringType!;
        bool isStatic = IsStatic(member);
        var valueIndex = Expression.Parameter(typeof(int), "valueIndex");
        if (member is FieldInfo { IsInitOnly: true } or FieldInfo { IsLiteral: true })
        {
            return null;
        }
        if (member is PropertyInfo { SetMethod: null })
        {
            return null;
        }
        Type valueType = member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)member).PropertyType;
        if (!isStatic && owner.IsValueType)
        {
            // A struct userdata is a box: write through reflection so the box itself changes.
            return (env, l, index) =>
            {
                object self = LuaArgs.Self(env, l, owner);
                object? value = LuaArgs.Object(env, l, index, valueType);
                if (member is FieldInfo f)
                {
                    f.SetValue(self, value);
                }
                else
                {
                    ((PropertyInfo)member).SetValue(self, value);
                }
            };
        }
        Expression? target = isStatic ? null : Self(owner);
        Expression assign = member switch
        {
            FieldInfo f => Expression.Assign(Expression.Field(target, f), Read(valueIndex, valueType)),
            PropertyInfo p => Expression.Assign(Expression.Property(target, p), Read(valueIndex, valueType)),
            _ => throw new ArgumentException("not a field or property", nameof(member)),
        };
        Expression<Setter> lambda = Expression.Lambda<Setter>(Expression.Block(typeof(void), assign), Env, L, valueIndex);
        if (!Interpretable(member))
        {
            return lambda.Compile();
        }
        var tiered = new Tiered<Setter>(lambda);
        return (values, l, index) => tiered.Current(values, l, index);
    }

    /// <summary>True when the method takes plain by-value parameters (the compiled path).</summary>
    public static bool IsSimple(MethodBase method)
    {
        // An open generic method cannot be called until its type arguments are chosen.
        if (method.ContainsGenericParameters)
        {
            return false;
        }
        foreach (ParameterInfo p in method.GetParameters())
        {
            // One typed read per parameter does not cover these: ref and out must write back, a
            // pointer cannot be converted from object, and a params array gathers a varying number
            // of arguments.
            if (p.ParameterType.IsByRef || p.ParameterType.IsPointer || p.IsDefined(typeof(ParamArrayAttribute)))
            {
                return false;
            }
        }
        // Constructors pass here, since && binds tighter than || and the return type is tested for
        // a MethodInfo only.
        return method is not MethodInfo mi || !mi.ReturnType.IsByRef && !mi.ReturnType.IsPointer;
    }

    private static Invoker? MakeInvoker(MethodBase method)
    {
        if (!IsSimple(method) || method.DeclaringType is null)
        {
            return null;
        }
        var first = Expression.Parameter(typeof(int), "first");
        ParameterInfo[] parameters = method.GetParameters();
        var args = new Expression[parameters.Length];
        for (int i = 0; i < parameters.Length; i++)
        {
            args[i] = Read(Expression.Add(first, Expression.Constant(i)), parameters[i].ParameterType);
        }
        Expression body;
        if (method is ConstructorInfo ctor)
        {
            body = Expression.Block(Push(Expression.New(ctor, args)), Expression.Constant(1));
        }
        else
        {
            var mi = (MethodInfo)method;
            Expression? target = mi.IsStatic ? null : Self(mi.DeclaringType!);
            Expression call = Expression.Call(target, mi, args);
            body = mi.ReturnType == typeof(void)
                ? Expression.Block(call, Expression.Constant(0))
                : Expression.Block(Push(call), Expression.Constant(1));
        }
        Expression<Invoker> lambda = Expression.Lambda<Invoker>(body, Env, L, first);
        if (!Interpretable(method))
        {
            return lambda.Compile();
        }
        var tiered = new Tiered<Invoker>(lambda);
        return (values, l, from) => tiered.Current(values, l, from);
    }

    // The interpreter reads an unboxed struct as a copy (only compiled code works on the box
    // itself) and cannot hold spans and other by-ref-like values.
    private static bool Interpretable(MemberInfo member)
    {
        if (!IsStatic(member) && member.DeclaringType!.IsValueType)
        {
            return false;
        }
        IEnumerable<Type> types = member switch
        {
            FieldInfo f => [f.FieldType],
            PropertyInfo p => [p.PropertyType],
            MethodInfo m => [m.ReturnType, .. m.GetParameters().Select(p => p.ParameterType)],
            MethodBase b => b.GetParameters().Select(p => p.ParameterType),
            _ => [],
        };
        return !types.Any(t => t.IsByRefLike);
    }

    // A struct's members work on the boxed value that Lua holds (Unbox gives its address), so a
    // mutating call such as an enumerator's MoveNext changes that value, not a copy.
    private static Expression Self(Type owner)
    {
        Expression boxed = Expression.Call(typeof(LuaArgs).GetMethod(nameof(LuaArgs.Self))!, Env, L, Expression.Constant(owner));
        return owner.IsValueType ? Expression.Unbox(boxed, owner) : Expression.Convert(boxed, owner);
    }

    private static Expression Read(Expression index, Type type)
    {
        Type t = type.IsEnum ? Enum.GetUnderlyingType(type) : type;
        // A ulong passes through long unchecked: -1 from Lua arrives as 18446744073709551615, and
        // Push turns that back into -1, so the bits survive a round trip.
        Expression? read = Type.GetTypeCode(t) switch
        {
            TypeCode.Int64 => Call(nameof(LuaArgs.Int64), L, index),
            TypeCode.Int32 => Call(nameof(LuaArgs.Int32), L, index),
            TypeCode.Int16 => Narrow(index, short.MinValue, short.MaxValue, t),
            TypeCode.SByte => Narrow(index, sbyte.MinValue, sbyte.MaxValue, t),
            TypeCode.Byte => Narrow(index, byte.MinValue, byte.MaxValue, t),
            TypeCode.UInt16 => Narrow(index, ushort.MinValue, ushort.MaxValue, t),
            TypeCode.UInt32 => Narrow(index, uint.MinValue, uint.MaxValue, t),
            TypeCode.UInt64 => Expression.Convert(Call(nameof(LuaArgs.Int64), L, index), t),
            TypeCode.Double => Call(nameof(LuaArgs.Double), L, index),
            TypeCode.Single => Call(nameof(LuaArgs.Single), L, index),
            TypeCode.Boolean => Call(nameof(LuaArgs.Boolean), L, index),
            TypeCode.String => Call(nameof(LuaArgs.String), L, index),
            _ => null,
        };
        // Types without an arm above, such as classes, structs, int?, char and decimal, take the
        // general path. It gets the declared type as a constant, and the object it returns is cast
        // or unboxed to that type.
        if (read is null || t == typeof(char) || t == typeof(decimal))
        {
            return Expression.Convert(
                Call(nameof(LuaArgs.Object), Env, L, index, Expression.Constant(type, typeof(Type))), type);
        }
        // An enum was read as its underlying number, with that number's range check, and is cast
        // back here. The cast does not test whether a member with that value exists.
        return t != type ? Expression.Convert(read, type) : read;
    }

    // Range-checked like the reflection path: 300 for a byte is an error, not 44.
    private static Expression Narrow(Expression index, long min, long max, Type t) =>
        Expression.Convert(Call(nameof(LuaArgs.Int64InRange), L, index, Expression.Constant(min), Expression.Constant(max)), t);

    /// <summary>
    /// The declared type of the expression picks the push method, not the runtime value: a property
    /// declared as object goes to PushObject even when it holds an int.
    /// </summary>
    private static Expression Push(Expression value)
    {
        Type type = value.Type;
        Type t = type.IsEnum ? Enum.GetUnderlyingType(type) : type;
        // Enums reach Lua as plain numbers, so they need the cast before the numeric cases below
        // can widen them.
        if (type.IsEnum)
        {
            value = Expression.Convert(value, t);
        }
        switch (Type.GetTypeCode(t))
        {
            case TypeCode.Int64:
            case TypeCode.Int32:
            case TypeCode.Int16:
            case TypeCode.SByte:
            case TypeCode.Byte:
            case TypeCode.UInt16:
            case TypeCode.UInt32:
            case TypeCode.UInt64:
                // Expression.Call makes no implicit numeric conversions, so an int must be widened
                // explicitly to match a long parameter.
                return Call(nameof(LuaArgs.PushInt64), L, Widen(value, typeof(long)));
            case TypeCode.Double:
            case TypeCode.Single:
                return Call(nameof(LuaArgs.PushDouble), L, Widen(value, typeof(double)));
            case TypeCode.Boolean:
                return Call(nameof(LuaArgs.PushBoolean), L, value);
            case TypeCode.String:
                return Call(nameof(LuaArgs.PushString), L, value);
            default:
                // The conversion to object boxes a value type, which an expression tree does not
                // do by itself; char and decimal values also end up here.
                return Call(nameof(LuaArgs.PushObject), Env, L, Expression.Convert(value, typeof(object)));
        }
    }

    private static Expression Widen(Expression value, Type to) =>
        value.Type == to ? value : Expression.Convert(value, to);

    /// <summary>
    /// The lookup is by name alone, so a LuaArgs method used here must be public and have no
    /// overloads: GetMethod returns null for a non-public one and throws for an ambiguous name.
    /// </summary>
    private static MethodCallExpression Call(string name, params Expression[] args) =>
        Expression.Call(typeof(LuaArgs).GetMethod(name)!, args);

    // The interpreted delegate until the compiled one is ready; the eighth call starts the compile.
    private sealed class Tiered<T>(Expression<T> lambda)
        where T : Delegate
    {
        private readonly T _interpreted = lambda.Compile(preferInterpretation: true);
        private T? _compiled;
        private int _calls;

        public T Current
        {
            get
            {
                if (Volatile.Read(ref _compiled) is { } compiled)
                {
                    return compiled;
                }
                if (Interlocked.Increment(ref _calls) == TierUpCalls)
                {
                    Task.Run(() => Volatile.Write(ref _compiled, lambda.Compile()));
                }
                return _interpreted;
            }
        }
    }
}
