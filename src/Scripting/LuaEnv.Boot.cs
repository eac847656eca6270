/*
 * Builds the script side of a new state, run by the constructor under SyncRoot. The embedded glue
 * chunk returns a table whose functions and metatables are parked in the registry; the managed
 * parts are built on them, then the clr table and the globals are filled with C# closures. Order
 * matters: Types must exist before any closure is wrapped, and the stack must end with the message
 * handler alone in slot 1.
 */
using Velmora.Scripting.Binding;
using static Velmora.Scripting.Native.LuaNative;

namespace Velmora.Scripting;

// Making the state: the glue chunk, the clr table, the globals, the parts that own the binding's
// state and the module searcher.
public sealed unsafe partial class LuaEnv
{
    /// <summary>
    /// Registry references rather than stack slots: they keep the glue's values from being
    /// collected, and other methods fetch them with lua_rawgeti.
    /// </summary>
    private int _handlerRef;
    private int _tracebackBoxRef;
    private int _getRef;
    private int _setRef;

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
            // No message handler yet, since it comes out of this very chunk; a failure here has
            // error text but no traceback.
            status = ProtectedCall(l, 1, 1, 0);
        }
        if (status != LUA_OK)
        {
            throw new InvalidOperationException("The binding's glue chunk failed: " + ErrorText(l, -1));
        }
        int h = lua_gettop(l);
        // Leaves the stack as it found it: rawget replaces the key with the value and luaL_ref
        // pops that, so h stays valid between calls.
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
        Types = new TypeBinder(this, l, Field("wrap"), Field("instance_meta"), Field("static_meta"));
        Values = new LuaValues(this, l);
        Hooks = new HotPatchRegistry(this);
        Events = new EventHandlerRegistry(this);
        Modules = new ModuleSearcher(this);
        int clrMetaRef = Field("clr_meta");
        int searcherRef = Field("install_searcher");

        // clr: type lookup plus a few functions of its own.
        lua_newtable(l);
        int clr = lua_gettop(l);
        PushClosure(l, ClrFunctions.IsNullPtr);
        LuaTables.RawSetField(l, clr, "isnull");
        PushClosure(l, ClrFunctions.GenericPtr);
        Types.WrapTop(l, -1);
        LuaTables.RawSetField(l, clr, "generic");
        PushClosure(l, ClrFunctions.TypeOfPtr);
        Types.WrapTop(l, 1);
        LuaTables.RawSetField(l, clr, "typeof");
        lua_rawgeti(l, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        int globals = lua_gettop(l);
        lua_pushvalue(l, clr);
        LuaTables.RawSetField(l, globals, "clr");
        PushClosure(l, ClrFunctions.HotfixPtr);
        Types.WrapTop(l, -1);
        LuaTables.RawSetField(l, globals, "hotfix");
        PushClosure(l, ClrFunctions.OpenPrivatePtr);
        Types.WrapTop(l, 1);
        LuaTables.RawSetField(l, globals, "open_private");
        lua_pushvalue(l, clr);
        PushClosure(l, ClrFunctions.FindTypePtr);
        Types.CallBootFunction(l, clrMetaRef, 2);
        PushClosure(l, ClrFunctions.SearcherPtr);
        Types.CallBootFunction(l, searcherRef, 1);

        // luaL_ref pops its operand, so it is given a copy.
        lua_pushvalue(l, globals);
        Global = new LuaTable(this, luaL_ref(l, LUA_REGISTRYINDEX));
        luaL_unref(l, LUA_REGISTRYINDEX, clrMetaRef);
        luaL_unref(l, LUA_REGISTRYINDEX, searcherRef);
        // Emptying the stack first makes the handler land at index 1, which is HandlerSlot.
        lua_settop(l, 0);
        PushHandler(l);
    }
}
