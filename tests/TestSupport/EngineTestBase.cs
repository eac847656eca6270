using Velmora.Engine.Scene;

namespace Velmora.TestSupport;

/// <summary>Resets the engine's process-wide state before and after each test and captures the log.</summary>
public abstract class EngineTestBase : IDisposable
{
    protected EngineTestBase()
    {
        FrameLoop.Reset();
        Log = new LogCapture();
    }

    protected LogCapture Log { get; }

    public virtual void Dispose()
    {
        FrameLoop.Reset();
        Log.Dispose();
        GC.SuppressFinalize(this);
    }
}
