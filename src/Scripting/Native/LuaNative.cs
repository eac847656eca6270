/*
 * Gives the scripting layer its raw entry points into Lua: constants and imports mirror the C API,
 * and a few managed helpers stand in for C macros or carry text across the border. Values travel
 * over the Lua stack of the state passed as l, so callers must balance pushes and pops and keep
 * enough slots free. The class holds no state of its own. Text goes in through PushString and
 * comes out through ToManagedString, both converting between UTF-16 and UTF-8.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Velmora.Scripting.Native;

/// <summary>
/// Direct imports of the Lua 5.4 C API from the native library that ships with KeraLua.
/// NOTE: only calls that never allocate, never run metamethods and never call back into
/// managed code carry <see cref="SuppressGCTransitionAttribute"/>; anything that may run a
/// collection (and with it a __gc that enters managed code) keeps the normal transition.
/// Nothing here raises a Lua error from managed code: lua_error is deliberately absent.
/// </summary>
internal static unsafe partial class LuaNative
{
    private const string Library = "lua54";

    public const int LUA_OK = 0;
    public const int LUA_YIELD = 1;
    public const int LUA_ERRRUN = 2;
    public const int LUA_MULTRET = -1;
    /// <summary>
    /// Free slots Lua guarantees on entry to a C function. Pushes don't grow the stack, so code
    /// that needs more must call lua_checkstack first.
    /// </summary>
    public const int LUA_MINSTACK = 20;
    /// <summary>
    /// A pseudo-index, not a stack slot: it lies below any valid negative stack index and addresses
    /// the registry table.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -1000000 - 1000;
    public const int LUA_RIDX_GLOBALS = 2;
    /// <summary>
    /// Neither this nor LUA_REFNIL names a registry slot; luaL_unref ignores negative references,
    /// so releasing either does nothing.
    /// </summary>
    public const int LUA_NOREF = -2;
    public const int LUA_REFNIL = -1;

    /// <summary>
    /// Type of an index that holds no value, as opposed to LUA_TNIL, where a slot exists and
    /// contains nil.
    /// </summary>
    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    public const int LUA_GCCOLLECT = 2;
    public const int LUA_GCCOUNT = 3;
    public const int LUA_GCSTEP = 5;

    /// <summary>
    /// Upvalues sit just below the registry index and count from 1: UpValueIndex(1) is -1001000 - 1
    /// = -1001001.
    /// </summary>
    public static int UpValueIndex(int i) => LUA_REGISTRYINDEX - i;

    [LibraryImport(Library)]
    public static partial IntPtr luaL_newstate();

    [LibraryImport(Library)]
    public static partial void luaL_openlibs(IntPtr l);

    /// <summary>
    /// Runs the remaining __gc finalizers before freeing the state, so managed callbacks they reach
    /// must still be alive during this call.
    /// </summary>
    [LibraryImport(Library)]
    public static partial void lua_close(IntPtr l);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial int lua_gettop(IntPtr l);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial void lua_settop(IntPtr l, int idx);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial void lua_pushvalue(IntPtr l, int idx);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial void lua_rotate(IntPtr l, int idx, int n);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial int lua_absindex(IntPtr l, int idx);

    /// <summary>
    /// Returns 0 when the stack can't grow by n slots; nothing may be pushed on the strength of the
    /// request then.
    /// </summary>
    [LibraryImport(Library)]
    public static partial int lua_checkstack(IntPtr l, int n);

    [LibraryImport(Library)]
    public static partial void lua_xmove(IntPtr from, IntPtr to, int n);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial int lua_type(IntPtr l, int idx);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial int lua_isinteger(IntPtr l, int idx);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial double lua_tonumberx(IntPtr l, int idx, int* isnum);

    /// <summary>
    /// Returns 0 for a value that has no integer form, the same as for a real 0; only isnum tells
    /// them apart.
    /// </summary>
    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial long lua_tointegerx(IntPtr l, int idx, int* isnum);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial int lua_toboolean(IntPtr l, int idx);

    // May convert a number in place (allocates a string): normal transition.
    [LibraryImport(Library)]
    public static partial byte* lua_tolstring(IntPtr l, int idx, nuint* len);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial nuint lua_rawlen(IntPtr l, int idx);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial void* lua_touserdata(IntPtr l, int idx);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial IntPtr lua_tothread(IntPtr l, int idx);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial IntPtr lua_topointer(IntPtr l, int idx);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial int lua_rawequal(IntPtr l, int idx1, int idx2);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial void lua_pushnil(IntPtr l);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial void lua_pushnumber(IntPtr l, double n);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial void lua_pushinteger(IntPtr l, long n);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial void lua_pushboolean(IntPtr l, int b);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial void lua_pushlightuserdata(IntPtr l, IntPtr p);

    [LibraryImport(Library)]
    public static partial byte* lua_pushlstring(IntPtr l, byte* s, nuint len);

    /// <summary>
    /// Pops n upvalues into the new closure. Lua keeps only the raw function pointer, so its target
    /// must stay valid as long as the closure can be called.
    /// </summary>
    [LibraryImport(Library)]
    public static partial void lua_pushcclosure(IntPtr l, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);

    [LibraryImport(Library)]
    public static partial int lua_pushthread(IntPtr l);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial int lua_rawget(IntPtr l, int idx);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial int lua_rawgeti(IntPtr l, int idx, long n);

    [LibraryImport(Library)]
    public static partial void lua_createtable(IntPtr l, int narr, int nrec);

    [LibraryImport(Library)]
    public static partial void* lua_newuserdatauv(IntPtr l, nuint size, int nuvalue);

    /// <summary>
    /// Returns 0 and pushes nothing when the value has no metatable, so pop only after a nonzero
    /// result.
    /// </summary>
    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial int lua_getmetatable(IntPtr l, int idx);

    // Raw sets may grow a table (allocation): normal transition.
    [LibraryImport(Library)]
    public static partial void lua_rawset(IntPtr l, int idx);

    [LibraryImport(Library)]
    public static partial void lua_rawseti(IntPtr l, int idx, long n);

    [LibraryImport(Library)]
    public static partial int lua_setmetatable(IntPtr l, int idx);

    [LibraryImport(Library)]
    public static partial int lua_pcallk(IntPtr l, int nargs, int nresults, int errfunc, IntPtr ctx, IntPtr k);

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int luaL_loadbufferx(IntPtr l, byte* buff, nuint sz, string name, string mode);

    /// <summary>
    /// Returns LUA_YIELD when the coroutine suspends and LUA_OK when it finishes, with nres values
    /// on top of its stack; any other status leaves the error object there.
    /// </summary>
    [LibraryImport(Library)]
    public static partial int lua_resume(IntPtr l, IntPtr from, int narg, int* nres);

    [LibraryImport(Library)]
    public static partial int lua_closethread(IntPtr l, IntPtr from);

    /// <summary>
    /// Pushes the new thread as well as returning it. The pointer alone doesn't keep it from
    /// collection: it must stay on a stack or be referenced, as LuaThreadReference does.
    /// </summary>
    [LibraryImport(Library)]
    public static partial IntPtr lua_newthread(IntPtr l);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial int lua_status(IntPtr l);

    /// <summary>
    /// Pops the top value and stores it in table t under a fresh integer key; a nil gets LUA_REFNIL
    /// instead.
    /// </summary>
    [LibraryImport(Library)]
    public static partial int luaL_ref(IntPtr l, int t);

    [LibraryImport(Library)]
    public static partial void luaL_unref(IntPtr l, int t, int r);

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    public static partial void luaL_traceback(IntPtr l, IntPtr l1, string? msg, int level);

    /// <summary>
    /// Returns the upvalue's name as a raw pointer because Lua owns that memory. Zero means there
    /// is no such upvalue, and the value is then left on the stack.
    /// </summary>
    [LibraryImport(Library)]
    public static partial IntPtr lua_setupvalue(IntPtr l, int funcindex, int n);

    [LibraryImport(Library)]
    public static partial int lua_gc(IntPtr l, int what, int data);

    /// <summary>
    /// Pops a key and pushes the next key and value; at the end it returns 0 and pushes nothing.
    /// Start with nil as the key.
    /// </summary>
    [LibraryImport(Library)]
    public static partial int lua_next(IntPtr l, int idx);

    /// <summary>
    /// A negative top counts from the end: n = 1 gives lua_settop(-2), which drops one value, and n
    /// = 0 gives -1, which changes nothing.
    /// </summary>
    public static void lua_pop(IntPtr l, int n) => lua_settop(l, -n - 1);

    /// <summary>
    /// Passes no continuation, so the called function can't yield across this call. On failure the
    /// function and its arguments are replaced by a single error object.
    /// </summary>
    public static int lua_pcall(IntPtr l, int nargs, int nresults, int errfunc) =>
        lua_pcallk(l, nargs, nresults, errfunc, IntPtr.Zero, IntPtr.Zero);

    public static void lua_newtable(IntPtr l) => lua_createtable(l, 0, 0);

    /// <summary>Pushes a managed string as UTF-8 without a managed allocation for short texts.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushString(IntPtr l, string? s)
    {
        if (s is null)
        {
            lua_pushnil(l);
            return;
        }
        PushString(l, s.AsSpan());
    }

    public static void PushString(IntPtr l, ReadOnlySpan<char> s)
    {
        const int StackLimit = 256;
        // The worst case is 3 * (length + 1) bytes: 84 chars give 255 and use the stack buffer, 85
        // give 258 and rent an array.
        int max = System.Text.Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= StackLimit)
        {
            byte* buffer = stackalloc byte[StackLimit];
            int n = System.Text.Encoding.UTF8.GetBytes(s, new Span<byte>(buffer, StackLimit));
            // Lua copies the bytes, so the buffer may go away as soon as this returns.
            lua_pushlstring(l, buffer, (nuint)n);
            return;
        }
        byte[] rented = System.Buffers.ArrayPool<byte>.Shared.Rent(max);
        try
        {
            int n = System.Text.Encoding.UTF8.GetBytes(s, rented);
            fixed (byte* p = rented)
            {
                lua_pushlstring(l, p, (nuint)n);
            }
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>The string at idx (strings and numbers), or null for any other value.</summary>
    public static string? ToManagedString(IntPtr l, int idx)
    {
        int t = lua_type(l, idx);
        if (t != LUA_TSTRING && t != LUA_TNUMBER)
        {
            return null;
        }
        nuint len;
        // Turns a number into a string in its own slot. On a key being walked with lua_next this
        // would break the traversal, so pass a copy of the key.
        byte* p = lua_tolstring(l, idx, &len);
        // Copies the text, so the result outlives the Lua value. Bytes that aren't valid UTF-8
        // become replacement characters, and a length beyond int throws OverflowException.
        return p == null ? null : System.Text.Encoding.UTF8.GetString(p, checked((int)len));
    }
}
