/*
 * Tallies bindings as they are applied, repeats included.
 */
namespace Velmora.Scripting;

/// <summary>What <see cref="LuaEnv.ApplyBindingLists"/> did.</summary>
public sealed class BindingListCounts
{
    public int Types { get; internal set; }

    /// <summary>
    /// Counts IEnumerator too, though nothing is compiled for it.
    /// </summary>
    public int Callbacks { get; internal set; }

    public int HiddenMembers { get; internal set; }
}
