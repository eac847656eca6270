namespace Velmora.Engine.Core;

/// <summary>Severity of an engine log line.</summary>
public enum LogLevel
{
    Info,
    Error,
}

/// <summary>The engine log: information and error lines to the console, observable by tests.</summary>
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
        message ??= "";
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
