namespace Velmora.Scripting;

/// <summary>
/// An error raised by a script (or by the binding on a script's behalf): the Lua message and,
/// when the error came out of a running chunk, the Lua stack traceback at the point of failure.
/// </summary>
public class LuaScriptException : Exception
{
    public LuaScriptException(string message, string? luaTraceback = null, Exception? inner = null)
        : base(message, inner)
    {
        LuaTraceback = luaTraceback ?? "";
    }

    /// <summary>The Lua traceback ("stack traceback: ..."), empty when there was none.</summary>
    public string LuaTraceback { get; }

    public override string ToString() =>
        LuaTraceback.Length == 0 ? base.ToString() : $"{base.ToString()}{Environment.NewLine}{LuaTraceback}";
}
