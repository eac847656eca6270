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
    /// <summary>Name of the scene object whose behaviour runs routines started without one.</summary>
    public const string RunnerObjectName = "CoroutineRunner";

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

    /// <summary>Starts fn as a routine on the behaviour, or on the "CoroutineRunner" object's one when null.</summary>
    public static Routine Start(Behaviour? behaviour, LuaFunction function)
    {
        Behaviour owner = behaviour ?? FindRunner();
        return owner.StartRoutine(new LuaRoutine(function));
    }

    /// <summary>Stops a routine started by <see cref="Start"/> (behaviour null: the runner's).</summary>
    public static void Stop(Behaviour? behaviour, Routine? routine)
    {
        if (routine is null)
        {
            return;
        }
        Behaviour owner = behaviour ?? FindRunner();
        owner.StopRoutine(routine);
    }

    /// <summary>The first behaviour of the active scene object named "CoroutineRunner".</summary>
    public static Behaviour FindRunner()
    {
        SceneObject? runner = SceneObject.Find(RunnerObjectName);
        Behaviour? behaviour = runner?.Components.OfType<Behaviour>().FirstOrDefault();
        return behaviour ?? throw new InvalidOperationException(
            $"no active scene object \"{RunnerObjectName}\" with a behaviour to run the routine");
    }

    public unsafe bool MoveNext()
    {
        lock (_env.SyncRoot)
        {
            if (_thread is null || _env.IsDisposedUnsafe)
            {
                Current = null;
                return false;
            }
            _env.EnterNative();
            try
            {
                return Step();
            }
            finally
            {
                _env.ExitNative();
            }
        }
    }

    // One resume; MoveNext holds the lock and counts it as Lua running.
    private unsafe bool Step()
    {
        IntPtr main = _env.Handle;
        IntPtr co = _thread!.Thread;
        int results;
        int status = _env.Resume(co, 0, &results);
        if (status == LUA_YIELD)
        {
            Current = results > 0 ? _env.ToObject(co, -results) : null;
            lua_settop(co, 0);
            return true;
        }
        Current = null;
        if (status != LUA_OK)
        {
            string message = _env.ErrorText(co, -1);
            int top = lua_gettop(main);
            luaL_traceback(main, co, null, 0);
            string traceback = ToManagedString(main, -1) ?? "";
            lua_settop(main, top);
            EngineLog.Error($"Lua routine error: {message}\n{traceback}");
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
