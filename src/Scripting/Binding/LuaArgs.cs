/*
 * Checks and converts single Lua stack slots for compiled accessors, and pushes their results
 * back. The readers are stricter than Lua's own coercions: they test the slot's type as well as
 * the conversion, and throw a LuaArgumentException carrying the stack index on a mismatch.
 * Primitives are read straight from the stack, while Object, Self and PushObject go through the
 * state's LuaValues. The push methods leave one value on top of the stack.
 */
using System.Runtime.CompilerServices;
using static Velmora.Scripting.Native.LuaNative;

namespace Velmora.Scripting.Binding;

/// <summary>Reads arguments and pushes results for compiled accessors; no allocation for primitives.</summary>
internal static unsafe class LuaArgs
{
    public static long Int64(IntPtr l, int idx)
    {
        int isnum;
        long v = lua_tointegerx(l, idx, &isnum);
        // Lua would convert the string "10" to a number, so the type test is what refuses it. The
        // float 3.0 passes as 3, while 3.5 clears isnum and is refused.
        if (isnum == 0 || lua_type(l, idx) != LUA_TNUMBER)
        {
            throw Bad(l, idx, "integer");
        }
        return v;
    }

    public static int Int32(IntPtr l, int idx)
    {
        long v = Int64(l, idx);
        // Checked before the cast, which would otherwise wrap silently: 2147483648 would turn into
        // -2147483648.
        if (v < int.MinValue || v > int.MaxValue)
        {
            throw new LuaArgumentException(idx, "32-bit integer", "out-of-range number");
        }
        return (int)v;
    }

    /// <summary>
    /// Both bounds are inclusive: with 0 and 255, the value 255 passes and 256 throws.
    /// </summary>
    public static long Int64InRange(IntPtr l, int idx, long min, long max)
    {
        long v = Int64(l, idx);
        if (v < min || v > max)
        {
            throw new LuaArgumentException(idx, $"integer from {min} to {max}", "out-of-range number");
        }
        return v;
    }

    public static double Double(IntPtr l, int idx)
    {
        int isnum;
        double v = lua_tonumberx(l, idx, &isnum);
        if (isnum == 0 || lua_type(l, idx) != LUA_TNUMBER)
        {
            throw Bad(l, idx, "number");
        }
        return v;
    }

    /// <summary>
    /// Narrowing rounds to the nearest float, and a magnitude beyond float's range becomes infinity
    /// rather than an error.
    /// </summary>
    public static float Single(IntPtr l, int idx) => (float)Double(l, idx);

    public static bool Boolean(IntPtr l, int idx)
    {
        int t = lua_type(l, idx);
        // Nil reads as false, but an absent argument has type LUA_TNONE and is refused. Lua's
        // truthiness is not applied, so 0 or "x" is an error too.
        if (t != LUA_TBOOLEAN && t != LUA_TNIL)
        {
            throw Bad(l, idx, "boolean");
        }
        return lua_toboolean(l, idx) != 0;
    }

    public static string? String(IntPtr l, int idx)
    {
        int t = lua_type(l, idx);
        if (t == LUA_TNIL)
        {
            return null;
        }
        // Numbers are accepted as text, as Lua's own string functions do; LuaValues.TryConvert
        // does not do this.
        if (t != LUA_TSTRING && t != LUA_TNUMBER)
        {
            throw Bad(l, idx, "string");
        }
        return ToManagedString(l, idx);
    }

    public static object? Object(LuaValues env, IntPtr l, int idx, Type type)
    {
        if (env.TryConvert(l, idx, type, out object? value))
        {
            return value;
        }
        throw new LuaArgumentException(idx, TypeDisplay(type), env.Describe(l, idx));
    }

    public static object Self(LuaValues env, IntPtr l, Type type)
    {
        // The type test is needed because a script can call a method with some other bound object
        // as self, as in a.f(b).
        if (env.TryGetSelf(l, out object? o) && type.IsInstanceOfType(o))
        {
            return o!;
        }
        throw new LuaArgumentException(1, TypeDisplay(type) + " object as self", env.Describe(l, 1));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushBoolean(IntPtr l, bool b) => lua_pushboolean(l, b ? 1 : 0);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushInt64(IntPtr l, long v) => lua_pushinteger(l, v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushDouble(IntPtr l, double v) => lua_pushnumber(l, v);

    public static void PushString(IntPtr l, string? s) => Native.LuaNative.PushString(l, s);

    public static void PushObject(LuaValues env, IntPtr l, object? o) => env.PushObject(l, o);

    private static LuaArgumentException Bad(IntPtr l, int idx, string expected) =>
        new(idx, expected, LuaEnv.TypeName(lua_type(l, idx)));

    public static string TypeDisplay(Type t)
    {
        if (t == typeof(string))
        {
            return "string";
        }
        // Must come before the IsPrimitive test, because bool is a primitive and would be shown as
        // a number.
        if (t == typeof(bool))
        {
            return "boolean";
        }
        if (t == typeof(LuaFunction) || typeof(Delegate).IsAssignableFrom(t))
        {
            return "function";
        }
        if (t == typeof(LuaTable))
        {
            return "table";
        }
        // Covers char and IntPtr as well, which cross into Lua as integers. Enums and decimal are
        // not primitives, so they show their type name.
        if (t.IsPrimitive)
        {
            return "number";
        }
        return t.Name;
    }
}
