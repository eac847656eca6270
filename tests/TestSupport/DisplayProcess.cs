using System.Diagnostics;
using System.Runtime.InteropServices;
using Xunit;

namespace Velmora.TestSupport;

/// <summary>
/// Runs a .NET program (the app, or a test host) as a child process on an X display. Raylib's GLFW
/// reads the native environment, so a display can only be given to a fresh process: the current
/// DISPLAY when set, else an Xvfb started for this one run on a display number whose lock it holds
/// (test projects run side by side, and xvfb-run -a's guess of a free number races).
/// </summary>
public static class DisplayProcess
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan XvfbStartTimeout = TimeSpan.FromSeconds(10);
    private const int DisplayAttempts = 3;
    private const int Interrupt = 2;

    /// <summary>Why no X display can be had here, or null when <see cref="RunOnDisplay"/> can run.</summary>
    internal static string? NoDisplayReason()
    {
        if (!OperatingSystem.IsLinux() || HasDisplay() || FindOnPath("Xvfb") is not null)
        {
            return null;
        }
        return "no X server: DISPLAY is unset and Xvfb is not installed (apt-get install xvfb)";
    }

    /// <summary>
    /// Skips the calling window test when no display can be had, or fails it under CI (CI=true),
    /// which must never go green without the window tests. Its class takes the
    /// <see cref="WindowTests"/> fixture, which prints the reason where a person sees it.
    /// </summary>
    public static void RequireDisplay()
    {
        string? reason = NoDisplayReason();
        if (reason is null)
        {
            return;
        }
        if (UnderCi)
        {
            throw new InvalidOperationException($"CI runs every window test, and this one cannot get a display: {reason}");
        }
        throw new SkipException(reason);
    }

    internal static bool UnderCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Runs <paramref name="dll"/> with <paramref name="arguments"/> on a display, with environment
    /// variables set (null removes one); returns its exit code and output.
    /// </summary>
    public static (int ExitCode, string Output) RunOnDisplay(string dll, IReadOnlyDictionary<string, string?> environment, params string[] arguments)
    {
        string dotnet = Dotnet;
        string[] app = [dll, .. arguments];
        if (HasDisplay() || !OperatingSystem.IsLinux())
        {
            return Run(dotnet, app, null, environment, stop: null);
        }
        return RunUnderOwnXvfb(dotnet, app, environment);
    }

    /// <summary>Runs <paramref name="dll"/> with <paramref name="arguments"/> and no display.</summary>
    public static (int ExitCode, string Output) Run(string dll, IReadOnlyDictionary<string, string?> environment, params string[] arguments) =>
        Run(Dotnet, [dll, .. arguments], null, environment, stop: null);

    /// <summary>
    /// Runs <paramref name="dll"/> with no display until it writes a line containing
    /// <paramref name="stopLine"/>, waits <paramref name="linger"/>, then interrupts it (Ctrl+C) so
    /// that it ends after its frame with its own exit code. The arguments should cap the run (a
    /// large frame count) for when the line never comes.
    /// </summary>
    public static (int ExitCode, string Output) RunUntil(
        string dll, IReadOnlyDictionary<string, string?> environment, string stopLine, TimeSpan linger, params string[] arguments) =>
        Run(Dotnet, [dll, .. arguments], null, environment, (stopLine, linger));

    private static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";

    private static (int, string) RunUnderOwnXvfb(string dotnet, string[] app, IReadOnlyDictionary<string, string?> environment)
    {
        string xvfb = FindOnPath("Xvfb") ?? throw new InvalidOperationException("Xvfb is not installed");
        (int, string) result = default;
        for (int attempt = 0; attempt < DisplayAttempts; attempt++)
        {
            using XvfbServer server = XvfbServer.Start(xvfb);
            result = Run(dotnet, app, server.Display, environment, stop: null);
            // Another X server on this machine may still take the display from under the child;
            // that says nothing about the program under test, so it runs again on a fresh one.
            if (!result.Item2.Contains("Failed to open display", StringComparison.Ordinal))
            {
                return result;
            }
        }
        return result;
    }

    /// <summary>
    /// An Xvfb of our own on a display number it holds the lock file of. Xvfb's -displayfd takes
    /// no lock file, so servers started side by side can end up sharing a number; the lock file
    /// Xvfb makes for an explicit number is taken atomically, and we check it holds our pid.
    /// </summary>
    private sealed class XvfbServer : IDisposable
    {
        private readonly Process _process;

        private XvfbServer(Process process, int number)
        {
            _process = process;
            Display = $":{number}";
        }

        public string Display { get; }

        public static XvfbServer Start(string xvfb)
        {
            int first = 20 + Random.Shared.Next(400);
            for (int offset = 0; offset < 200; offset++)
            {
                int number = first + offset;
                if (File.Exists($"/tmp/.X{number}-lock"))
                {
                    continue;
                }
                var process = Process.Start(new ProcessStartInfo(xvfb)
                {
                    ArgumentList = { $":{number}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" },
                    RedirectStandardError = true,
                    RedirectStandardOutput = true,
                })!;
                process.OutputDataReceived += (_, _) => { };
                process.ErrorDataReceived += (_, _) => { };
                process.BeginOutputReadLine();
                process.BeginErrorReadLine();
                if (WaitUntilServing(process, number))
                {
                    return new XvfbServer(process, number);
                }
                Stop(process);
                process.Dispose();
            }
            throw new InvalidOperationException("no free X display number for Xvfb");
        }

        public void Dispose()
        {
            Stop(_process);
            _process.Dispose();
        }

        // Serving: still running, its socket made, and the display's lock file names our process.
        private static bool WaitUntilServing(Process process, int number)
        {
            string socket = $"/tmp/.X11-unix/X{number}";
            string lockFile = $"/tmp/.X{number}-lock";
            var started = Stopwatch.StartNew();
            while (!process.HasExited && started.Elapsed < XvfbStartTimeout)
            {
                if (File.Exists(socket) && LockHolder(lockFile) == process.Id)
                {
                    return true;
                }
                Thread.Sleep(20);
            }
            return false;
        }

        private static int LockHolder(string lockFile)
        {
            try
            {
                return int.TryParse(File.ReadAllText(lockFile).Trim(), out int pid) ? pid : -1;
            }
            catch (IOException)
            {
                return -1;
            }
            catch (UnauthorizedAccessException)
            {
                return -1;
            }
        }

        private static void Stop(Process process)
        {
            // SIGTERM lets Xvfb remove its lock file and socket; a kill would leave them behind.
            if (!process.HasExited && (Terminate(process.Id) != 0 || !process.WaitForExit(TimeSpan.FromSeconds(5))))
            {
                process.Kill();
                process.WaitForExit();
            }
        }
    }

    private static (int, string) Run(string program, string[] arguments, string? display, IReadOnlyDictionary<string, string?> environment, (string Line, TimeSpan Linger)? stop)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        if (display is not null)
        {
            start.Environment["DISPLAY"] = display;
        }
        foreach ((string name, string? value) in environment)
        {
            if (value is null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }
        using var process = Process.Start(start)!;
        int interrupted = 0;
        void Watch(string line)
        {
            if (line.Contains(stop!.Value.Line, StringComparison.Ordinal) && Interlocked.Exchange(ref interrupted, 1) == 0)
            {
                _ = Task.Delay(stop.Value.Linger).ContinueWith(_ =>
                {
                    try
                    {
                        if (!process.HasExited)
                        {
                            Kill(process.Id, Interrupt);
                        }
                    }
                    catch (InvalidOperationException)
                    {
                        // Already ended and disposed.
                    }
                }, TaskScheduler.Default);
            }
        }
        Task<string> output = stop is null ? process.StandardOutput.ReadToEndAsync() : ReadLines(process.StandardOutput, Watch);
        Task<string> errors = stop is null ? process.StandardError.ReadToEndAsync() : ReadLines(process.StandardError, Watch);
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', arguments)} did not exit within {Timeout.TotalSeconds} s");
        }
        return (process.ExitCode, output.Result + errors.Result);
    }

    private static async Task<string> ReadLines(StreamReader reader, Action<string> onLine)
    {
        var text = new System.Text.StringBuilder();
        while (await reader.ReadLineAsync().ConfigureAwait(false) is { } line)
        {
            text.Append(line).Append('\n');
            onLine(line);
        }
        return text.ToString();
    }

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);

    private static int Terminate(int pid) => Kill(pid, 15);

    private static bool HasDisplay() => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(folder => Path.Combine(folder, name))
            .FirstOrDefault(File.Exists);
}
