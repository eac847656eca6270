using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;
using Velmora.Scripting.Binding;
using static Velmora.Scripting.Native.LuaNative;

namespace Velmora.Scripting;

/// <summary>
/// The one Lua state of the process (Lua 5.4 through KeraLua's native library), with the
/// <c>clr</c> table, the hot-patch globals and the custom module searcher installed.
/// Every entry from C# into Lua takes <see cref="SyncRoot"/> (a re-entrant Monitor).
/// </summary>
public sealed unsafe partial class LuaEnv : IDisposable
{
    /// <summary>Default time budget of the incremental collection step in <see cref="Tick()"/>.</summary>
    public static readonly TimeSpan DefaultTickBudget = TimeSpan.FromMilliseconds(2);

    private static readonly object EnvsGate = new();
    private static LuaEnv?[] _envs = new LuaEnv?[4];

    private readonly KeraLua.Lua _lua;
    private readonly IntPtr _l;
    private readonly int _envId;
    private readonly Thread _mainThread;
    private readonly ConcurrentQueue<int> _releaseQueue = new();
    private readonly TypeIndex _types = new();
    private bool _disposed;

    /// <summary>Returns the module's source, or throws; the message becomes the require's error.</summary>
    public delegate byte[] CustomLoader(ref string filePath);

    public LuaEnv()
    {
        _lua = new KeraLua.Lua(openLibs: true);
        _l = _lua.Handle;
        _mainThread = Thread.CurrentThread;
        lock (EnvsGate)
        {
            int id = Array.IndexOf(_envs, null);
            if (id < 0)
            {
                id = _envs.Length;
                Array.Resize(ref _envs, _envs.Length * 2);
            }
            _envs[id] = this;
            _envId = id;
        }
        lock (SyncRoot)
        {
            Boot();
        }
    }

    /// <summary>The re-entrant lock taken by every entry from C# into Lua.</summary>
    public object SyncRoot { get; } = new();

    /// <summary>The raw state pointer (for the binding and for benchmarks; hold the lock).</summary>
    public IntPtr Handle => _l;

    /// <summary>The Lua global table.</summary>
    public LuaTable Global { get; private set; } = null!;

    /// <summary>Number of references waiting for the next <see cref="Tick()"/>.</summary>
    public int PendingReleases => _releaseQueue.Count;

    /// <summary>Stack slot of the main thread that always holds the message handler.</summary>
    internal const int HandlerSlot = 1;

    // Protected calls, resumes and entries in progress; 0 means no Lua code runs and none can
    // start (no __gc), so the main thread's current frame is the base frame and HandlerSlot is
    // an absolute index.
    private int _depth;

    internal static LuaEnv FromState(IntPtr l) => FromState(l, out _);

    /// <summary>
    /// The state of a binding closure and its extra index: upvalue 1 packs the state's id
    /// (high 32 bits) and a type, member or group index (low 32 bits), read in one call.
    /// </summary>
    internal static LuaEnv FromState(IntPtr l, out int extra)
    {
        long packed = lua_tointegerx(l, UpValueIndex(1), null);
        extra = (int)(packed & 0xFFFF_FFFF);
        return _envs[(int)(packed >> 32)]!;
    }

    /// <summary>
    /// Counts an entry's own C# work as Lua running: any allocation may run a script's __gc,
    /// which may call back through C#, and the hook path must then not take slot 1 for its handler.
    /// The caller holds the lock and decrements in a finally.
    /// </summary>
    internal void EnterNative() => _depth++;

    /// <summary>Ends what <see cref="EnterNative"/> began.</summary>
    internal void ExitNative() => _depth--;

    /// <summary>lua_pcall, counted so the fast paths know whether Lua code is running.</summary>
    internal int ProtectedCall(IntPtr l, int nargs, int nresults, int errfunc)
    {
        _depth++;
        try
        {
            return lua_pcall(l, nargs, nresults, errfunc);
        }
        finally
        {
            _depth--;
        }
    }

    /// <summary>lua_resume, counted like <see cref="ProtectedCall"/>.</summary>
    internal int Resume(IntPtr co, int nargs, int* results)
    {
        _depth++;
        try
        {
            return lua_resume(co, _l, nargs, results);
        }
        finally
        {
            _depth--;
        }
    }

    internal int EnvId => _envId;

    /// <summary>Runs a chunk given as text; see <see cref="DoChunk"/>.</summary>
    public object?[] DoString(string chunk, string chunkName = "chunk", LuaTable? env = null) =>
        DoChunk(System.Text.Encoding.UTF8.GetBytes(chunk), chunkName, env);

    /// <summary>
    /// Compiles source text (never binary chunks) named "@" + chunkName, so errors read
    /// "chunkName:3: ...", runs it with <paramref name="env"/> as its _ENV (the globals when
    /// null) and returns its results. Compile and run errors throw <see cref="LuaScriptException"/>.
    /// </summary>
    public unsafe object?[] DoChunk(byte[] source, string chunkName, LuaTable? env = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        lock (SyncRoot)
        {
            EnterNative();
            try
            {
                ThrowIfDisposed();
                int top = lua_gettop(_l);
                PushHandler(_l);
                int status;
                fixed (byte* p = source)
                {
                    status = luaL_loadbufferx(_l, p, (nuint)source.Length, "@" + chunkName, "t");
                }
                if (status != LUA_OK)
                {
                    string message = ToManagedString(_l, -1) ?? "syntax error";
                    lua_settop(_l, top);
                    throw new LuaScriptException(message);
                }
                if (env is not null)
                {
                    PushOrRestore(_l, env, top);
                    lua_setupvalue(_l, -2, 1);
                }
                status = ProtectedCall(_l, 0, LUA_MULTRET, top + 1);
                if (status != LUA_OK)
                {
                    throw TakeError(_l, top);
                }
                return TakeResults(_l, top + 2, top);
            }
            finally
            {
                ExitNative();
            }
        }
    }

    /// <summary>A new empty table.</summary>
    public LuaTable NewTable()
    {
        lock (SyncRoot)
        {
            EnterNative();
            try
            {
                ThrowIfDisposed();
                lua_newtable(_l);
                return new LuaTable(this, luaL_ref(_l, LUA_REGISTRYINDEX));
            }
            finally
            {
                ExitNative();
            }
        }
    }

    /// <summary>
    /// Makes the public types of these assemblies reachable by simple name (clr.Name). On a clash
    /// of names the assembly exposed first wins. Other types stay reachable by full name.
    /// </summary>
    public void ExposeAssemblies(params Assembly[] assemblies)
    {
        ArgumentNullException.ThrowIfNull(assemblies);
        lock (SyncRoot)
        {
            _types.Expose(assemblies);
        }
    }

    /// <summary>Adds a loader consulted by every require after package.preload (first non-null wins).</summary>
    public void AddLoader(CustomLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        lock (SyncRoot)
        {
            _loaders.Add(loader);
        }
    }

    /// <summary>Releases queued references and runs an incremental collection step (2 ms budget).</summary>
    public void Tick() => Tick(DefaultTickBudget);

    /// <summary>Releases queued references and runs collection steps until the budget is spent or a cycle ends.</summary>
    public void Tick(TimeSpan budget)
    {
        lock (SyncRoot)
        {
            if (_disposed)
            {
                return;
            }
            DrainReleases();
            long start = Stopwatch.GetTimestamp();
            // A step may run scripts' __gc functions, so it counts as Lua running.
            _depth++;
            try
            {
                while (lua_gc(_l, LUA_GCSTEP, 0) == 0)
                {
                    if (Stopwatch.GetElapsedTime(start) >= budget)
                    {
                        break;
                    }
                }
            }
            finally
            {
                ExitNative();
            }
            DrainReleases();
        }
    }

    /// <summary>Closes the state (tests; the shell keeps its one state for the process).</summary>
    public void Dispose()
    {
        lock (SyncRoot)
        {
            if (_disposed)
            {
                return;
            }
            RemoveHooks();
            _disposed = true;
            _lua.Dispose();
            _handles.Clear();
        }
        lock (EnvsGate)
        {
            _envs[_envId] = null;
        }
    }

    internal bool IsDisposedUnsafe => _disposed;

    internal void ThrowIfDisposed()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
    }

    internal void Release(int reference)
    {
        if (Monitor.IsEntered(SyncRoot) || Thread.CurrentThread == _mainThread)
        {
            lock (SyncRoot)
            {
                if (!_disposed)
                {
                    luaL_unref(_l, LUA_REGISTRYINDEX, reference);
                }
            }
            return;
        }
        _releaseQueue.Enqueue(reference);
    }

    internal void QueueRelease(int reference) => _releaseQueue.Enqueue(reference);

    private void DrainReleases()
    {
        while (_releaseQueue.TryDequeue(out int r))
        {
            luaL_unref(_l, LUA_REGISTRYINDEX, r);
        }
    }

    /// <summary>Pushes the reference's value; when it was released, restores top before throwing.</summary>
    private static void PushOrRestore(IntPtr l, LuaReference reference, int top)
    {
        try
        {
            reference.Push(l);
        }
        catch
        {
            lua_settop(l, top);
            throw;
        }
    }

    /// <summary>Pushes the message handler that records the traceback.</summary>
    internal void PushHandler(IntPtr l) => lua_rawgeti(l, LUA_REGISTRYINDEX, _handlerRef);

    /// <summary>Turns the error on top of the stack into an exception and restores the stack to top.</summary>
    internal LuaScriptException TakeError(IntPtr l, int top)
    {
        string message = ErrorText(l, -1);
        string traceback = TakeTraceback(l);
        lua_settop(l, top);
        return new LuaScriptException(message, traceback);
    }

    internal string ErrorText(IntPtr l, int idx)
    {
        int t = lua_type(l, idx);
        if (t == LUA_TSTRING || t == LUA_TNUMBER)
        {
            return ToManagedString(l, idx)!;
        }
        if (t == LUA_TUSERDATA && TryGetObject(l, idx, out object? o) && o is not null)
        {
            try
            {
                return o.ToString() ?? o.GetType().Name;
            }
            catch (Exception)
            {
                return o.GetType().Name;
            }
        }
        return $"(error object is a {TypeName(t)} value)";
    }

    private string TakeTraceback(IntPtr l)
    {
        lua_rawgeti(l, LUA_REGISTRYINDEX, _tracebackBoxRef);
        lua_rawgeti(l, -1, 1);
        string traceback = ToManagedString(l, -1) ?? "";
        lua_pop(l, 1);
        lua_pushnil(l);
        lua_rawseti(l, -2, 1);
        lua_pop(l, 1);
        return traceback;
    }

    internal static string TypeName(int luaType) => luaType switch
    {
        LUA_TNONE => "no value",
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA => "userdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TUSERDATA => "userdata",
        LUA_TTHREAD => "thread",
        _ => "?",
    };

    /// <summary>Converts the values from index first to the top into an array and restores top.</summary>
    internal object?[] TakeResults(IntPtr l, int first, int top)
    {
        int last = lua_gettop(l);
        if (last < first)
        {
            lua_settop(l, top);
            return [];
        }
        var results = new object?[last - first + 1];
        for (int i = first; i <= last; i++)
        {
            results[i - first] = ToObject(l, i);
        }
        lua_settop(l, top);
        return results;
    }

    internal object?[] CallFunction(LuaFunction function, object?[]? args)
    {
        args ??= [null];
        lock (SyncRoot)
        {
            EnterNative();
            try
            {
                ThrowIfDisposed();
                IntPtr l = _l;
                int top = lua_gettop(l);
                lua_checkstack(l, args.Length + 2);
                try
                {
                    PushHandler(l);
                    function.Push(l);
                    foreach (object? a in args)
                    {
                        PushObject(l, a);
                    }
                }
                catch
                {
                    lua_settop(l, top);
                    throw;
                }
                if (ProtectedCall(l, args.Length, LUA_MULTRET, top + 1) != LUA_OK)
                {
                    throw TakeError(l, top);
                }
                return TakeResults(l, top + 2, top);
            }
            finally
            {
                ExitNative();
            }
        }
    }

    internal void CallNoArguments(LuaFunction function)
    {
        Monitor.Enter(SyncRoot);
        try
        {
            ThrowIfDisposed();
            IntPtr l = _l;
            if (_depth == 0)
            {
                // The hook path: the handler already sits in its slot; two native calls.
                function.Push(l);
                _depth = 1;
                int status = lua_pcall(l, 0, 0, HandlerSlot);
                _depth = 0;
                if (status != LUA_OK)
                {
                    throw TakeError(l, lua_gettop(l) - 1);
                }
                return;
            }
            int top = lua_gettop(l);
            lua_rawgeti(l, LUA_REGISTRYINDEX, _handlerRef);
            PushOrRestore(l, function, top);
            if (ProtectedCall(l, 0, 0, top + 1) != LUA_OK)
            {
                throw TakeError(l, top);
            }
            lua_settop(l, top);
        }
        finally
        {
            Monitor.Exit(SyncRoot);
        }
    }

    internal object? TableGet(LuaTable table, object key, Type type)
    {
        lock (SyncRoot)
        {
            EnterNative();
            try
            {
                ThrowIfDisposed();
                IntPtr l = _l;
                int top = lua_gettop(l);
                try
                {
                    PushHandler(l);
                    lua_rawgeti(l, LUA_REGISTRYINDEX, _getRef);
                    table.Push(l);
                    PushObject(l, key);
                }
                catch
                {
                    lua_settop(l, top);
                    throw;
                }
                if (ProtectedCall(l, 2, 1, top + 1) != LUA_OK)
                {
                    throw TakeError(l, top);
                }
                try
                {
                    if (type == typeof(object))
                    {
                        return ToObject(l, -1);
                    }
                    if (lua_type(l, -1) == LUA_TNIL)
                    {
                        return null;
                    }
                    if (!TryConvert(l, -1, type, out object? value))
                    {
                        throw new LuaScriptException(
                            $"table field '{key}' is a {TypeName(lua_type(l, -1))}, not a {type.Name}");
                    }
                    return value;
                }
                finally
                {
                    lua_settop(l, top);
                }
            }
            finally
            {
                ExitNative();
            }
        }
    }

    internal void TableSet(LuaTable table, object key, object? value)
    {
        lock (SyncRoot)
        {
            EnterNative();
            try
            {
                ThrowIfDisposed();
                IntPtr l = _l;
                int top = lua_gettop(l);
                try
                {
                    PushHandler(l);
                    lua_rawgeti(l, LUA_REGISTRYINDEX, _setRef);
                    table.Push(l);
                    PushObject(l, key);
                    PushObject(l, value);
                }
                catch
                {
                    lua_settop(l, top);
                    throw;
                }
                if (ProtectedCall(l, 3, 0, top + 1) != LUA_OK)
                {
                    throw TakeError(l, top);
                }
                lua_settop(l, top);
            }
            finally
            {
                ExitNative();
            }
        }
    }

    internal void SetMetaTable(LuaTable table, LuaTable? metaTable)
    {
        lock (SyncRoot)
        {
            ThrowIfDisposed();
            int top = lua_gettop(_l);
            table.Push(_l);
            if (metaTable is null)
            {
                lua_pushnil(_l);
            }
            else
            {
                PushOrRestore(_l, metaTable, top);
            }
            lua_setmetatable(_l, -2);
            lua_settop(_l, top);
        }
    }

    internal IReadOnlyList<KeyValuePair<object, object?>> TablePairs(LuaTable table)
    {
        lock (SyncRoot)
        {
            EnterNative();
            try
            {
                ThrowIfDisposed();
                int top = lua_gettop(_l);
                var pairs = new List<KeyValuePair<object, object?>>();
                table.Push(_l);
                lua_pushnil(_l);
                while (lua_next(_l, -2) != 0)
                {
                    object? key = ToObject(_l, -2);
                    if (key is not null)
                    {
                        pairs.Add(new(key, ToObject(_l, -1)));
                    }
                    lua_pop(_l, 1);
                }
                lua_settop(_l, top);
                return pairs;
            }
            finally
            {
                ExitNative();
            }
        }
    }

    internal bool RawEquals(LuaReference a, LuaReference b)
    {
        lock (SyncRoot)
        {
            if (_disposed || a.IsDisposed || b.IsDisposed)
            {
                return false;
            }
            int top = lua_gettop(_l);
            a.Push(_l);
            b.Push(_l);
            bool equal = lua_rawequal(_l, -1, -2) != 0;
            lua_settop(_l, top);
            return equal;
        }
    }

    internal IntPtr PointerOf(LuaReference r)
    {
        lock (SyncRoot)
        {
            if (_disposed || r.IsDisposed)
            {
                return IntPtr.Zero;
            }
            r.Push(_l);
            IntPtr p = lua_topointer(_l, -1);
            lua_pop(_l, 1);
            return p;
        }
    }

    /// <summary>A new coroutine whose body is the function, kept alive by a registry reference.</summary>
    internal LuaThreadReference NewThread(LuaFunction function)
    {
        lock (SyncRoot)
        {
            EnterNative();
            try
            {
                ThrowIfDisposed();
                int top = lua_gettop(_l);
                IntPtr co = lua_newthread(_l);
                PushOrRestore(_l, function, top);
                lua_xmove(_l, co, 1);
                return new LuaThreadReference(this, luaL_ref(_l, LUA_REGISTRYINDEX), co);
            }
            finally
            {
                ExitNative();
            }
        }
    }

    /// <summary>A delegate of the given delegate type that calls the Lua function.</summary>
    public Delegate CreateDelegate(Type delegateType, LuaFunction function)
    {
        ArgumentNullException.ThrowIfNull(delegateType);
        ArgumentNullException.ThrowIfNull(function);
        return DelegateFactory.Create(delegateType, function);
    }
}
