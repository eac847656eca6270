namespace Velmora.Shell;

/// <summary>
/// A box for one reference, filled later by a routine (a result box is a <c>RefObj&lt;string&gt;</c>).
/// </summary>
public class RefObj<T>
    where T : class
{
    /// <summary>The boxed value; null until someone stores one.</summary>
    public T? Obj;
}
