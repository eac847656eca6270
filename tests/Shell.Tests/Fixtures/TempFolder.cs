namespace Velmora.Shell.Tests.Fixtures;

/// <summary>A temporary folder deleted with everything in it at the end of the test.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("velmora-test-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, true);
        }
        catch (IOException)
        {
            // Still in use by a failed test; the system cleans its temp folder later.
        }
    }
}
