using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;
using Velmora.Scripting.Binding;
using static Velmora.Scripting.Native.LuaNative;

namespace Velmora.Scripting;

/// <summary>
/// The one Lua state of the process (Lua 5.4 through KeraLua's native library), with the
/// <c>clr</c> table, the hot-patch globals and the custom module searcher installed: the
/// facade the shell uses. It owns the native state, the lock, the entries from C# into Lua
/// (<see cref="LuaEntry"/>) and the release queue; value conversion, member resolution, the
/// hot-patch hooks, event listeners and module loaders are types of their own that it holds.
/// Every entry from C# into Lua takes <see cref="SyncRoot"/> (a re-entrant lock).
/// </summary>
public sealed unsafe partial class LuaEnv : IDisposable
{
    /// <summary>
    /// Time budget of the collection steps <see cref="Tick()"/> runs for a heap that stopped
    /// growing: with the small steps the state is set to, such a tick ends within about half a millisecond.
    /// </summary>
    public static readonly TimeSpan DefaultTickBudget = TimeSpan.FromMilliseconds(0.3);

    private static readonly object EnvsGate = new();
    private static LuaEnv?[] _envs = new LuaEnv?[4];

    private readonly KeraLua.Lua _lua;
    private readonly IntPtr _l;
    private readonly int _envId;
    private readonly Thread _mainThread;
    private readonly ConcurrentQueue<int> _releaseQueue = new();

    // The heap's size in KB after the last periodic tick: a larger one now means scripts allocate.
    private int _heapAtLastTick;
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

    /// <summary>The re-entrant lock taken by every entry from C# into Lua (a Lock: cheaper to take than a Monitor).</summary>
    public Lock SyncRoot { get; } = new();

    /// <summary>The raw state pointer (for the binding and for benchmarks; hold the lock).</summary>
    public IntPtr Handle => _l;

    /// <summary>The Lua global table.</summary>
    public LuaTable Global { get; private set; } = null!;

    /// <summary>Number of C# objects currently held by Lua userdata.</summary>
    public int HeldObjectCount
    {
        get
        {
            lock (SyncRoot)
            {
                return Values.HeldObjectCount;
            }
        }
    }

    /// <summary>Value conversion and the objects userdata stand for.</summary>
    internal LuaValues Values { get; private set; } = null!;

    /// <summary>Type tables, metatables and members resolved on first use.</summary>
    internal TypeBinder Types { get; private set; } = null!;

    /// <summary>The hot-patch hooks this state installed.</summary>
    internal HotPatchRegistry Hooks { get; private set; } = null!;

    /// <summary>The delegates made for Lua listeners of C# events.</summary>
    internal EventHandlerRegistry Events { get; private set; } = null!;

    /// <summary>The custom module loaders.</summary>
    internal ModuleSearcher Modules { get; private set; } = null!;

    /// <summary>The first result of a failed C function (a light userdata no script can make).</summary>
    internal static readonly IntPtr ErrSentinel = 0x7E1E_C0DE;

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
    /// Counts an entry as Lua running (see <see cref="LuaEntry"/>); true when nothing else ran,
    /// so the handler's fixed slot is the one to use. The caller holds the lock.
    /// </summary>
    internal bool BeginEntry() => _depth++ == 0;

    /// <summary>Ends what <see cref="BeginEntry"/> began.</summary>
    internal void EndEntry() => _depth--;

    /// <summary>
    /// lua_pcall for the binding's own calls made while it already runs inside an entry or
    /// while the state boots (metatable builders, the glue chunk); counted like an entry.
    /// </summary>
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

    /// <summary>Pushes a C function whose upvalue 1 packs this state's id and the extra index (see <see cref="FromState(IntPtr, out int)"/>).</summary>
    internal void PushClosure(IntPtr l, delegate* unmanaged[Cdecl]<IntPtr, int> function, int extra = 0)
    {
        lua_pushinteger(l, ((long)_envId << 32) | (uint)extra);
        lua_pushcclosure(l, function, 1);
    }

    /// <summary>True when scripts may reach the non-public members of the type.</summary>
    public bool IsPrivateOpen(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        lock (SyncRoot)
        {
            return Types.IsPrivateOpen(type);
        }
    }

    /// <summary>Opens the type's non-public fields, properties and methods to scripts.</summary>
    public void OpenPrivate(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        lock (SyncRoot)
        {
            Types.OpenPrivate(type);
        }
    }

    /// <summary>
    /// Installs (function not null) or removes (null) the hook of one method of a class, and
    /// opens the class's private members to scripts.
    /// </summary>
    public void SetHook(Type type, string method, LuaFunction? function) => Hooks.SetHook(type, method, function);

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
        using LuaEntry entry = LuaEntry.Enter(this);
        IntPtr l = entry.L;
        int status;
        fixed (byte* p = source)
        {
            status = luaL_loadbufferx(l, p, (nuint)source.Length, "@" + chunkName, "t");
        }
        if (status != LUA_OK)
        {
            throw new LuaScriptException(ToManagedString(l, -1) ?? "syntax error");
        }
        if (env is not null)
        {
            env.Push(l);
            lua_setupvalue(l, -2, 1);
        }
        entry.Call(0, LUA_MULTRET);
        return entry.TakeResults();
    }

    /// <summary>A new empty table.</summary>
    public LuaTable NewTable()
    {
        using LuaEntry entry = LuaEntry.Enter(this);
        lua_newtable(entry.L);
        return new LuaTable(this, luaL_ref(entry.L, LUA_REGISTRYINDEX));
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
            Types.Expose(assemblies);
        }
    }

    /// <summary>Adds a loader consulted by every require after package.preload (first non-null wins).</summary>
    public void AddLoader(CustomLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        lock (SyncRoot)
        {
            Modules.Add(loader);
        }
    }

    /// <summary>
    /// The periodic tick: releases queued references and keeps the collector going. While scripts
    /// allocate, their allocations drive the collector's own small steps, and the tick lends it only
    /// the work of 1 KB more (a step of microseconds: no hitch once a second). When the heap has not
    /// grown since the last tick, it runs steps for up to <see cref="DefaultTickBudget"/>, so the
    /// garbage idle scripts leave behind, and the C# objects it holds, is still collected.
    /// </summary>
    public void Tick()
    {
        if (!LuaEntry.TryEnter(this, out LuaEntry entry))
        {
            return;
        }
        // A step may run scripts' __gc functions: the entry counts them as Lua running.
        using (entry)
        {
            DrainReleases();
            int heapKilobytes = lua_gc(entry.L, LUA_GCCOUNT, 0);
            if (heapKilobytes > _heapAtLastTick)
            {
                lua_gc(entry.L, LUA_GCSTEP, 1);
            }
            else
            {
                Step(entry, DefaultTickBudget);
            }
            _heapAtLastTick = lua_gc(entry.L, LUA_GCCOUNT, 0);
            DrainReleases();
        }
    }

    /// <summary>Releases queued references and runs collection steps until the budget is spent or a cycle ends.</summary>
    public void Tick(TimeSpan budget)
    {
        if (!LuaEntry.TryEnter(this, out LuaEntry entry))
        {
            return;
        }
        // A step may run scripts' __gc functions: the entry counts them as Lua running.
        using (entry)
        {
            DrainReleases();
            Step(entry, budget);
            DrainReleases();
        }
    }

    private static void Step(in LuaEntry entry, TimeSpan budget)
    {
        long start = Stopwatch.GetTimestamp();
        while (lua_gc(entry.L, LUA_GCSTEP, 0) == 0)
        {
            if (Stopwatch.GetElapsedTime(start) >= budget)
            {
                break;
            }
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
            Hooks.RemoveAll();
            _disposed = true;
            _lua.Dispose();
            Values.Clear();
        }
        lock (EnvsGate)
        {
            _envs[_envId] = null;
        }
    }

    internal bool IsDisposedUnsafe => _disposed;

    internal void Release(int reference)
    {
        if (SyncRoot.IsHeldByCurrentThread || Thread.CurrentThread == _mainThread)
        {
            if (LuaEntry.TryEnter(this, out LuaEntry entry))
            {
                using (entry)
                {
                    luaL_unref(entry.L, LUA_REGISTRYINDEX, reference);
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
        if (t == LUA_TUSERDATA && Values.TryGetObject(l, idx, out object? o) && o is not null)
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

    internal object?[] CallFunction(LuaFunction function, object?[]? args)
    {
        args ??= [null];
        using LuaEntry entry = LuaEntry.Enter(this);
        entry.Reserve(args.Length + 2);
        function.Push(entry.L);
        foreach (object? a in args)
        {
            Values.PushObject(entry.L, a);
        }
        entry.Call(args.Length, LUA_MULTRET);
        return entry.TakeResults();
    }

    /// <summary>The hook path: no arguments, no results, no allocation.</summary>
    internal void CallNoArguments(LuaFunction function)
    {
        using LuaEntry entry = LuaEntry.Enter(this);
        function.Push(entry.L);
        entry.Call(0, 0);
    }

    internal object? TableGet(LuaTable table, object key, Type type)
    {
        using LuaEntry entry = LuaEntry.Enter(this);
        IntPtr l = entry.L;
        lua_rawgeti(l, LUA_REGISTRYINDEX, _getRef);
        table.Push(l);
        Values.PushObject(l, key);
        entry.Call(2, 1);
        if (type == typeof(object))
        {
            return Values.ToObject(l, -1);
        }
        if (lua_type(l, -1) == LUA_TNIL)
        {
            return null;
        }
        if (!Values.TryConvert(l, -1, type, out object? value))
        {
            throw new LuaScriptException(
                $"table field '{key}' is a {TypeName(lua_type(l, -1))}, not a {type.Name}");
        }
        return value;
    }

    internal void TableSet(LuaTable table, object key, object? value)
    {
        using LuaEntry entry = LuaEntry.Enter(this);
        IntPtr l = entry.L;
        lua_rawgeti(l, LUA_REGISTRYINDEX, _setRef);
        table.Push(l);
        Values.PushObject(l, key);
        Values.PushObject(l, value);
        entry.Call(3, 0);
    }

    internal void SetMetaTable(LuaTable table, LuaTable? metaTable)
    {
        using LuaEntry entry = LuaEntry.Enter(this);
        table.Push(entry.L);
        if (metaTable is null)
        {
            lua_pushnil(entry.L);
        }
        else
        {
            metaTable.Push(entry.L);
        }
        lua_setmetatable(entry.L, -2);
    }

    internal IReadOnlyList<KeyValuePair<object, object?>> TablePairs(LuaTable table)
    {
        using LuaEntry entry = LuaEntry.Enter(this);
        IntPtr l = entry.L;
        var pairs = new List<KeyValuePair<object, object?>>();
        table.Push(l);
        lua_pushnil(l);
        while (lua_next(l, -2) != 0)
        {
            object? key = Values.ToObject(l, -2);
            if (key is not null)
            {
                pairs.Add(new(key, Values.ToObject(l, -1)));
            }
            lua_pop(l, 1);
        }
        return pairs;
    }

    internal bool RawEquals(LuaReference a, LuaReference b)
    {
        if (a.IsDisposed || b.IsDisposed || !LuaEntry.TryEnter(this, out LuaEntry entry))
        {
            return false;
        }
        using (entry)
        {
            a.Push(entry.L);
            b.Push(entry.L);
            return lua_rawequal(entry.L, -1, -2) != 0;
        }
    }

    internal IntPtr PointerOf(LuaReference r)
    {
        if (r.IsDisposed || !LuaEntry.TryEnter(this, out LuaEntry entry))
        {
            return IntPtr.Zero;
        }
        using (entry)
        {
            r.Push(entry.L);
            return lua_topointer(entry.L, -1);
        }
    }

    /// <summary>A new coroutine whose body is the function, kept alive by a registry reference.</summary>
    internal LuaThreadReference NewThread(LuaFunction function)
    {
        using LuaEntry entry = LuaEntry.Enter(this);
        IntPtr co = lua_newthread(entry.L);
        function.Push(entry.L);
        lua_xmove(entry.L, co, 1);
        return new LuaThreadReference(this, luaL_ref(entry.L, LUA_REGISTRYINDEX), co);
    }

    /// <summary>A delegate of the given delegate type that calls the Lua function.</summary>
    public Delegate CreateDelegate(Type delegateType, LuaFunction function)
    {
        ArgumentNullException.ThrowIfNull(delegateType);
        ArgumentNullException.ThrowIfNull(function);
        return DelegateFactory.Create(delegateType, function);
    }
}
