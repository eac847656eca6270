namespace Velmora.Engine.Core;

/// <summary>Severity of an engine log line.</summary>
public enum LogLevel
{
    Info,
    Error,
}

/// <summary>
/// The engine log: information and error lines to the console, observable by tests. An entry's
/// continuation lines start with a tab and other control characters are escaped, so no text in a
/// message can forge an entry.
/// </summary>
public static class EngineLog
{
    private static readonly object Gate = new();

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public static event Action<LogLevel, string>? LineWritten;

    /// <summary>When false, lines go only to listeners (tests keep the console quiet).</summary>
    public static bool WriteToConsole { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        // NOTE: once here, for every line: a text from outside that a caller forgot to escape can
        // still not begin a line that looks like an entry of its own (see LogText.ForLog).
        message = LogText.ForLog(message ?? "");
        if (WriteToConsole)
        {
            lock (Gate)
            {
                (level == LogLevel.Error ? Console.Error : Console.Out).WriteLine(message);
            }
        }
        LineWritten?.Invoke(level, message);
    }
}
