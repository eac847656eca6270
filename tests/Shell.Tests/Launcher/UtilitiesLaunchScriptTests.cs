/*
 * Boots the shell with one Lua script whose awake paints a texture from a CSV bundle, starts
 * saving it as a PNG and bakes a walkable surface from box colliders. The test writes script and
 * table as bundles, boots, steps frames so that the save can finish, and then checks Lua globals,
 * the saved file and the clipboard. The platform and the screenshot statics are shared by the
 * process, so the constructor sets them and Dispose puts them back.
 */
using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Shell.Launcher;
using Velmora.Shell.Tests.Fixtures;

namespace Velmora.Shell.Tests.Launcher;

/// <summary>A launch script that uses the utilities together: a data table, a drawn texture saved as a screenshot, a baked surface.</summary>
public sealed class UtilitiesLaunchScriptTests : IDisposable
{
    private const string LaunchScript = """
        local HostScript = clr.HostScript
        local Vector3 = clr["System.Numerics.Vector3"]

        function awake()
            -- Every row of the table paints one pixel.
            local pixels = clr.CsvReader.ReadCsvSSS("pixels.csv", 0)
            local drawing = clr.Texture(4, 3, "drawing")
            local rows = pixels:GetEnumerator()
            while rows:MoveNext() do
                local row = rows.Current.Value
                drawing:SetPixel(tonumber(row:get_Item("x")), tonumber(row:get_Item("y")),
                    clr.Color(tonumber(row:get_Item("r")) / 255, tonumber(row:get_Item("g")) / 255, tonumber(row:get_Item("b")) / 255, 1))
            end
            drawing:Apply()
            self:StartRoutine(HostScript.SaveTexToLocal(drawing))

            local bake = clr.SceneObject("Bake")
            local floor = clr.SceneObject("floor")
            floor.Transform:SetParent(bake.Transform, true)
            floor:AddComponent(clr.BoxCollider).Size = Vector3(6, 1, 6)
            local pillar = clr.SceneObject("pillar")
            pillar.Transform:SetParent(bake.Transform, true)
            pillar.Transform.LocalPosition = Vector3(2, 1, 2)
            pillar:AddComponent(clr.BoxCollider).Size = Vector3(1, 2, 1)
            bake:AddComponent(clr.NavMeshSurface)
            HostScript.Bake()
            _G.walk = tostring(HostScript.Surface:IsWalkable(Vector3(0, 0.5, 0))) .. "," .. tostring(HostScript.Surface:IsWalkable(Vector3(2, 0.5, 2)))
        end

        function update()
            _G.saved = HostScript.savesuccess
        end
        """;

    /// <summary>
    /// Row 2 paints the far corner (3,2) of the 4 by 3 texture. Row 3 quotes its red value, which
    /// must still read as the number 12.
    /// </summary>
    private const string PixelTable =
        "pixels of the drawing\n" +
        "id,x,y,r,g,b\n" +
        "1,0,0,255,0,0\n" +
        "2,3,2,0,0,255\n" +
        "3,1,1,\"12\",34,56\n";

    private readonly BootEnvironment _boot = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the platform from before
    /// the test changes it.
    /// </summary>
    private readonly RuntimePlatform _platform = Application.Platform;

    public UtilitiesLaunchScriptTests()
    {
        // Cleared so that a save made by an earlier test cannot pass for this one's.
        HostScript.ResetScreenshotStatics();
        Application.Platform = RuntimePlatform.LinuxPlayer;
    }

    public void Dispose()
    {
        Application.Platform = _platform;
        HostScript.ResetScreenshotStatics();
        _boot.Dispose();
    }

    [Fact]
    public void ALaunchScript_ReadsATable_DrawsAndSavesATexture_AndBakesASurface()
    {
        _boot.WriteLaunchBundle(LaunchScript, packaged: false);
        _boot.Shell.WriteTextBundle("ab_csv", new Dictionary<string, string> { ["pixels.csv"] = PixelTable });

        _boot.Boot();
        // The save is a routine and needs frames to run; the script's update also has to run after
        // it to copy savesuccess into the global read below.
        PersistentDataFixture.Step(3, 0.5);

        Assert.True(_boot.ErrorLines.Count == 0, string.Join("\n", _boot.ErrorLines));
        // The floor is 1 high around the origin, so its top lies at y 0.5. The pillar at (2,1,2)
        // is 1 wide and covers x and z from 1.5 to 2.5, so the first point is open floor and the
        // second is blocked.
        Assert.Equal("true,false", PersistentDataFixture.Lua("return walk"));
        Assert.Equal(1L, PersistentDataFixture.Lua("return saved"));
        string shot = Assert.Single(Directory.GetFiles(Path.Combine(_boot.DataFolder, "SavedImages"), "screenshot_*.png"));
        // Decodes the PNG again, so the pixels are checked as saved. The painted corners (0,0) and
        // (3,2) differ in colour, which would expose an image flipped on either axis.
        var saved = new Texture("saved", File.ReadAllBytes(shot));
        Assert.Equal((4, 3), (saved.Width, saved.Height));
        Assert.Equal(Color.FromBytes(255, 0, 0), saved.GetPixel(0, 0));
        Assert.Equal(Color.FromBytes(0, 0, 255), saved.GetPixel(3, 2));
        Assert.Equal(Color.FromBytes(12, 34, 56), saved.GetPixel(1, 1));
        // No row paints this pixel, so it must stay fully transparent through the save.
        Assert.Equal(new Color(0, 0, 0, 0), saved.GetPixel(2, 0));
        Assert.Equal("已保存至相册", Clipboard.Text);
    }
}
