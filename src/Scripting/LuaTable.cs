namespace Velmora.Scripting;

/// <summary>A registry reference to a Lua table. Reads and writes honour metatables (__index).</summary>
public sealed class LuaTable : LuaReference
{
    internal LuaTable(LuaEnv env, int reference)
        : base(env, reference)
    {
    }

    /// <summary>t[key], converted to T; null/default when absent or not convertible.</summary>
    public T? Get<T>(string key)
    {
        object? value = Env.TableGet(this, key, typeof(T));
        return value is T t ? t : default;
    }

    /// <summary>t[key], converted to T; throws LuaScriptException when the value is not a T.</summary>
    public T? Get<T>(object key)
    {
        object? value = Env.TableGet(this, key, typeof(T));
        return value is T t ? t : default;
    }

    /// <summary>t[key] with the natural C# type of the value (see docs/scripting.md).</summary>
    public object? this[string key]
    {
        get => Env.TableGet(this, key, typeof(object));
        set => Env.TableSet(this, key, value);
    }

    /// <summary>t[key] = value.</summary>
    public void Set(string key, object? value) => Env.TableSet(this, key, value);

    /// <summary>t[key] = value, for any key (numbers, objects).</summary>
    public void Set(object key, object? value) => Env.TableSet(this, key, value);

    /// <summary>setmetatable(t, mt).</summary>
    public void SetMetaTable(LuaTable? metaTable) => Env.SetMetaTable(this, metaTable);

    /// <summary>The keys and values of a raw traversal (no metamethods).</summary>
    public IReadOnlyList<KeyValuePair<object, object?>> Pairs() => Env.TablePairs(this);

    public override string ToString() => "LuaTable";
}
