using Velmora.Shell.Net;

namespace Velmora.Shell.Tests.Fixtures;

/// <summary>
/// The connection's clock under the test's hand: the time stamp moves only when told, and connect
/// waits are recorded and cut short to a real cap so a wait that runs out costs milliseconds.
/// </summary>
internal sealed class ManualNetClock : NetClock
{
    public long Now { get; set; } = 1_700_000_000_000;

    /// <summary>Longest real wait for a connect attempt, whatever the connection asked for.</summary>
    public int RealWaitCapMilliseconds { get; set; } = 5000;

    /// <summary>Every wait the connection asked for, in milliseconds.</summary>
    public List<int> ConnectWaits { get; } = new();

    public void Advance(long milliseconds) => Now += milliseconds;

    public override long NowMilliseconds() => Now;

    public override bool WaitForConnect(System.Threading.Tasks.Task attempt, int milliseconds)
    {
        ConnectWaits.Add(milliseconds);
        return base.WaitForConnect(attempt, Math.Min(milliseconds, RealWaitCapMilliseconds));
    }
}
