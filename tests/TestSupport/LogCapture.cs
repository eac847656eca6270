using Velmora.Engine.Core;

namespace Velmora.TestSupport;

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

    /// <summary>A copy of every line so far, in order (lines arrive from other threads too).</summary>
    public List<(LogLevel Level, string Line)> Lines
    {
        get
        {
            lock (_lines)
            {
                return [.. _lines];
            }
        }
    }

    public string[] Infos => At(LogLevel.Info);

    public string[] Errors => At(LogLevel.Error);

    /// <summary>Forgets the lines so far (for a test that checks only what a later step logs).</summary>
    public void Clear()
    {
        lock (_lines)
        {
            _lines.Clear();
        }
    }

    public void Dispose()
    {
        EngineLog.LineWritten -= OnLine;
        EngineLog.WriteToConsole = _wasWritingToConsole;
    }

    private string[] At(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Line).ToArray();

    private void OnLine(LogLevel level, string line)
    {
        lock (_lines)
        {
            _lines.Add((level, line));
        }
    }
}
