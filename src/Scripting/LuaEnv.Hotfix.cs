/*
 * Replaces methods of hookable classes by storing a delegate, built from a Lua function, in a
 * private static field of the class. SetHook makes each change under SyncRoot and records in
 * _hooks which delegate went into which field, so RemoveHooks can tell its own delegates from
 * others. HotfixFromScript checks and collects the script's arguments first, then applies them one
 * by one through SetHook.
 */
using System.Reflection;
using Velmora.Scripting.Binding;
using static Velmora.Scripting.Native.LuaNative;

namespace Velmora.Scripting;

// Hot-patch hooks: scripts set the private static delegate fields of hookable classes.
public sealed unsafe partial class LuaEnv
{
    /// <summary>
    /// Keeps the function beside its delegate so that SetHook can release the Lua reference when
    /// the hook is replaced or removed.
    /// </summary>
    private readonly Dictionary<FieldInfo, (Delegate Hook, LuaFunction Function)> _hooks = [];

    /// <summary>
    /// Installs (function not null) or removes (null) the hook of one method of a class, and
    /// opens the class's private members to scripts.
    /// </summary>
    public void SetHook(Type type, string method, LuaFunction? function)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(method);
        // Looked up before anything changes, so an unknown method throws with the class unopened
        // and the hooks untouched.
        FieldInfo field = HotPatch.FindHookField(type, method)
            ?? throw new LuaScriptException(
                $"hotfix: {type.Name} has no hook for '{method}' (no private static delegate field " +
                $"{HotPatch.HookFieldName(method)})");
        lock (SyncRoot)
        {
            OpenPrivate(type);
            // Built before the old hook is taken down: if this throws, the old hook stays in
            // place.
            Delegate? hook = function is null ? null : CreateDelegate(field.FieldType, function);
            if (_hooks.Remove(field, out var old))
            {
                if (ReferenceEquals(field.GetValue(null), old.Hook))
                {
                    field.SetValue(null, null);
                }
                old.Function.Dispose();
            }
            if (hook is not null)
            {
                field.SetValue(null, hook);
                _hooks[field] = (hook, function!);
            }
            else
            {
                // Reached even when _hooks had no entry, so null also clears a delegate that other
                // code stored.
                field.SetValue(null, null);
            }
        }
    }

    private void RemoveHooks()
    {
        foreach ((FieldInfo field, (Delegate hook, LuaFunction _)) in _hooks)
        {
            // A field that has since been given another delegate is left alone.
            if (ReferenceEquals(field.GetValue(null), hook))
            {
                field.SetValue(null, null);
            }
        }
        _hooks.Clear();
    }

    /// <summary>A class argument: a type table (clr.X) or a type name.</summary>
    private Type? ClassArgument(IntPtr l, int idx, out string error)
    {
        error = "";
        if (TryGetTypeTable(l, idx, out Type? type))
        {
            return type;
        }
        // Tests the exact type, so a number is not taken as a name: 42 falls through to the "class
        // expected" error.
        if (lua_type(l, idx) == LUA_TSTRING)
        {
            string name = ToManagedString(l, idx)!;
            type = _types.Find(name);
            if (type is null)
            {
                error = $"no type named '{name}'";
            }
            return type;
        }
        error = $"class (clr.X or a type name) expected, got {Describe(l, idx)}";
        return null;
    }

    /// <summary>hotfix(class, method, fn|nil) or hotfix(class, { method = fn|false, ... }).</summary>
    internal int HotfixFromScript(IntPtr l)
    {
        Type? type = ClassArgument(l, 1, out string error);
        if (type is null)
        {
            return ClrFunctions.Fail(l, "bad argument #1 to 'hotfix' (" + error + ")");
        }
        // Collected in full before the first is applied, so a malformed table entry leaves the
        // hooks as they were.
        var changes = new List<(string Method, LuaFunction? Function)>();
        if (lua_type(l, 2) == LUA_TSTRING)
        {
            if (lua_type(l, 3) is not (LUA_TFUNCTION or LUA_TNIL or LUA_TNONE or LUA_TBOOLEAN))
            {
                return ClrFunctions.Fail(l, $"bad argument #3 to 'hotfix' (function or nil expected, got {Describe(l, 3)})");
            }
            // A null function means removal, so hotfix(C, "Run") with no third argument removes
            // the hook of Run.
            changes.Add((ToManagedString(l, 2)!, lua_type(l, 3) == LUA_TFUNCTION ? (LuaFunction)ToObject(l, 3)! : null));
        }
        else if (lua_type(l, 2) == LUA_TTABLE)
        {
            // Drops extra arguments so that the nil start key sits right above the table.
            lua_settop(l, 2);
            lua_pushnil(l);
            while (lua_next(l, 2) != 0)
            {
                if (lua_type(l, -2) != LUA_TSTRING || lua_type(l, -1) is not (LUA_TFUNCTION or LUA_TBOOLEAN))
                {
                    lua_settop(l, 2);
                    // These functions have not reached SetHook, so their registry references are
                    // released here instead of waiting for the finalizer.
                    changes.ForEach(c => c.Function?.Dispose());
                    return ClrFunctions.Fail(l, "bad argument #2 to 'hotfix' (table of method name = function or false expected)");
                }
                changes.Add((ToManagedString(l, -2)!, lua_type(l, -1) == LUA_TFUNCTION ? (LuaFunction)ToObject(l, -1)! : null));
                // Pops the value only; lua_next needs the key to find the next pair.
                lua_pop(l, 1);
            }
        }
        else
        {
            return ClrFunctions.Fail(l, $"bad argument #2 to 'hotfix' (method name or table expected, got {Describe(l, 2)})");
        }
        for (int i = 0; i < changes.Count; i++)
        {
            try
            {
                SetHook(type, changes[i].Method, changes[i].Function);
            }
            catch (Exception e)
            {
                // Earlier changes stay installed and own their functions. With three changes and a
                // failure at i = 1, change 0 remains while the functions of 1 and 2 are disposed.
                for (int k = i; k < changes.Count; k++)
                {
                    changes[k].Function?.Dispose();
                }
                return ClrFunctions.Fail(l, ClrFunctions.SafeMessage(e));
            }
        }
        return 0;
    }

    /// <summary>open_private(class).</summary>
    internal int OpenPrivateFromScript(IntPtr l)
    {
        Type? type = ClassArgument(l, 1, out string error);
        if (type is null)
        {
            return ClrFunctions.Fail(l, "bad argument #1 to 'open_private' (" + error + ")");
        }
        // Opens the members without touching a hook; hotfix does the same opening through SetHook.
        OpenPrivate(type);
        return 0;
    }
}
