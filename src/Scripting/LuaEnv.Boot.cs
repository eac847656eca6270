using System.Reflection;
using System.Runtime.CompilerServices;
using Velmora.Scripting.Binding;
using static Velmora.Scripting.Native.LuaNative;

namespace Velmora.Scripting;

// Making the state: the glue chunk, the clr table, the globals and the module searcher.
public sealed unsafe partial class LuaEnv
{
    private readonly List<CustomLoader> _loaders = [];
    private readonly Dictionary<(object? Target, EventInfo Event, IntPtr Function), List<Delegate>> _handlers = [];

    private int _handlerRef;
    private int _tracebackBoxRef;
    private int _getRef;
    private int _setRef;
    private int _wrapRef;
    private int _instanceMetaRef;
    private int _staticMetaRef;
    private int _typeIdsRef;
    private int _objectCacheRef;

    internal static byte[] ReadResource(string name)
    {
        using Stream stream = typeof(LuaEnv).Assembly.GetManifestResourceStream(name)
            ?? throw new InvalidOperationException($"missing embedded resource {name}");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    private unsafe void Boot()
    {
        IntPtr l = _l;
        byte[] boot = ReadResource("Velmora.Scripting.Lua.boot.lua");
        int status;
        fixed (byte* p = boot)
        {
            status = luaL_loadbufferx(l, p, (nuint)boot.Length, "=boot", "t");
        }
        if (status == LUA_OK)
        {
            lua_pushlightuserdata(l, ErrSentinel);
            status = ProtectedCall(l, 1, 1, 0);
        }
        if (status != LUA_OK)
        {
            throw new InvalidOperationException("The binding's glue chunk failed: " + ErrorText(l, -1));
        }
        int h = lua_gettop(l);
        int Field(string name)
        {
            PushString(l, name);
            lua_rawget(l, h);
            return luaL_ref(l, LUA_REGISTRYINDEX);
        }
        _handlerRef = Field("handler");
        _tracebackBoxRef = Field("box");
        _getRef = Field("get");
        _setRef = Field("set");
        _wrapRef = Field("wrap");
        _instanceMetaRef = Field("instance_meta");
        _staticMetaRef = Field("static_meta");
        int clrMetaRef = Field("clr_meta");
        int searcherRef = Field("install_searcher");

        _typeIdsRef = NewRef(l);
        lua_newtable(l);
        lua_newtable(l);
        PushString(l, "v");
        RawSetField(l, lua_absindex(l, -2), "__mode");
        lua_setmetatable(l, -2);
        _objectCacheRef = luaL_ref(l, LUA_REGISTRYINDEX);

        // clr: type lookup plus a few functions of its own.
        lua_newtable(l);
        int clr = lua_gettop(l);
        PushClosure(l, ClrFunctions.IsNullPtr);
        RawSetField(l, clr, "isnull");
        PushClosure(l, ClrFunctions.GenericPtr);
        WrapTop(l, -1);
        RawSetField(l, clr, "generic");
        lua_rawgeti(l, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        int globals = lua_gettop(l);
        lua_pushvalue(l, clr);
        RawSetField(l, globals, "clr");
        PushClosure(l, ClrFunctions.HotfixPtr);
        WrapTop(l, -1);
        RawSetField(l, globals, "hotfix");
        PushClosure(l, ClrFunctions.OpenPrivatePtr);
        WrapTop(l, 1);
        RawSetField(l, globals, "open_private");
        lua_pushvalue(l, clr);
        PushClosure(l, ClrFunctions.FindTypePtr);
        CallBootFunction(l, clrMetaRef, 2);
        PushClosure(l, ClrFunctions.SearcherPtr);
        CallBootFunction(l, searcherRef, 1);

        lua_pushvalue(l, globals);
        Global = new LuaTable(this, luaL_ref(l, LUA_REGISTRYINDEX));
        luaL_unref(l, LUA_REGISTRYINDEX, clrMetaRef);
        luaL_unref(l, LUA_REGISTRYINDEX, searcherRef);
        lua_settop(l, 0);
        PushHandler(l);
    }

    /// <summary>package.searchers[2]: (name) → chunk, name | ERR, message.</summary>
    internal unsafe int Search(IntPtr l)
    {
        string name = ToManagedString(l, 1) ?? "";
        if (_loaders.Count == 0)
        {
            PushString(l, "\n\tno custom loader added");
            return 1;
        }
        foreach (CustomLoader loader in _loaders)
        {
            string path = name;
            byte[]? source;
            try
            {
                source = loader(ref path);
            }
            catch (Exception e)
            {
                return ClrFunctions.Fail(l, ClrFunctions.SafeMessage(e));
            }
            if (source is null)
            {
                continue;
            }
            int status;
            fixed (byte* p = source)
            {
                status = luaL_loadbufferx(l, p, (nuint)source.Length, "@" + path, "t");
            }
            if (status != LUA_OK)
            {
                string message = ErrorText(l, -1);
                lua_pop(l, 1);
                return ClrFunctions.Fail(l, $"error loading module '{name}': {message}");
            }
            PushString(l, path);
            return 2;
        }
        return ClrFunctions.Fail(l, $"module '{name}' not found by the custom loader");
    }

    internal void RememberHandler(object? target, EventInfo eventInfo, LuaFunction function, Delegate handler)
    {
        lock (SyncRoot)
        {
            var key = (target, eventInfo, PointerOf(function));
            if (!_handlers.TryGetValue(key, out List<Delegate>? list))
            {
                _handlers[key] = list = [];
            }
            list.Add(handler);
        }
    }

    internal Delegate? ForgetHandler(object? target, EventInfo eventInfo, LuaFunction function)
    {
        lock (SyncRoot)
        {
            var key = (target, eventInfo, PointerOf(function));
            if (!_handlers.TryGetValue(key, out List<Delegate>? list) || list.Count == 0)
            {
                return null;
            }
            Delegate handler = list[^1];
            list.RemoveAt(list.Count - 1);
            if (list.Count == 0)
            {
                _handlers.Remove(key);
            }
            return handler;
        }
    }
}
