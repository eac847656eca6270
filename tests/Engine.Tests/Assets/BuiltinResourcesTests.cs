/*
 * Checks how BuiltinResources finds a text by name: a resource registered from code wins, then a
 * file directly in the resource folder, otherwise null. FolderPath and the registrations are
 * static, so each test points the folder at a temporary one and Dispose puts the old state back.
 */
using System.Text;
using Velmora.Engine.Assets;
using Velmora.Engine.Tests.Fixtures;
using Xunit;

namespace Velmora.Engine.Tests.Assets;

public sealed class BuiltinResourcesTests : IDisposable
{
    private readonly TempFolder _folder = new();
    /// <summary>
    /// Read in a field initialiser, which runs before the constructor body replaces the path; read
    /// any later, it would save the temporary folder.
    /// </summary>
    private readonly string _previousFolder = BuiltinResources.FolderPath;
    private readonly string _resources;

    public BuiltinResourcesTests()
    {
        // Resources live one level down, so a file beside them is "outside".
        _resources = _folder.File("res");
        Directory.CreateDirectory(_resources);
        BuiltinResources.FolderPath = _resources;
    }

    public void Dispose()
    {
        BuiltinResources.FolderPath = _previousFolder;
        // Runs after every test, including those that registered nothing, so removing an unknown
        // name has to be harmless.
        BuiltinResources.Unregister("test.registered");
        _folder.Dispose();
    }

    [Fact]
    public void Registered_resources_win_over_files_of_the_folder()
    {
        File.WriteAllText(Path.Combine(_resources, "test.registered"), "from file");
        File.WriteAllText(Path.Combine(_resources, "config"), "line1\nline2");

        // The file of the same name holds other text, so the result shows which source was used.
        BuiltinResources.Register("test.registered", Encoding.UTF8.GetBytes("from code"));

        Assert.Equal("from code", BuiltinResources.LoadText("test.registered")?.Text);
        TextAsset? config = BuiltinResources.LoadText("config");
        Assert.NotNull(config);
        Assert.Equal("config", config.Name);
        Assert.Equal("line1\nline2", config.Text);
        Assert.Null(BuiltinResources.LoadText("fileIndex"));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("sub/inner")]
    [InlineData("..")]
    [InlineData("")]
    public void Names_that_leave_the_folder_find_nothing(string name)
    {
        // The files really exist, so null can come only from refusing the name. "sub/inner" lies
        // inside the folder and is refused all the same: a name may not contain a path.
        Directory.CreateDirectory(Path.Combine(_resources, "sub"));
        File.WriteAllText(Path.Combine(_resources, "sub", "inner"), "x");
        File.WriteAllText(_folder.File("outside"), "x");

        Assert.Null(BuiltinResources.LoadText(name));
    }
}
