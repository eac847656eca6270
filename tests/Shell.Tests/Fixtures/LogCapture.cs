/*
 * Subscribes to the process-wide engine log on construction and gathers its lines until Dispose,
 * which unsubscribes and restores the console setting found at the start. Captures that overlap
 * must be disposed in reverse order, or the wrong setting is restored.
 */
using Velmora.Engine.Core;

namespace Velmora.Shell.Tests.Fixtures;

/// <summary>Collects engine log lines while alive and keeps the console quiet.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly bool _wasWritingToConsole;
    private readonly List<(LogLevel Level, string Line)> _lines = new();

    public LogCapture()
    {
        _wasWritingToConsole = EngineLog.WriteToConsole;
        EngineLog.WriteToConsole = false;
        EngineLog.LineWritten += OnLine;
    }

    /// <summary>A copy of every line so far, in order.</summary>
    public List<(LogLevel Level, string Line)> Lines
    {
        get
        {
            // Copying under the lock that OnLine takes lets a caller enumerate the result while
            // other threads go on logging.
            lock (_lines)
            {
                return [.. _lines];
            }
        }
    }

    public string[] Infos => Lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Line).ToArray();

    public string[] Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Line).ToArray();

    public void Dispose()
    {
        EngineLog.LineWritten -= OnLine;
        EngineLog.WriteToConsole = _wasWritingToConsole;
    }

    private void OnLine(LogLevel level, string line)
    {
        lock (_lines)
        {
            _lines.Add((level, line));
        }
    }
}
