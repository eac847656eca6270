/*
 * Listens to the engine log's static event and mutes its console output from construction until
 * Dispose, which unhooks the handler and puts the saved console setting back.
 */
using Velmora.Engine.Core;

namespace Velmora.Engine.Tests.Fixtures;

/// <summary>Collects engine log lines while alive and keeps the console quiet.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly bool _wasWritingToConsole;

    public LogCapture()
    {
        _wasWritingToConsole = EngineLog.WriteToConsole;
        EngineLog.WriteToConsole = false;
        EngineLog.LineWritten += OnLine;
    }

    public List<(LogLevel Level, string Line)> Lines { get; } = new();

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Line);

    public void Dispose()
    {
        EngineLog.LineWritten -= OnLine;
        EngineLog.WriteToConsole = _wasWritingToConsole;
    }

    private void OnLine(LogLevel level, string line)
    {
        // A handler runs on whichever thread raises the event, and List does not support
        // concurrent adds.
        lock (Lines)
        {
            Lines.Add((level, line));
        }
    }
}
