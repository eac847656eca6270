/*
 * Lets host callbacks supply the source of Lua modules. Search asks the loaders in the order Add
 * received them, and the first to return bytes decides the outcome: its chunk is compiled and
 * returned with its path. An exception or a compile error ends the search at once, without asking
 * later loaders.
 */
using static Velmora.Scripting.Native.LuaNative;

namespace Velmora.Scripting.Binding;

/// <summary>
/// The custom module loaders of one state and the searcher that asks them, installed right
/// after package.preload. Used under the state's lock.
/// </summary>
internal sealed unsafe class ModuleSearcher
{
    private readonly LuaEnv _env;
    private readonly List<LuaEnv.CustomLoader> _loaders = [];

    public ModuleSearcher(LuaEnv env)
    {
        _env = env;
    }

    public void Add(LuaEnv.CustomLoader loader) => _loaders.Add(loader);

    /// <summary>package.searchers[2]: (name) → chunk, name | ERR, message.</summary>
    public int Search(IntPtr l)
    {
        string name = ToManagedString(l, 1) ?? "";
        if (_loaders.Count == 0)
        {
            // A plain string result tells require that this searcher found nothing, so it goes on
            // to the next one.
            PushString(l, "\n\tno custom loader added");
            return 1;
        }
        foreach (LuaEnv.CustomLoader loader in _loaders)
        {
            // Reset for each loader, since a loader may rewrite its path by reference and still
            // return null.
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
                // Mode "t" accepts source text and refuses precompiled chunks.
                status = luaL_loadbufferx(l, p, (nuint)source.Length, "@" + path, "t");
            }
            if (status != LUA_OK)
            {
                string message = _env.ErrorText(l, -1);
                lua_pop(l, 1);
                return ClrFunctions.Fail(l, $"error loading module '{name}': {message}");
            }
            PushString(l, path);
            return 2;
        }
        return ClrFunctions.Fail(l, $"module '{name}' not found by the custom loader");
    }
}
