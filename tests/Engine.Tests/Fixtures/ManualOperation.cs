using Velmora.Engine.Core;

namespace Velmora.Engine.Tests.Fixtures;

/// <summary>An asynchronous operation the test finishes by hand.</summary>
public sealed class ManualOperation : AsyncOperation
{
    private volatile bool _done;

    public override bool IsDone => _done;

    public void Finish() => _done = true;
}
