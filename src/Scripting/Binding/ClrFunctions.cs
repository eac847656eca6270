/*
 * Gives Lua a set of native entry points into the CLR side and exposes their addresses as function
 * pointers. An entry point finds its LuaEnv from the Lua state, takes a member slot or method
 * group by the id from the upvalue where it needs one, and passes the work to the environment's
 * Types, Values, Modules or Hooks. The integer it returns is the number of results left on the Lua
 * stack. Most failures become text through Describe, MemberError or CallError and leave through
 * Fail. Gc, Eq, ToStringFunction and IsNull have no error result: they swallow the exception, and
 * the last three push a fallback answer.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Velmora.Scripting.Native.LuaNative;

namespace Velmora.Scripting.Binding;

/// <summary>
/// The C functions of the binding, written in C#. None of them raises a Lua error: on failure
/// each returns the pair (ERR, message) and a Lua wrapper (boot.lua) raises it in Lua. Every
/// one catches every exception, since an exception must never cross the native frame.
/// Upvalue 1 packs the state's id and, where used, a type, member or group index.
/// </summary>
internal static unsafe class ClrFunctions
{
    /// <summary>
    /// These are raw addresses of static methods, so no delegate has to be kept alive while Lua
    /// holds them. The cdecl convention in the pointer type must match the attribute on the method,
    /// and C# code cannot call such a method directly.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> InstanceGetPtr = &InstanceGet;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> InstanceSetPtr = &InstanceSet;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> StaticGetPtr = &StaticGet;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> StaticSetPtr = &StaticSet;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> MethodCallPtr = &MethodCall;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> ConstructPtr = &Construct;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> InstanceIndexMissPtr = &InstanceIndexMiss;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> InstanceNewIndexMissPtr = &InstanceNewIndexMiss;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> StaticIndexMissPtr = &StaticIndexMiss;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> StaticNewIndexMissPtr = &StaticNewIndexMiss;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> CallObjectPtr = &CallObject;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> GcPtr = &Gc;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> EqPtr = &Eq;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> ToStringPtr = &ToStringFunction;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> FindTypePtr = &FindType;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> IsNullPtr = &IsNull;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> GenericPtr = &Generic;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> TypeOfPtr = &TypeOf;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> SearcherPtr = &Searcher;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> HotfixPtr = &Hotfix;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> OpenPrivatePtr = &OpenPrivate;

    /// <summary>The failure result: (ERR, message).</summary>
    internal static int Fail(IntPtr l, string message)
    {
        // The failed call may have left values on the stack, so room for two more is requested
        // before pushing.
        lua_checkstack(l, 2);
        // The marker is a light userdata, which Lua compares by address, so no string or number
        // that a member returns can be taken for it.
        lua_pushlightuserdata(l, LuaEnv.ErrSentinel);
        PushString(l, message);
        // Lua takes the top two values as the results, so leftovers below them need no cleanup.
        return 2;
    }

    /// <summary>
    /// Runs inside catch blocks, where a second exception would escape. Script and argument errors
    /// already read as messages for the script; others get their type in front, as in
    /// "InvalidOperationException: queue is empty".
    /// </summary>
    private static string Describe(Exception e) => e switch
    {
        LuaScriptException s => s.Message,
        LuaArgumentException a => a.Message,
        _ => $"{e.GetType().Name}: {SafeMessage(e)}",
    };

    // An exception must never leave a C function, and a Message getter may itself throw.
    internal static string SafeMessage(Exception e)
    {
        try
        {
            return e.Message;
        }
        catch (Exception)
        {
            return "(its message could not be read)";
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int InstanceGet(IntPtr l)
    {
        // Declared outside the try so that the catch can name the member. It is still null when
        // the failure comes before the slot is found, and MemberError accepts that.
        MemberSlot? slot = null;
        try
        {
            LuaEnv env = LuaEnv.FromState(l, out int id);
            slot = env.Types.Slot(id);
            // The getter reads the object at index 1 and pushes exactly one value, which is why
            // the result count is the constant 1.
            slot.Getter!(env.Values, l);
            return 1;
        }
        catch (Exception e)
        {
            return Fail(l, MemberError(slot, e));
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int StaticGet(IntPtr l)
    {
        MemberSlot? slot = null;
        try
        {
            LuaEnv env = LuaEnv.FromState(l, out int id);
            slot = env.Types.Slot(id);
            // The same call as for an instance member; whether a target is read from the stack
            // depends on the getter held by the slot.
            slot.Getter!(env.Values, l);
            return 1;
        }
        catch (Exception e)
        {
            return Fail(l, MemberError(slot, e));
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int InstanceSet(IntPtr l)
    {
        MemberSlot? slot = null;
        try
        {
            LuaEnv env = LuaEnv.FromState(l, out int id);
            slot = env.Types.Slot(id);
            // The object is at index 1, so the new value is at index 2.
            slot.Setter!(env.Values, l, 2);
            return 0;
        }
        catch (Exception e)
        {
            return Fail(l, MemberError(slot, e));
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int StaticSet(IntPtr l)
    {
        MemberSlot? slot = null;
        try
        {
            LuaEnv env = LuaEnv.FromState(l, out int id);
            slot = env.Types.Slot(id);
            // There is no object on the stack here, so the new value is at index 1.
            slot.Setter!(env.Values, l, 1);
            return 0;
        }
        catch (Exception e)
        {
            return Fail(l, MemberError(slot, e));
        }
    }

    internal static string MemberError(MemberSlot? slot, Exception e)
    {
        if (e is LuaArgumentException a)
        {
            // Index 1 means the object only for an instance member; for a static setter it is the
            // value itself. So a failure at index 1 reads "bad self" for an instance member and
            // "bad value" for a static one, while index 2 is "bad value".
            return a.StackIndex == 1 && slot is not null && !Accessors.IsStatic(slot.Member)
                ? $"bad self for '{slot.Display}' ({a.Message})"
                : $"bad value for '{slot?.Display}' ({a.Message})";
        }
        return slot is null ? Describe(e) : $"{slot.Display}: {Describe(e)}";
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int MethodCall(IntPtr l)
    {
        MethodGroup? group = null;
        // Set before the try because CallError needs it even when the group lookup fails.
        int first = 1;
        try
        {
            LuaEnv env = LuaEnv.FromState(l, out int id);
            group = env.Types.Group(id);
            // An instance call has its object at index 1, so its arguments start at 2.
            first = group.IsStatic ? 1 : 2;
            // Invoke returns the number of results it pushed, and that count goes to Lua
            // unchanged.
            return group.Invoke(env.Values, l, first);
        }
        catch (Exception e)
        {
            return Fail(l, CallError(group, first, e));
        }
    }

    internal static string CallError(MethodGroup? group, int first, Exception e)
    {
        string name = group?.Name ?? "?";
        if (e is LuaArgumentException a)
        {
            // Converts a stack index to the argument number the script author sees. For an
            // instance call, first is 2: index 3 gives argument #2, and index 1 gives 0, which
            // means the object itself was bad, often because of a dot instead of a colon. For a
            // static call, index 1 gives argument #1.
            int position = a.StackIndex - first + 1;
            return position <= 0
                ? $"bad self for '{name}' ({a.Message}; call it as obj:{name}(...))"
                : $"bad argument #{position} to '{name}' ({a.Message})";
        }
        // A script error keeps its text as it is, so one that passes through several nested calls
        // does not collect a prefix at each.
        if (e is LuaScriptException)
        {
            return e.Message;
        }
        return $"{group?.Display}: {Describe(e)}";
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Construct(IntPtr l)
    {
        MethodGroup? group = null;
        try
        {
            LuaEnv env = LuaEnv.FromState(l, out int id);
            // The group comes back through an out parameter, so if it was assigned before an
            // exception, the catch can still name it.
            return env.Types.Construct(l, id, out group);
        }
        catch (Exception e)
        {
            // Arguments are counted from index 2, so a failure there is reported as argument #1.
            return Fail(l, CallError(group, 2, e));
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int InstanceIndexMiss(IntPtr l)
    {
        try
        {
            // The callee pushes its own results and returns their count. No slot or group is known
            // at this level, so the failure text carries no member name unless the exception does.
            return LuaEnv.FromState(l, out int id).Types.InstanceIndexMiss(l, id);
        }
        catch (Exception e)
        {
            return Fail(l, Describe(e));
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int InstanceNewIndexMiss(IntPtr l)
    {
        try
        {
            return LuaEnv.FromState(l, out int id).Types.InstanceNewIndexMiss(l, id);
        }
        catch (Exception e)
        {
            return Fail(l, Describe(e));
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int StaticIndexMiss(IntPtr l)
    {
        try
        {
            return LuaEnv.FromState(l, out int id).Types.StaticIndexMiss(l, id);
        }
        catch (Exception e)
        {
            return Fail(l, Describe(e));
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int StaticNewIndexMiss(IntPtr l)
    {
        try
        {
            return LuaEnv.FromState(l, out int id).Types.StaticNewIndexMiss(l, id);
        }
        catch (Exception e)
        {
            return Fail(l, Describe(e));
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CallObject(IntPtr l)
    {
        try
        {
            // The state alone is enough here; no type, member or group index is read from the
            // upvalue.
            return LuaEnv.FromState(l).Types.CallObject(l);
        }
        catch (Exception e)
        {
            return Fail(l, Describe(e));
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Gc(IntPtr l)
    {
        try
        {
            LuaEnv.FromState(l).Values.FreeUserData(l, 1);
        }
        catch (Exception)
        {
            // A __gc has nothing to report to; the handle stays until the state closes.
        }
        // Zero results on both paths: a failed release is not reported as an (ERR, message) pair.
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Eq(IntPtr l)
    {
        // Stays false unless both operands resolve to objects, so a userdata that cannot be
        // resolved equals nothing here.
        bool equal = false;
        try
        {
            LuaEnv env = LuaEnv.FromState(l);
            if (env.Values.TryGetObject(l, 1, out object? a) && env.Values.TryGetObject(l, 2, out object? b))
            {
                // The reference test comes first, so an object equals itself without its Equals
                // being run, and a null on the left never reaches the call. Otherwise the left
                // operand's Equals decides, which lets two separate boxes of one struct value
                // compare equal.
                equal = ReferenceEquals(a, b) || a!.Equals(b);
            }
        }
        catch (Exception)
        {
            // An Equals that throws counts as "not equal"; the script sees no error.
            equal = false;
        }
        lua_pushboolean(l, equal ? 1 : 0);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ToStringFunction(IntPtr l)
    {
        string text;
        try
        {
            LuaEnv env = LuaEnv.FromState(l);
            // A userdata that does not resolve to an object still gets a text, so printing it in a
            // script does not fail.
            text = env.Values.TryGetObject(l, 1, out object? o) ? SafeToString(o!) : "userdata";
        }
        catch (Exception)
        {
            text = "userdata";
        }
        PushString(l, text);
        return 1;
    }

    private static string SafeToString(object o)
    {
        try
        {
            // A null from ToString and an exception both fall back to the type's name, which needs
            // no code from the object's own class.
            return o.ToString() ?? o.GetType().Name;
        }
        catch (Exception)
        {
            return o.GetType().Name;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FindType(IntPtr l)
    {
        try
        {
            return LuaEnv.FromState(l).Types.FindTypeForScript(l);
        }
        catch (Exception e)
        {
            return Fail(l, Describe(e));
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int IsNull(IntPtr l)
    {
        // Answers whether a script should treat a value as null, and starts from true, so a lookup
        // that fails partway never reports a usable object.
        bool none = true;
        try
        {
            LuaEnv env = LuaEnv.FromState(l);
            int t = lua_type(l, 1);
            if (t == LUA_TUSERDATA)
            {
                // True for a userdata that no longer resolves, and for an engine object that is
                // none or destroyed although its CLR reference still exists. && binds before ||,
                // so any other object that resolves gives false.
                none = !env.Values.TryGetObject(l, 1, out object? o) ||
                    o is Engine.Core.EngineObject eo && Engine.Core.EngineObject.IsNoneOrDestroyed(eo);
            }
            else
            {
                // A missing argument counts as nil. Every other Lua value is not null, including
                // false, 0 and an empty string.
                none = t is LUA_TNIL or LUA_TNONE;
            }
        }
        catch (Exception)
        {
            none = true;
        }
        lua_pushboolean(l, none ? 1 : 0);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Generic(IntPtr l)
    {
        try
        {
            // The callee reads its arguments from the Lua stack itself and returns its result
            // count, as the remaining functions below do through Types, Modules or Hooks.
            return LuaEnv.FromState(l).Types.MakeGeneric(l);
        }
        catch (Exception e)
        {
            return Fail(l, Describe(e));
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TypeOf(IntPtr l)
    {
        try
        {
            return LuaEnv.FromState(l).Types.TypeOfForScript(l);
        }
        catch (Exception e)
        {
            return Fail(l, Describe(e));
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Searcher(IntPtr l)
    {
        try
        {
            // A failed module search also ends as the (ERR, message) pair, so the Lua side must
            // check for the marker before it uses the first result as a loader.
            return LuaEnv.FromState(l).Modules.Search(l);
        }
        catch (Exception e)
        {
            return Fail(l, Describe(e));
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Hotfix(IntPtr l)
    {
        try
        {
            // Hooks belong to the environment found from this state, so the request goes to that
            // environment's object and not to a process-wide one.
            return LuaEnv.FromState(l).Hooks.HotfixFromScript(l);
        }
        catch (Exception e)
        {
            return Fail(l, Describe(e));
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OpenPrivate(IntPtr l)
    {
        try
        {
            return LuaEnv.FromState(l).Hooks.OpenPrivateFromScript(l);
        }
        catch (Exception e)
        {
            return Fail(l, Describe(e));
        }
    }
}
