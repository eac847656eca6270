using Velmora.Scripting.Native;

namespace Velmora.Scripting;

/// <summary>
/// A registry reference to a Lua value. One owner releases it: <see cref="Dispose"/> (at once
/// when the caller may enter the state, else queued) or the finalizer (always queued; the queue
/// is drained by <see cref="LuaEnv.Tick()"/>).
/// </summary>
public abstract class LuaReference : IDisposable
{
    private int _reference;

    private protected LuaReference(LuaEnv env, int reference)
    {
        Env = env;
        _reference = reference;
    }

    ~LuaReference()
    {
        int r = Interlocked.Exchange(ref _reference, LuaNative.LUA_NOREF);
        if (r > 0)
        {
            Env.QueueRelease(r);
        }
    }

    /// <summary>The state that holds the value.</summary>
    public LuaEnv Env { get; }

    internal int Reference => _reference;

    internal bool IsDisposed => _reference <= 0;

    public void Dispose()
    {
        int r = Interlocked.Exchange(ref _reference, LuaNative.LUA_NOREF);
        if (r > 0)
        {
            Env.Release(r);
        }
        GC.SuppressFinalize(this);
    }

    /// <summary>Pushes the value on the stack of L; the caller holds the lock.</summary>
    internal void Push(IntPtr l)
    {
        int r = _reference;
        if (r <= 0)
        {
            throw new ObjectDisposedException(GetType().Name, "The Lua reference was released.");
        }
        LuaNative.lua_rawgeti(l, LuaNative.LUA_REGISTRYINDEX, r);
    }

    /// <summary>Two references are equal when they name the same Lua value.</summary>
    public override bool Equals(object? obj)
    {
        if (obj is not LuaReference other || other.Env != Env || other.GetType() != GetType())
        {
            return false;
        }
        if (ReferenceEquals(this, other) || other._reference == _reference)
        {
            return true;
        }
        return Env.RawEquals(this, other);
    }

    public override int GetHashCode() => Env.PointerOf(this).GetHashCode();
}
