using Xunit.Abstractions;
using Xunit.Sdk;

namespace Velmora.TestSupport;

/// <summary>
/// The xunit framework of every test project, with diagnostic messages on (xunit.runner.json) so
/// that <see cref="WindowTests"/> can say why window tests are skipped, but without xunit's note
/// on each theory whose data cannot be serialized, which would bury that line.
/// </summary>
public sealed class QuietTestFramework(IMessageSink diagnostics) : XunitTestFramework(new WithoutTheoryDataNotes(diagnostics))
{
    private sealed class WithoutTheoryDataNotes(IMessageSink inner) : IMessageSink
    {
        public bool OnMessage(IMessageSinkMessage message) =>
            message is IDiagnosticMessage { Message: { } text } && text.StartsWith("Non-serializable data", StringComparison.Ordinal)
                || inner.OnMessage(message);
    }
}
