namespace Velmora.App.Tests.Fixtures;

/// <summary>Runs the app (velmora.dll beside the tests) as a child process, on a display or headless.</summary>
public static class AppProcess
{
    public static string AppDll => Path.Combine(AppContext.BaseDirectory, "velmora.dll");

    /// <summary>Why no X display can be had here, or null when <see cref="RunOnDisplay"/> can run.</summary>
    public static string? NoDisplayReason() => DisplayProcess.NoDisplayReason();

    /// <summary>Runs the app with <paramref name="arguments"/> on a display, with environment variables set (null removes one).</summary>
    public static (int ExitCode, string Output) RunOnDisplay(IReadOnlyDictionary<string, string?> environment, params string[] arguments) =>
        DisplayProcess.RunOnDisplay(AppDll, environment, arguments);

    /// <summary>Runs the app with "--headless" and <paramref name="arguments"/>, with environment variables set (null removes one).</summary>
    public static (int ExitCode, string Output) RunHeadless(IReadOnlyDictionary<string, string?> environment, params string[] arguments) =>
        DisplayProcess.Run(AppDll, environment, ["--headless", .. arguments]);
}
