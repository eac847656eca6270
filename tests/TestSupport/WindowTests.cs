using Xunit.Abstractions;
using Xunit.Sdk;

namespace Velmora.TestSupport;

/// <summary>
/// Class fixture of every test class with window tests: when they are skipped for want of a
/// display, it says why once per test project, as a diagnostic message (xunit.runner.json turns
/// them on), because the test runner shows a skip's reason only at a higher verbosity than a
/// person runs it with. Under CI the tests fail with the reason instead.
/// </summary>
public sealed class WindowTests
{
    private static int _reported;

    public WindowTests(IMessageSink diagnostics)
    {
        if (!DisplayProcess.UnderCi && DisplayProcess.NoDisplayReason() is { } reason && Interlocked.Exchange(ref _reported, 1) == 0)
        {
            diagnostics.OnMessage(new DiagnosticMessage($"window tests skipped: {reason}"));
        }
    }
}
