using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Velmora.TestSupport;

/// <summary>
/// Runs a .NET program (the app, or a test host) as a child process on an X display. Raylib's GLFW
/// reads the native environment, so a display can only be given to a fresh process: the current
/// DISPLAY when set, else an Xvfb started for this one run. Xvfb picks its own free display number
/// (-displayfd): test projects run side by side, and xvfb-run -a's guess of a free number races.
/// </summary>
public static class DisplayProcess
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan XvfbStartTimeout = TimeSpan.FromSeconds(10);

    /// <summary>Why no X display can be had here, or null when <see cref="RunOnDisplay"/> can run.</summary>
    public static string? NoDisplayReason()
    {
        if (!OperatingSystem.IsLinux() || HasDisplay() || FindOnPath("Xvfb") is not null)
        {
            return null;
        }
        return "no X server: DISPLAY is unset and Xvfb is not installed (apt-get install xvfb)";
    }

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
            return Run(dotnet, app, null, environment);
        }
        return RunUnderOwnXvfb(dotnet, app, environment);
    }

    /// <summary>Runs <paramref name="dll"/> with <paramref name="arguments"/> and no display.</summary>
    public static (int ExitCode, string Output) Run(string dll, IReadOnlyDictionary<string, string?> environment, params string[] arguments) =>
        Run(Dotnet, [dll, .. arguments], null, environment);

    private static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";

    private static (int, string) RunUnderOwnXvfb(string dotnet, string[] app, IReadOnlyDictionary<string, string?> environment)
    {
        string xvfb = FindOnPath("Xvfb") ?? throw new InvalidOperationException("Xvfb is not installed");
        using var server = Process.Start(new ProcessStartInfo(xvfb)
        {
            // Screen 0 as 1280x720x24; the server writes the display number it took to stdout.
            ArgumentList = { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" },
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        })!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        try
        {
            Task<string?> firstLine = server.StandardOutput.ReadLineAsync();
            if (!firstLine.Wait(XvfbStartTimeout) || !int.TryParse(firstLine.Result, out int number))
            {
                throw new InvalidOperationException($"Xvfb did not report a display within {XvfbStartTimeout.TotalSeconds} s");
            }
            return Run(dotnet, app, $":{number}", environment);
        }
        finally
        {
            // SIGTERM lets Xvfb remove its lock file and socket; a kill would leave them behind.
            if (!server.HasExited && (Terminate(server.Id) != 0 || !server.WaitForExit(TimeSpan.FromSeconds(5))))
            {
                server.Kill();
                server.WaitForExit();
            }
        }
    }

    private static (int, string) Run(string program, string[] arguments, string? display, IReadOnlyDictionary<string, string?> environment)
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
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', arguments)} did not exit within {Timeout.TotalSeconds} s");
        }
        return (process.ExitCode, output.Result + errors.Result);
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
