using System.Runtime.CompilerServices;
using static Velmora.Scripting.Native.LuaNative;

namespace Velmora.Scripting;

/// <summary>
/// One entry from C# into Lua, with the rule every entry follows written once: take the state's
/// lock, count the entry as Lua running, remember the stack top, have the message handler below
/// what the caller pushes, call, take the error, and on leaving put the stack back where it was,
/// whatever happened. Use it with <c>using</c>; it is a struct, so an entry allocates nothing.
/// </summary>
/// <remarks>
/// While nothing else runs (depth 0) the handler already sits in its fixed slot of the base
/// frame and is not pushed again: the per-frame hook call is the lock, the push of the function,
/// lua_pcall and two cheap top reads and writes.
/// Any allocation may run a script's __gc, which may come back through C#; such an inner entry
/// sees depth above 0 and pushes its own handler.
/// </remarks>
internal readonly struct LuaEntry : IDisposable
{
    private readonly LuaEnv _env;
    private readonly int _handler;

    private LuaEntry(LuaEnv env, IntPtr l, int top, int handler, int functionIndex)
    {
        _env = env;
        L = l;
        Top = top;
        _handler = handler;
        FunctionIndex = functionIndex;
    }

    /// <summary>The state's main stack.</summary>
    public IntPtr L { get; }

    /// <summary>The stack top found on entry; <see cref="Dispose"/> restores it.</summary>
    public int Top { get; }

    /// <summary>Where the first value the caller pushes lands (the function to call, the chunk); results start here.</summary>
    public int FunctionIndex { get; }

    /// <summary>Enters the state; throws <see cref="ObjectDisposedException"/> when it is closed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaEntry Enter(LuaEnv env)
    {
        if (!TryEnter(env, out LuaEntry entry))
        {
            ThrowDisposed(env);
        }
        return entry;
    }

    /// <summary>Enters the state; false, holding nothing, when it is closed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryEnter(LuaEnv env, out LuaEntry entry)
    {
        env.SyncRoot.Enter();
        if (env.IsDisposedUnsafe)
        {
            env.SyncRoot.Exit();
            entry = default;
            return false;
        }
        IntPtr l = env.Handle;
        int top = lua_gettop(l);
        if (env.BeginEntry())
        {
            entry = new LuaEntry(env, l, top, LuaEnv.HandlerSlot, top + 1);
        }
        else
        {
            env.PushHandler(l);
            entry = new LuaEntry(env, l, top, top + 1, top + 2);
        }
        return true;
    }

    /// <summary>Makes room for n more values (beyond the few every C function may use).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Reserve(int n)
    {
        // The base frame always has room up to LUA_MINSTACK: an entry from the base frame that
        // stays within it needs no call (nested entries run inside some C function's frame).
        if (_handler != LuaEnv.HandlerSlot || Top + n > LUA_MINSTACK)
        {
            lua_checkstack(L, n);
        }
    }

    /// <summary>
    /// Calls the function at <see cref="FunctionIndex"/> with the nargs values above it under the
    /// message handler; a Lua error throws <see cref="LuaScriptException"/> with its traceback.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Call(int nargs, int nresults)
    {
        if (lua_pcall(L, nargs, nresults, _handler) != LUA_OK)
        {
            throw _env.TakeError(L, Top);
        }
    }

    /// <summary>Resumes a coroutine of this state; the coroutine's own stack holds its results or error.</summary>
    public unsafe int Resume(IntPtr co, int nargs, int* results) => lua_resume(co, L, nargs, results);

    /// <summary>Converts the values from <see cref="FunctionIndex"/> to the top (a call's results) into an array.</summary>
    public object?[] TakeResults() => _env.Values.TakeResults(L, FunctionIndex, Top);

    /// <summary>Restores the stack, ends the count and releases the lock.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Dispose()
    {
        if (!_env.IsDisposedUnsafe)
        {
            lua_settop(L, Top);
        }
        _env.EndEntry();
        _env.SyncRoot.Exit();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowDisposed(LuaEnv env) => throw new ObjectDisposedException(nameof(LuaEnv));
}
