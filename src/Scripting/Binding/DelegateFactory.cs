using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using static Velmora.Scripting.Native.LuaNative;

namespace Velmora.Scripting.Binding;

/// <summary>
/// Turns a Lua function into a delegate of any delegate type. One adapter is compiled per
/// delegate type and reused; each call takes the state's lock, pushes the arguments without
/// boxing the common shapes, runs a protected call and converts the result.
/// </summary>
internal static class DelegateFactory
{
    /// <summary>
    /// Holds factories, not delegates: a cached entry depends on the delegate type alone, and the
    /// Lua function comes in later through the target argument.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Func<LuaDelegateTarget, Delegate>> Factories = new();

    public static Delegate Create(Type delegateType, LuaFunction function)
    {
        // Delegate and MulticastDelegate pass the first test but are abstract and have no
        // signature to adapt, so IsAbstract turns them away.
        if (!typeof(Delegate).IsAssignableFrom(delegateType) || delegateType.IsAbstract)
        {
            throw new ArgumentException($"{delegateType} is not a delegate type.", nameof(delegateType));
        }
        if (delegateType == typeof(Action))
        {
            return new Action(function.Call);
        }
        // GetOrAdd may run Compile twice when two threads race on a new type; one result is kept,
        // and either would behave the same.
        return Factories.GetOrAdd(delegateType, Compile)(new LuaDelegateTarget(function));
    }

    /// <summary>
    /// Compiles the adapter for <paramref name="delegateType"/> ahead of its first use, on a worker
    /// thread: the first compile of a process costs about 20 ms, which the boot need not wait for.
    /// A use before it is done compiles the adapter itself (the first one stored wins).
    /// </summary>
    public static void Prepare(Type delegateType)
    {
        if (!typeof(Delegate).IsAssignableFrom(delegateType) || delegateType.IsAbstract)
        {
            throw new ArgumentException($"{delegateType} is not a delegate type.", nameof(delegateType));
        }
        if (delegateType != typeof(Action))
        {
            Task.Run(() => Factories.GetOrAdd(delegateType, Compile));
        }
    }

    private static Func<LuaDelegateTarget, Delegate> Compile(Type delegateType)
    {
        // Every concrete delegate type has an Invoke method with its exact signature, so the
        // adapter is shaped entirely from it.
        MethodInfo invoke = delegateType.GetMethod("Invoke")!;
        ParameterInfo[] parameters = invoke.GetParameters();
        if (parameters.Any(p => p.ParameterType.IsPointer) || invoke.ReturnType.IsByRef)
        {
            throw new NotSupportedException($"Delegates with pointer parameters or ref returns are not supported ({delegateType}).");
        }
        var target = Expression.Parameter(typeof(LuaDelegateTarget), "target");
        var args = parameters.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var entry = Expression.Variable(typeof(LuaEntry), "entry");
        bool hasResult = invoke.ReturnType != typeof(void);
        var body = new List<Expression>();
        int pushed = 0;
        for (int i = 0; i < parameters.Length; i++)
        {
            // An out parameter has no incoming value, so nothing is pushed for it and pushed can
            // be smaller than the parameter count.
            if (parameters[i].IsOut)
            {
                continue;
            }
            Type type = args[i].Type;
            body.Add(Expression.Call(
                target, typeof(LuaDelegateTarget).GetMethod(nameof(LuaDelegateTarget.Arg))!.MakeGenericMethod(type), args[i]));
            pushed++;
        }
        // Results: the return value first, then one per ref/out parameter, in order.
        int byRef = parameters.Count(p => p.ParameterType.IsByRef);
        // For bool F(string key, out int n), one argument is pushed and two results are requested:
        // result 0 is the return value and result 1 goes to n.
        int results = (hasResult ? 1 : 0) + byRef;
        body.Add(Expression.Call(target, nameof(LuaDelegateTarget.Invoke), null,
            entry, Expression.Constant(pushed), Expression.Constant(results)));
        int position = hasResult ? 1 : 0;
        for (int i = 0; i < parameters.Length; i++)
        {
            // For a by-ref parameter the expression's IsByRef is true while its Type is the
            // element type, so Arg and Result are closed over int rather than int&.
            if (!args[i].IsByRef)
            {
                continue;
            }
            Type type = args[i].Type;
            body.Add(Expression.Assign(args[i],
                Expression.Call(target, nameof(LuaDelegateTarget.Result), [type], entry, Expression.Constant(position++))));
        }
        if (hasResult)
        {
            // The return value is converted last because a block yields the value of its final
            // expression; by then the by-ref parameters are already assigned.
            body.Add(Expression.Call(target, nameof(LuaDelegateTarget.Result), [invoke.ReturnType], entry, Expression.Constant(0)));
        }
        else
        {
            body.Add(Expression.Empty());
        }
        Expression guarded = Expression.TryFinally(
            Expression.Block(invoke.ReturnType, body),
            Expression.Call(entry, typeof(LuaEntry).GetMethod(nameof(LuaEntry.Dispose))!));
        // Begin runs outside the try, so the finally block does not dispose an entry that was
        // never obtained.
        Expression block = Expression.Block(
            invoke.ReturnType,
            [entry],
            Expression.Assign(entry, Expression.Call(target, nameof(LuaDelegateTarget.Begin), null)),
            guarded);
        LambdaExpression inner = Expression.Lambda(delegateType, block, args);
        // The outer lambda takes the target and returns the inner one closed over it, which lets
        // one compilation serve many Lua functions.
        return Expression.Lambda<Func<LuaDelegateTarget, Delegate>>(inner, target).Compile();
    }
}

/// <summary>The Lua function behind a compiled delegate and the steps of one call.</summary>
internal sealed class LuaDelegateTarget
{
    private readonly LuaEnv _env;

    public LuaDelegateTarget(LuaFunction function)
    {
        Function = function;
        _env = function.Env;
    }

    public LuaFunction Function { get; }

    /// <summary>Enters the state and pushes the function; the compiled body disposes the entry.</summary>
    public LuaEntry Begin()
    {
        LuaEntry entry = LuaEntry.Enter(_env);
        try
        {
            // Nothing in the compiled body guards the entry until Begin returns, so a failure here
            // must dispose it before rethrowing, or the state would stay entered.
            entry.Reserve(16);
            Function.Push(entry.L);
            return entry;
        }
        catch
        {
            entry.Dispose();
            throw;
        }
    }

    public void Arg<T>(T value) => _env.Values.PushValue(_env.Handle, value);

    public void Invoke(LuaEntry entry, int nargs, int nresults) => entry.Call(nargs, nresults);

    /// <summary>Result number position (0 = first) of the call the entry made.</summary>
    public T Result<T>(LuaEntry entry, int position)
    {
        IntPtr l = entry.L;
        // A Lua call replaces the function and its arguments with the results, so result 0 sits in
        // the slot the function had.
        int idx = entry.FunctionIndex + position;
        // Handles bool without the general conversion; nil counts as false, so a Lua function that
        // returns nothing satisfies a bool delegate.
        if (typeof(T) == typeof(bool) && lua_type(l, idx) is LUA_TBOOLEAN or LUA_TNIL)
        {
            return (T)(object)(lua_toboolean(l, idx) != 0);
        }
        if (typeof(T) == typeof(double) && lua_type(l, idx) == LUA_TNUMBER)
        {
            unsafe
            {
                return (T)(object)lua_tonumberx(l, idx, null);
            }
        }
        // A null is accepted when T can hold it, that is, for reference types and Nullable; the
        // check keeps the cast below from failing.
        if (_env.Values.TryConvert(l, idx, typeof(T), out object? value) && (value is T || value is null && default(T) is null))
        {
            return (T)value!;
        }
        throw new LuaScriptException(
            $"a Lua function bound as a delegate returned {_env.Values.Describe(l, idx)} " +
            $"as result #{position + 1} where {typeof(T).Name} was expected");
    }
}
