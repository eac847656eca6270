using static Velmora.Scripting.Native.LuaNative;

namespace Velmora.Scripting.Binding;

/// <summary>Raw table writes the binding uses while it builds its tables (no metamethods run).</summary>
internal static class LuaTables
{
    /// <summary>A new empty table, held by a registry reference.</summary>
    public static int NewRef(IntPtr l)
    {
        lua_newtable(l);
        return luaL_ref(l, LUA_REGISTRYINDEX);
    }

    /// <summary>table[key] = the value on top, which is popped; the table at an absolute index.</summary>
    public static void RawSetField(IntPtr l, int table, string key)
    {
        PushString(l, key);
        lua_rotate(l, -2, 1);
        lua_rawset(l, table);
    }

    /// <summary>The referenced table's [key] = the value on top, which stays on top.</summary>
    public static void RawSetInRef(IntPtr l, int tableRef, string key)
    {
        lua_rawgeti(l, LUA_REGISTRYINDEX, tableRef);
        PushString(l, key);
        lua_pushvalue(l, -3);
        lua_rawset(l, -3);
        lua_pop(l, 1);
    }

    /// <summary>table[key] = the value on top, which stays on top.</summary>
    public static void RawSetTop(IntPtr l, int table, string key)
    {
        PushString(l, key);
        lua_pushvalue(l, -2);
        lua_rawset(l, table);
    }
}
