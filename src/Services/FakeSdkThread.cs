namespace Velmora.Services;

/// <summary>The SDK thread a scriptable fake raises its events on, so a test sees what escapes to it.</summary>
internal static class FakeSdkThread
{
    /// <summary>Starts <paramref name="body"/> on a new background thread; an exception that escapes it goes to <paramref name="escaped"/>.</summary>
    public static Thread Start(string name, Action body, Action<Exception>? escaped = null)
    {
        var thread = new Thread(() =>
        {
            try
            {
                body();
            }
            catch (Exception e)
            {
                escaped?.Invoke(e);
            }
        }) { IsBackground = true, Name = name };
        thread.Start();
        return thread;
    }

    /// <summary>Runs <paramref name="body"/> on a new thread and waits for it; an exception that escaped to it is thrown here.</summary>
    public static void Run(string name, Action body, string escapedMessage)
    {
        Exception? escaped = null;
        Start(name, body, e => escaped = e).Join();
        if (escaped is not null)
        {
            throw new InvalidOperationException(escapedMessage, escaped);
        }
    }
}
