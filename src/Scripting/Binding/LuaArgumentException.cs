namespace Velmora.Scripting.Binding;

/// <summary>A script passed a value that does not fit a parameter; becomes "bad argument #n ...".</summary>
internal sealed class LuaArgumentException : Exception
{
    public LuaArgumentException(int stackIndex, string expected, string got)
        : base($"{expected} expected, got {got}")
    {
        StackIndex = stackIndex;
        Expected = expected;
        Got = got;
    }

    public int StackIndex { get; }

    public string Expected { get; }

    public string Got { get; }
}
