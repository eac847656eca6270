namespace Velmora.App.Tests.Fixtures;

/// <summary>Runs the app (velmora.dll beside the tests) as a child process, on a display or headless.</summary>
public static class AppProcess
{
    public static string AppDll => Path.Combine(AppContext.BaseDirectory, "velmora.dll");

    /// <summary>Runs the app with <paramref name="arguments"/> on a display, with environment variables set (null removes one).</summary>
    public static (int ExitCode, string Output) RunOnDisplay(IReadOnlyDictionary<string, string?> environment, params string[] arguments) =>
        DisplayProcess.RunOnDisplay(AppDll, environment, arguments);

    /// <summary>Runs the app with "--headless" and <paramref name="arguments"/>, with environment variables set (null removes one).</summary>
    public static (int ExitCode, string Output) RunHeadless(IReadOnlyDictionary<string, string?> environment, params string[] arguments) =>
        DisplayProcess.Run(AppDll, environment, ["--headless", .. arguments]);

    /// <summary>
    /// Runs the app headless until it writes a line containing <paramref name="stopLine"/>, and
    /// <paramref name="linger"/> longer, then interrupts it (it exits with its own code); at most
    /// <see cref="FrameCap"/> frames.
    /// </summary>
    public static (int ExitCode, string Output) RunHeadlessUntil(IReadOnlyDictionary<string, string?> environment, string stopLine, TimeSpan linger = default) =>
        DisplayProcess.RunUntil(AppDll, environment, stopLine, linger, "--headless", "--frames", FrameCap);

    /// <summary>Thirty seconds of paced frames: the cap of a run that waits for a line, far beyond what a loaded machine needs.</summary>
    public const string FrameCap = "1800";
}
