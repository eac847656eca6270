using System.Collections;
using Velmora.Engine.Core;
using Velmora.Engine.Routines;
using Velmora.Engine.Scene;
using static Velmora.Scripting.Native.LuaNative;

namespace Velmora.Scripting;

/// <summary>
/// A Lua function run as an engine routine: each MoveNext resumes its coroutine (lua_resume,
/// under the state's lock); the first value it yields becomes Current (nil = next frame, a
/// WaitForSeconds, an AsyncOperation, an IEnumerator or a Routine = that wait). An error ends
/// this routine only and is logged with its traceback.
/// </summary>
public sealed class LuaRoutine : IEnumerator, IDisposable
{
    private readonly LuaEnv _env;
    private LuaThreadReference? _thread;

    /// <summary>Wraps the function; nothing runs until the first MoveNext.</summary>
    public LuaRoutine(LuaFunction function)
    {
        ArgumentNullException.ThrowIfNull(function);
        _env = function.Env;
        _thread = _env.NewThread(function);
    }

    public object? Current { get; private set; }

    /// <summary>True once the function returned, failed or was disposed.</summary>
    public bool IsFinished => _thread is null;

    /// <summary>
    /// The behaviour that runs routines started or stopped without one; the host sets it and it
    /// throws when there is none. Unset, such a start is an error.
    /// </summary>
    public static Func<Behaviour>? DefaultOwner { get; set; }

    /// <summary>Starts fn as a routine on the behaviour, or on the default owner when null.</summary>
    public static Routine Start(Behaviour? behaviour, LuaFunction function)
    {
        ArgumentNullException.ThrowIfNull(function);
        Behaviour owner = behaviour ?? FindDefaultOwner();
        return owner.StartRoutine(new LuaRoutine(function));
    }

    /// <summary>Stops a routine started by <see cref="Start"/> (behaviour null: the default owner's).</summary>
    public static void Stop(Behaviour? behaviour, Routine? routine)
    {
        if (routine is null)
        {
            return;
        }
        Behaviour owner = behaviour ?? FindDefaultOwner();
        owner.StopRoutine(routine);
    }

    private static Behaviour FindDefaultOwner() =>
        DefaultOwner is { } find
            ? find()
            : throw new InvalidOperationException("no behaviour given and no default owner set for Lua routines");

    public unsafe bool MoveNext()
    {
        if (!LuaEntry.TryEnter(_env, out LuaEntry entry))
        {
            Current = null;
            return false;
        }
        using (entry)
        {
            if (_thread is null)
            {
                Current = null;
                return false;
            }
            return Step(entry);
        }
    }

    // One resume inside the entry MoveNext holds.
    private unsafe bool Step(in LuaEntry entry)
    {
        IntPtr co = _thread!.Thread;
        int results;
        int status = entry.Resume(co, 0, &results);
        if (status == LUA_YIELD)
        {
            Current = results > 0 ? _env.Values.ToObject(co, -results) : null;
            lua_settop(co, 0);
            return true;
        }
        Current = null;
        if (status != LUA_OK)
        {
            string message = _env.ErrorText(co, -1);
            luaL_traceback(entry.L, co, null, 0);
            string traceback = ToManagedString(entry.L, -1) ?? "";
            // The script's message stays on the entry's first line; the traceback follows on lines of its own.
            EngineLog.Error($"Lua routine error: {LogText.Escape(message)}\n{traceback}");
        }
        Finish();
        return false;
    }

    public void Reset() => throw new NotSupportedException("A Lua routine cannot restart.");

    public void Dispose()
    {
        lock (_env.SyncRoot)
        {
            Finish();
        }
    }

    private void Finish()
    {
        LuaThreadReference? thread = _thread;
        _thread = null;
        thread?.Dispose();
    }
}
