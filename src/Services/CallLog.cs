namespace Velmora.Services;

/// <summary>The calls a scriptable fake SDK has had, in order; any thread may add and read.</summary>
internal sealed class CallLog
{
    private readonly object _gate = new();
    private readonly List<string> _calls = [];

    public void Add(string call)
    {
        lock (_gate)
        {
            _calls.Add(call);
        }
    }

    /// <summary>A copy, so the caller reads it while the SDK's threads go on adding.</summary>
    public IReadOnlyList<string> Snapshot()
    {
        lock (_gate)
        {
            return [.. _calls];
        }
    }
}
