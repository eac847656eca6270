namespace Velmora.Engine.Core;

/// <summary>
/// Work that finishes later (a bundle load, a web request). A routine that yields one
/// is resumed in the first frame in which <see cref="IsDone"/> is true.
/// </summary>
public abstract class AsyncOperation
{
    /// <summary>True once the operation has finished, with or without error.</summary>
    public abstract bool IsDone { get; }
}
