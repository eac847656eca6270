namespace Velmora.Scripting;

/// <summary>A registry reference to a Lua function.</summary>
public sealed class LuaFunction : LuaReference
{
    internal LuaFunction(LuaEnv env, int reference)
        : base(env, reference)
    {
    }

    /// <summary>Calls the function; errors throw LuaScriptException with message and traceback.</summary>
    public object?[] Call(params object?[] args) => Env.CallFunction(this, args);

    /// <summary>Calls the function with no arguments and ignores its results; does not allocate.</summary>
    public void Call() => Env.CallNoArguments(this);

    /// <summary>A delegate of type T that calls this function (arguments pushed, result converted).</summary>
    public T Cast<T>()
        where T : Delegate => (T)Env.CreateDelegate(typeof(T), this);

    /// <summary>A delegate of the given delegate type that calls this function.</summary>
    public Delegate Cast(Type delegateType) => Env.CreateDelegate(delegateType, this);

    public override string ToString() => "LuaFunction";
}
