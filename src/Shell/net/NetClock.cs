namespace Velmora.Shell.Net;

/// <summary>
/// The time the connection reads: the millisecond time stamp for the reconnect wait, and the
/// blocking wait for a connect attempt. Tests put a clock of their own in its place.
/// </summary>
internal class NetClock
{
    public static readonly NetClock System = new();

    /// <summary>The millisecond time stamp of now.</summary>
    public virtual long NowMilliseconds() => ClientUtils.GetTimeStampLong();

    // Task is spelled out: the schema has a record named Task in the global namespace.
    /// <summary>Blocks until <paramref name="attempt"/> has ended (either way) or the time is up; true when it ended.</summary>
    public virtual bool WaitForConnect(System.Threading.Tasks.Task attempt, int milliseconds) =>
        ((IAsyncResult)attempt).AsyncWaitHandle.WaitOne(milliseconds);
}
