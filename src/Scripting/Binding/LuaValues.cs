/*
 * Moves values both ways across one Lua state's stack and keeps C# objects reachable while
 * userdata stand for them. PushValue and PushObject send simple values as Lua primitives; what
 * remains goes to PushUserData, which stores an integer handle in the userdata and the object in
 * _handles. In the other direction ToObject picks a natural C# type, TryConvert aims at a given
 * type, and MatchScore rates a fit without converting. Functions and tables become registry
 * references that the receiver must dispose. The magic number, the handle table and the weak cache
 * have to stay in step, so userdata are made and released here.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Velmora.Scripting.Native.LuaNative;

namespace Velmora.Scripting.Binding;

/// <summary>
/// Conversions between Lua values and C# values for one state, and the C# objects that Lua
/// userdata stand for (docs/scripting.md lists the conversions). Used under the state's lock.
/// </summary>
internal sealed unsafe class LuaValues
{
    /// <summary>
    /// Written into each userdata made here and compared before its Handle is used; changing or
    /// clearing it makes the userdata unrecognisable to the readers below.
    /// </summary>
    private const int UserDataMagic = 0x564C4D41;

    private readonly LuaEnv _env;
    /// <summary>
    /// Maps objects to handles and back. Its entries are strong from Lua's side of the bargain: the
    /// object is looked up here because the userdata itself carries just a number.
    /// </summary>
    private readonly ObjectHandles _handles = new();

    // A weak-valued table from handle to userdata, so one object keeps one userdata while Lua holds it.
    private readonly int _objectCacheRef;

    /// <summary>Makes the userdata cache in the booting state.</summary>
    public LuaValues(LuaEnv env, IntPtr l)
    {
        _env = env;
        // The first table is the cache and the second its metatable. With __mode set to "v" the
        // cache does not itself keep a userdata alive, so Lua can still collect it.
        lua_newtable(l);
        lua_newtable(l);
        PushString(l, "v");
        // The index is made absolute because RawSetField pushes the key before it writes, which
        // would shift a relative index.
        LuaTables.RawSetField(l, lua_absindex(l, -2), "__mode");
        lua_setmetatable(l, -2);
        _objectCacheRef = luaL_ref(l, LUA_REGISTRYINDEX);
    }

    /// <summary>Number of C# objects currently held by Lua userdata.</summary>
    public int HeldObjectCount => _handles.Count;

    /// <summary>Forgets every object (the state is closing).</summary>
    public void Clear() => _handles.Clear();

    /// <summary>
    /// The unmanaged content of a userdata block. It holds a number instead of a reference, since
    /// the garbage collector does not look into Lua's memory; the sequential layout keeps its size
    /// and offsets fixed for the pointer casts.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct UserDataBody
    {
        public int Magic;
        public int Handle;
    }

    /// <summary>Pushes any C# value with the conversions of docs/scripting.md.</summary>
    public void PushObject(IntPtr l, object? value)
    {
        switch (value)
        {
            case null:
                lua_pushnil(l);
                return;
            case string s:
                PushString(l, s);
                return;
            case bool b:
                lua_pushboolean(l, b ? 1 : 0);
                return;
            case int i:
                lua_pushinteger(l, i);
                return;
            case long n:
                lua_pushinteger(l, n);
                return;
            case double d:
                lua_pushnumber(l, d);
                return;
            case float f:
                lua_pushnumber(l, f);
                return;
            case LuaReference r:
                // A reference is an index into its own state's registry, so in another state it
                // would name an unrelated value or none.
                if (r.Env != _env)
                {
                    throw new InvalidOperationException("A Lua reference of another state was passed.");
                }
                r.Push(l);
                return;
            case Type t:
                // A Type goes out as its type table; PushTypeObject is the way to push the Type
                // object itself.
                _env.Types.PushType(l, t);
                return;
            // A boxed enum does not match the int or long cases above, so it needs its own case to
            // be sent as its number.
            case Enum e:
                lua_pushinteger(l, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case short or byte or sbyte or ushort or uint or char:
                lua_pushinteger(l, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case ulong u:
                // Keeps the 64 bits and lets the sign change: ulong.MaxValue arrives in Lua as -1,
                // and TryConvertNumber turns -1 back into ulong.MaxValue.
                lua_pushinteger(l, unchecked((long)u));
                return;
            case decimal m:
                // Lua has no decimal type, so digits beyond double's precision of roughly 15 to 17
                // are lost.
                lua_pushnumber(l, (double)m);
                return;
            case IntPtr p:
                lua_pushinteger(l, p);
                return;
        }
        PushUserData(l, value);
    }

    /// <summary>Pushes a value whose static type is known, without boxing the common shapes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void PushValue<T>(IntPtr l, T value)
    {
        // For value types the runtime compiles this method separately per T and resolves these
        // typeof tests at that time, so the casts through object need no real boxing. Other value
        // types, such as short, reach PushObject and are boxed.
        if (typeof(T) == typeof(int))
        {
            lua_pushinteger(l, (int)(object)value!);
        }
        else if (typeof(T) == typeof(long))
        {
            lua_pushinteger(l, (long)(object)value!);
        }
        else if (typeof(T) == typeof(bool))
        {
            lua_pushboolean(l, (bool)(object)value! ? 1 : 0);
        }
        else if (typeof(T) == typeof(float))
        {
            lua_pushnumber(l, (float)(object)value!);
        }
        else if (typeof(T) == typeof(double))
        {
            lua_pushnumber(l, (double)(object)value!);
        }
        else if (typeof(T) == typeof(string))
        {
            PushString(l, (string?)(object?)value);
        }
        else
        {
            PushObject(l, value);
        }
    }

    /// <summary>Pushes a System.Type as an object (its own members), not as its type table.</summary>
    public void PushTypeObject(IntPtr l, Type type) => PushUserData(l, type);

    /// <summary>
    /// Leaves one userdata on top of the stack, reusing the existing one if the object still has
    /// it, so that comparing the same object twice in Lua gives equal values.
    /// </summary>
    private unsafe void PushUserData(IntPtr l, object value)
    {
        if (_handles.TryGetHandle(value, out int existing))
        {
            lua_rawgeti(l, LUA_REGISTRYINDEX, _objectCacheRef);
            // The handle can outlive its cache entry: Lua clears the weak slot once the userdata
            // is being collected, and the lookup then gives nil.
            if (lua_rawgeti(l, -1, existing) == LUA_TUSERDATA)
            {
                // Turns the order cache, userdata into userdata, cache, so that the pop removes
                // the cache table and leaves the result.
                lua_rotate(l, -2, 1);
                lua_pop(l, 1);
                return;
            }
            lua_pop(l, 2);
        }
        // The binding and metatable are obtained before the handle is added, so a failure in
        // either leaves no handle without a userdata.
        TypeBinding binding = _env.Types.GetBinding(value.GetType());
        int metaRef = _env.Types.InstanceMeta(binding);
        int handle = _handles.Add(value);
        var body = (UserDataBody*)lua_newuserdatauv(l, (nuint)sizeof(UserDataBody), 0);
        // Lua does not initialise the new block, so both fields are filled in before the metatable
        // makes the userdata usable as an object.
        body->Magic = UserDataMagic;
        body->Handle = handle;
        lua_rawgeti(l, LUA_REGISTRYINDEX, metaRef);
        lua_setmetatable(l, -2);
        lua_rawgeti(l, LUA_REGISTRYINDEX, _objectCacheRef);
        // A copy is stored in the cache because lua_rawseti pops its value; after the cache is
        // popped, the userdata is back on top.
        lua_pushvalue(l, -2);
        lua_rawseti(l, -2, handle);
        lua_pop(l, 1);
    }

    /// <summary>The C# object of one of our userdata at idx.</summary>
    public bool TryGetObject(IntPtr l, int idx, out object? value)
    {
        value = null;
        // The size is compared before the pointer is read, so a smaller userdata from another
        // library is not read past its end.
        if (lua_type(l, idx) != LUA_TUSERDATA || lua_rawlen(l, idx) != (nuint)sizeof(UserDataBody))
        {
            return false;
        }
        var body = (UserDataBody*)lua_touserdata(l, idx);
        // Catches a foreign userdata of the same size, and one of ours whose Magic FreeUserData
        // has cleared.
        if (body->Magic != UserDataMagic)
        {
            return false;
        }
        value = _handles.Get(body->Handle);
        return value is not null;
    }

    /// <summary>
    /// The object at index 1 for member closures, which only our metatables reach.
    /// NOTE: skips the size check of <see cref="TryGetObject"/> to save a native call.
    /// </summary>
    public bool TryGetSelf(IntPtr l, out object? value)
    {
        value = null;
        var body = (UserDataBody*)lua_touserdata(l, 1);
        // lua_touserdata gives a pointer for light userdata too, so the type test has to come
        // before Magic is read through it.
        if (body == null || lua_type(l, 1) != LUA_TUSERDATA || body->Magic != UserDataMagic)
        {
            return false;
        }
        value = _handles.Get(body->Handle);
        return value is not null;
    }

    /// <summary>
    /// Releases the handle of a userdata, after which _handles no longer holds the object for it.
    /// Other values at idx are ignored.
    /// </summary>
    public void FreeUserData(IntPtr l, int idx)
    {
        if (lua_type(l, idx) != LUA_TUSERDATA || lua_rawlen(l, idx) != (nuint)sizeof(UserDataBody))
        {
            return;
        }
        var body = (UserDataBody*)lua_touserdata(l, idx);
        if (body->Magic == UserDataMagic)
        {
            _handles.Free(body->Handle);
            // Clearing Magic makes a second call do nothing and makes later lookups through this
            // userdata fail instead of using a released handle.
            body->Magic = 0;
        }
    }

    /// <summary>The natural C# value of the Lua value at idx.</summary>
    public object? ToObject(IntPtr l, int idx)
    {
        switch (lua_type(l, idx))
        {
            case LUA_TBOOLEAN:
                return lua_toboolean(l, idx) != 0;
            case LUA_TNUMBER:
                unsafe
                {
                    // Lua's two number subtypes stay apart: 3 becomes a long and 3.0 a double.
                    if (lua_isinteger(l, idx) != 0)
                    {
                        return lua_tointegerx(l, idx, null);
                    }
                    return lua_tonumberx(l, idx, null);
                }
            case LUA_TSTRING:
                return ToManagedString(l, idx);
            case LUA_TTABLE:
                // Type tables are tables as well, so they must be recognised first or a class
                // would arrive as a plain LuaTable.
                if (_env.Types.TryGetTypeTable(l, idx, out Type? type))
                {
                    return type;
                }
                // luaL_ref pops what it references, so a copy is pushed and the value at idx stays
                // where it was. The caller owns the new reference.
                lua_pushvalue(l, idx);
                return new LuaTable(_env, luaL_ref(l, LUA_REGISTRYINDEX));
            case LUA_TFUNCTION:
                lua_pushvalue(l, idx);
                return new LuaFunction(_env, luaL_ref(l, LUA_REGISTRYINDEX));
            case LUA_TUSERDATA:
                // A userdata that is not ours, or one already freed, gives null, the same result
                // as nil.
                return TryGetObject(l, idx, out object? o) ? o : null;
            case LUA_TLIGHTUSERDATA:
                unsafe
                {
                    return (IntPtr)lua_touserdata(l, idx);
                }
            default:
                return null;
        }
    }

    /// <summary>Converts the value at idx to the target type; false when it cannot.</summary>
    public bool TryConvert(IntPtr l, int idx, Type target, out object? value)
    {
        value = null;
        int t = lua_type(l, idx);
        // Succeeds for whatever is in the slot; nil, a thread or a foreign userdata comes out as
        // null.
        if (target == typeof(object))
        {
            value = ToObject(l, idx);
            return true;
        }
        if (t == LUA_TNIL || t == LUA_TNONE)
        {
            if (target == typeof(bool))
            {
                value = false;
                return true;
            }
            // Here true goes with a null value: nil fits string or int?, but not int.
            return !target.IsValueType || Nullable.GetUnderlyingType(target) is not null;
        }
        Type? underlying = Nullable.GetUnderlyingType(target);
        if (underlying is not null)
        {
            // Unwrapping loses nothing, because a boxed int? is simply a boxed int.
            target = underlying;
        }
        switch (t)
        {
            case LUA_TBOOLEAN:
                if (target == typeof(bool))
                {
                    value = lua_toboolean(l, idx) != 0;
                    return true;
                }
                return false;
            case LUA_TNUMBER:
                // A number does not become a string here: for a string target TryConvertNumber
                // finds no matching case and returns false.
                return TryConvertNumber(l, idx, target, out value);
            case LUA_TSTRING:
                if (target == typeof(string))
                {
                    value = ToManagedString(l, idx);
                    return true;
                }
                if (target.IsEnum)
                {
                    // Matches names with case and also accepts a number written as text; an
                    // unknown name gives false.
                    return Enum.TryParse(target, ToManagedString(l, idx), out value);
                }
                if (target == typeof(byte[]))
                {
                    value = ToBytes(l, idx);
                    return true;
                }
                return false;
            case LUA_TTABLE:
                if (_env.Types.TryGetTypeTable(l, idx, out Type? type))
                {
                    // A type table fits Type and its base types, such as MemberInfo, and is not
                    // tried as a LuaTable or an array.
                    if (target.IsAssignableFrom(typeof(Type)))
                    {
                        value = type;
                        return true;
                    }
                    return false;
                }
                if (target == typeof(LuaTable))
                {
                    value = ToObject(l, idx);
                    return true;
                }
                if (target.IsArray && target.GetArrayRank() == 1)
                {
                    return TryConvertArray(l, idx, target.GetElementType()!, out value);
                }
                return false;
            case LUA_TFUNCTION:
                if (target == typeof(LuaFunction))
                {
                    value = ToObject(l, idx);
                    return true;
                }
                // The two abstract base types are excluded because DelegateFactory.Create would
                // throw for them, where this method should return false.
                if (typeof(Delegate).IsAssignableFrom(target) && target != typeof(Delegate) && target != typeof(MulticastDelegate))
                {
                    var function = (LuaFunction)ToObject(l, idx)!;
                    value = DelegateFactory.Create(target, function);
                    return true;
                }
                return false;
            case LUA_TUSERDATA:
                if (TryGetObject(l, idx, out object? o) && target.IsInstanceOfType(o))
                {
                    value = o;
                    return true;
                }
                return false;
            default:
                return false;
        }
    }

    /// <summary>
    /// Converts by value, not by Lua subtype: 3.0 fits an int, 3.5 fits just double, float and
    /// decimal, and an integer outside the target's range is refused.
    /// </summary>
    private static unsafe bool TryConvertNumber(IntPtr l, int idx, Type target, out object? value)
    {
        value = null;
        bool isInteger = lua_isinteger(l, idx) != 0;
        double d = lua_tonumberx(l, idx, null);
        long n;
        if (isInteger)
        {
            n = lua_tointegerx(l, idx, null);
        }
        else if (Math.Floor(d) == d && d >= long.MinValue && d <= long.MaxValue)
        {
            n = (long)d;
        }
        else
        {
            n = 0;
            if (target == typeof(double))
            {
                value = d;
                return true;
            }
            if (target == typeof(float))
            {
                value = (float)d;
                return true;
            }
            if (target == typeof(decimal))
            {
                value = (decimal)d;
                return true;
            }
            return false;
        }
        try
        {
            // For an enum GetTypeCode reports the underlying type, so enum values get the same
            // range check: 300 for a byte-based enum overflows and gives false. Integers are
            // converted from n rather than d, because a double cannot hold every integer above
            // 2^53.
            value = Type.GetTypeCode(target) switch
            {
                TypeCode.Int64 => n,
                TypeCode.Int32 => checked((int)n),
                TypeCode.Int16 => checked((short)n),
                TypeCode.SByte => checked((sbyte)n),
                TypeCode.Byte => checked((byte)n),
                TypeCode.UInt16 => checked((ushort)n),
                TypeCode.UInt32 => checked((uint)n),
                TypeCode.UInt64 => unchecked((ulong)n),
                TypeCode.Char => checked((char)n),
                TypeCode.Double => isInteger ? (double)n : d,
                TypeCode.Single => isInteger ? (float)n : (float)d,
                TypeCode.Decimal => isInteger ? (decimal)n : (decimal)d,
                _ => null,
            };
        }
        catch (OverflowException)
        {
            return false;
        }
        if (value is not null && target.IsEnum)
        {
            // At this point value is a plain number of the underlying type, so it is replaced with
            // a boxed value of the enum itself.
            value = Enum.ToObject(target, n);
            return true;
        }
        if (value is null && target.IsEnum)
        {
            value = Enum.ToObject(target, n);
            return true;
        }
        // IntPtr has no type code of its own and falls to the default arm above, so it is handled
        // here.
        if (value is null && target == typeof(IntPtr))
        {
            value = (IntPtr)n;
        }
        return value is not null;
    }

    private bool TryConvertArray(IntPtr l, int idx, Type elementType, out object? value)
    {
        // The loop pushes elements, which would make a relative index such as -1 point at the
        // element instead of the table.
        idx = lua_absindex(l, idx);
        // The raw length ignores a __len metamethod. An empty table gives an empty array, and keys
        // outside the sequence 1 to length are not read.
        int length = (int)lua_rawlen(l, idx);
        var array = Array.CreateInstance(elementType, length);
        for (int i = 0; i < length; i++)
        {
            // Lua sequences start at 1, so array[0] comes from t[1]. Nested tables work for jagged
            // arrays because TryConvert calls back into this method.
            lua_rawgeti(l, idx, i + 1);
            bool ok = TryConvert(l, -1, elementType, out object? element);
            lua_pop(l, 1);
            // One unsuitable element rejects the whole table; the partly filled array is dropped.
            if (!ok)
            {
                value = null;
                return false;
            }
            array.SetValue(element, i);
        }
        value = array;
        return true;
    }

    private static unsafe byte[] ToBytes(IntPtr l, int idx)
    {
        nuint len;
        byte* p = lua_tolstring(l, idx, &len);
        // Uses the length Lua reports, so zero bytes inside the string are kept, and copies
        // because the buffer belongs to Lua and may go once the string is collected.
        return new ReadOnlySpan<byte>(p, checked((int)len)).ToArray();
    }

    /// <summary>How well the Lua value at idx fits a parameter type: 0 = not at all.</summary>
    public int MatchScore(IntPtr l, int idx, Type target)
    {
        // A ref or out parameter is rated by the type it refers to, so ref int scores like int.
        if (target.IsByRef)
        {
            target = target.GetElementType()!;
        }
        int t = lua_type(l, idx);
        if (target == typeof(object))
        {
            // An object parameter takes whatever comes, so it gets the lowest score above zero and
            // loses to a close match such as string for a string.
            return 1;
        }
        Type? underlying = Nullable.GetUnderlyingType(target);
        switch (t)
        {
            case LUA_TNIL:
            case LUA_TNONE:
                return !target.IsValueType || underlying is not null ? 2 : 0;
        }
        target = underlying ?? target;
        switch (t)
        {
            case LUA_TBOOLEAN:
                return target == typeof(bool) ? 3 : 0;
            case LUA_TNUMBER:
                // Tested before the type code, which would report the enum's underlying integer
                // type and rate it as a plain number.
                if (target.IsEnum)
                {
                    return 2;
                }
                // The value 7 scores 3 for int and 2 for byte or double, while 7.5 scores 3 for
                // double and 1 for int. The score looks at kinds, not ranges: 300 still gets 2 for
                // byte, though TryConvert refuses it.
                switch (Type.GetTypeCode(target))
                {
                    case TypeCode.Int64:
                    case TypeCode.Int32:
                        return lua_isinteger(l, idx) != 0 ? 3 : 1;
                    case TypeCode.Int16:
                    case TypeCode.SByte:
                    case TypeCode.Byte:
                    case TypeCode.UInt16:
                    case TypeCode.UInt32:
                    case TypeCode.UInt64:
                        return lua_isinteger(l, idx) != 0 ? 2 : 1;
                    case TypeCode.Double:
                        return lua_isinteger(l, idx) != 0 ? 2 : 3;
                    case TypeCode.Single:
                    case TypeCode.Decimal:
                        return 2;
                    default:
                        return 0;
                }
            case LUA_TSTRING:
                // The text is not parsed here, so an enum parameter scores 1 even for a name the
                // enum lacks; TryConvert finds that out later.
                return target == typeof(string) ? 3 : target == typeof(byte[]) || target.IsEnum ? 1 : 0;
            case LUA_TTABLE:
                if (_env.Types.TryGetTypeTable(l, idx, out _))
                {
                    // An exact Type parameter beats one of its base types, and a type table scores
                    // 0 as a LuaTable, in line with TryConvert.
                    return target == typeof(Type) ? 3 : target.IsAssignableFrom(typeof(Type)) ? 2 : 0;
                }
                return target == typeof(LuaTable) ? 3 : target.IsArray ? 1 : 0;
            case LUA_TFUNCTION:
                return target == typeof(LuaFunction) ? 3 : typeof(Delegate).IsAssignableFrom(target) ? 2 : 0;
            case LUA_TUSERDATA:
                if (TryGetObject(l, idx, out object? o))
                {
                    // The exact class outranks a base class or interface, so with overloads for
                    // both, the more specific one rates higher.
                    return o!.GetType() == target ? 4 : target.IsInstanceOfType(o) ? 3 : 0;
                }
                return 0;
            default:
                return 0;
        }
    }

    /// <summary>The Lua type name of the value at idx, with the C# type name for our userdata.</summary>
    public string Describe(IntPtr l, int idx)
    {
        int t = lua_type(l, idx);
        if (t == LUA_TUSERDATA && TryGetObject(l, idx, out object? o))
        {
            // TryGetObject returns true just for a non-null object, so o can be used directly;
            // foreign userdata fall through to the Lua type name.
            return o!.GetType().Name;
        }
        if (t == LUA_TTABLE && _env.Types.TryGetTypeTable(l, idx, out Type? type))
        {
            return "type " + type!.Name;
        }
        return LuaEnv.TypeName(t);
    }

    /// <summary>Converts the values from index first to the top into an array and restores top.</summary>
    public object?[] TakeResults(IntPtr l, int first, int top)
    {
        int last = lua_gettop(l);
        // A call without results leaves the top below first; the stack is still restored before
        // the empty array is returned.
        if (last < first)
        {
            lua_settop(l, top);
            return [];
        }
        // Both ends are included: with first 3 and last 5 the array has 3 elements.
        var results = new object?[last - first + 1];
        for (int i = first; i <= last; i++)
        {
            // ToObject leaves the stack height unchanged, so the indexes stay valid through the
            // loop. Tables and functions get registry references, which keep them alive after
            // lua_settop drops their slots.
            results[i - first] = ToObject(l, i);
        }
        lua_settop(l, top);
        return results;
    }
}
