/*
 * Swaps script functions in and out of the static delegate fields that serve as hooks, and
 * remembers what it put there. HotfixFromScript reads the Lua arguments into a list of changes and
 * passes them one by one to SetHook, which wraps the function through DelegateFactory, writes the
 * field and records the pair in _hooks. A recorded LuaFunction belongs to the registry until a
 * later SetHook on the same field disposes it. Hook fields are static and so shared by the whole
 * process, which is why the code compares a field's delegate with its own record before clearing
 * it.
 */
using System.Reflection;
using static Velmora.Scripting.Native.LuaNative;

namespace Velmora.Scripting.Binding;

/// <summary>
/// The hot-patch hooks one state has installed (see <see cref="HotPatch"/> for the convention):
/// which hook field holds which script function, so a later install or the state's close
/// removes exactly what this state set.
/// </summary>
internal sealed class HotPatchRegistry
{
    private readonly LuaEnv _env;
    /// <summary>
    /// Keyed by hook field, with the exact delegate written there, so that ReferenceEquals can tell
    /// this state's hook from one set elsewhere.
    /// </summary>
    private readonly Dictionary<FieldInfo, (Delegate Hook, LuaFunction Function)> _hooks = [];

    public HotPatchRegistry(LuaEnv env)
    {
        _env = env;
    }

    /// <summary>
    /// Installs (function not null) or removes (null) the hook of one method of a class, and
    /// opens the class's private members to scripts.
    /// </summary>
    public void SetHook(Type type, string method, LuaFunction? function)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(method);
        FieldInfo field = HotPatch.FindHookField(type, method)
            ?? throw new LuaScriptException(
                $"hotfix: {type.Name} has no hook for '{method}' (no private static delegate field " +
                $"{HotPatch.HookFieldName(method)})");
        lock (_env.SyncRoot)
        {
            _env.Types.OpenPrivate(type);
            // The new delegate is made before the old hook is touched, so if creation throws, the
            // previous hook stays in place and recorded.
            Delegate? hook = function is null ? null : DelegateFactory.Create(field.FieldType, function);
            if (_hooks.Remove(field, out var old))
            {
                // If someone else has since replaced the delegate, the field no longer holds ours
                // and this step leaves it alone.
                if (ReferenceEquals(field.GetValue(null), old.Hook))
                {
                    field.SetValue(null, null);
                }
                // Disposed after the old delegate has left the field, so new calls through the
                // hook do not reach a released function.
                old.Function.Dispose();
            }
            if (hook is not null)
            {
                field.SetValue(null, hook);
                // From here the registry owns the function; HotfixFromScript relies on this and
                // does not dispose functions whose SetHook succeeded.
                _hooks[field] = (hook, function!);
            }
            else
            {
                field.SetValue(null, null);
            }
        }
    }

    /// <summary>Removes every hook this state set and still holds (the state is closing).</summary>
    public void RemoveAll()
    {
        foreach ((FieldInfo field, (Delegate hook, LuaFunction _)) in _hooks)
        {
            if (ReferenceEquals(field.GetValue(null), hook))
            {
                field.SetValue(null, null);
            }
        }
        _hooks.Clear();
    }

    /// <summary>hotfix(class, method, fn|nil) or hotfix(class, { method = fn|false, ... }).</summary>
    internal int HotfixFromScript(IntPtr l)
    {
        Type? type = _env.Types.ClassArgument(l, 1, out string error);
        if (type is null)
        {
            return ClrFunctions.Fail(l, "bad argument #1 to 'hotfix' (" + error + ")");
        }
        var changes = new List<(string Method, LuaFunction? Function)>();
        if (lua_type(l, 2) == LUA_TSTRING)
        {
            // A missing third argument counts as nil, so hotfix(C, "M") removes the hook.
            if (lua_type(l, 3) is not (LUA_TFUNCTION or LUA_TNIL or LUA_TNONE or LUA_TBOOLEAN))
            {
                return ClrFunctions.Fail(l, $"bad argument #3 to 'hotfix' (function or nil expected, got {_env.Values.Describe(l, 3)})");
            }
            // ToObject takes a registry reference for the function, which must be disposed if the
            // change is not installed.
            changes.Add((ToManagedString(l, 2)!, lua_type(l, 3) == LUA_TFUNCTION ? (LuaFunction)_env.Values.ToObject(l, 3)! : null));
        }
        else if (lua_type(l, 2) == LUA_TTABLE)
        {
            // Drops extra arguments so that the table is on top at index 2 and the iteration's key
            // and value sit directly above it.
            lua_settop(l, 2);
            lua_pushnil(l);
            while (lua_next(l, 2) != 0)
            {
                // The key's type is checked before it is read as a string, since converting a
                // number key in place would confuse lua_next. Removal is written as false because
                // a Lua table cannot store nil.
                if (lua_type(l, -2) != LUA_TSTRING || lua_type(l, -1) is not (LUA_TFUNCTION or LUA_TBOOLEAN))
                {
                    // Clears the half-finished iteration and releases the functions collected so
                    // far; no hook has been changed yet.
                    lua_settop(l, 2);
                    changes.ForEach(c => c.Function?.Dispose());
                    return ClrFunctions.Fail(l, "bad argument #2 to 'hotfix' (table of method name = function or false expected)");
                }
                changes.Add((ToManagedString(l, -2)!, lua_type(l, -1) == LUA_TFUNCTION ? (LuaFunction)_env.Values.ToObject(l, -1)! : null));
                // Pops the value but leaves the key, which the next lua_next needs to find its
                // place.
                lua_pop(l, 1);
            }
        }
        else
        {
            return ClrFunctions.Fail(l, $"bad argument #2 to 'hotfix' (method name or table expected, got {_env.Values.Describe(l, 2)})");
        }
        // Changes are applied after the whole table has passed its checks, but they are not one
        // transaction: if the third of four fails, the first two stay installed.
        for (int i = 0; i < changes.Count; i++)
        {
            try
            {
                SetHook(type, changes[i].Method, changes[i].Function);
            }
            catch (Exception e)
            {
                // Starts at i because earlier functions now belong to _hooks; the failed one and
                // those after it have no other owner.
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
        Type? type = _env.Types.ClassArgument(l, 1, out string error);
        if (type is null)
        {
            return ClrFunctions.Fail(l, "bad argument #1 to 'open_private' (" + error + ")");
        }
        _env.Types.OpenPrivate(type);
        return 0;
    }
}
