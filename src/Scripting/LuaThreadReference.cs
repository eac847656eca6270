namespace Velmora.Scripting;

/// <summary>A registry reference that keeps a coroutine (Lua thread) alive.</summary>
internal sealed class LuaThreadReference : LuaReference
{
    internal LuaThreadReference(LuaEnv env, int reference, IntPtr thread)
        : base(env, reference)
    {
        Thread = thread;
    }

    public IntPtr Thread { get; }
}
