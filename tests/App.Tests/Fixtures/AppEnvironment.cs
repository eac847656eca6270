namespace Velmora.App.Tests.Fixtures;

/// <summary>
/// Settings for one run of the app that keep it off the user's own folders and settings: a
/// temporary persistent data folder, no settings file, and an update server address of choice.
/// </summary>
public sealed class AppEnvironment : IDisposable
{
    public AppEnvironment()
    {
        Root = Directory.CreateTempSubdirectory("velmora-app-").FullName;
        DataFolder = Path.Combine(Root, "data");
        string settings = Path.Combine(Root, "settings.json");
        File.WriteAllText(settings, "{}");
        Variables = new Dictionary<string, string?>
        {
            ["VELMORA_SETTINGS"] = settings,
            ["VELMORA_PERSISTENT_DATA_PATH"] = DataFolder,
            ["VELMORA_PACKAGED_FILES_PATH"] = null,
            ["VELMORA_API_IP"] = null,
            ["VELMORA_API_PORT"] = null,
            // Bundles the tests pack are signed with the test key; the demo's with the build's key.
            ["VELMORA_TRUSTED_KEYS"] = TestBundles.TrustedKey.PublicKey.ToBase64(),
        };
    }

    public string Root { get; }

    public string DataFolder { get; }

    /// <summary>Environment variables for the app's process (null removes one).</summary>
    public Dictionary<string, string?> Variables { get; }

    public void UseUpdateServer(string ip, int port)
    {
        Variables["VELMORA_API_IP"] = ip;
        Variables["VELMORA_API_PORT"] = port.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Sets the variables in this process (for a run of Program.Main here); undone by Dispose.</summary>
    public void ApplyToThisProcess()
    {
        foreach ((string name, string? value) in Variables)
        {
            Environment.SetEnvironmentVariable(name, value);
        }
    }

    public void Dispose()
    {
        foreach (string name in Variables.Keys)
        {
            Environment.SetEnvironmentVariable(name, null);
        }
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // Still held by an app that failed to exit; the system cleans its temp folder later.
        }
    }

    /// <summary>Makes <paramref name="folder"/> with a copy of the build's packaged files in it; returns it.</summary>
    public static string CopyPackagedFiles(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (string file in Directory.EnumerateFiles(Path.Combine(AppContext.BaseDirectory, "PackagedFiles")))
        {
            File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
        }
        return folder;
    }

    /// <summary>The repository's demo/ folder.</summary>
    public static string DemoFolder => Repository.File("demo");
}
