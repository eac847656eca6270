/*
 * Tests the app's entry point from the outside: options, exit codes, printed messages,
 * screenshots, the headless camera pass and the modes of the files it writes. Most tests create an
 * AppEnvironment, swap in a launch script of their own through UsePackagedLaunchScript, start the
 * app as a child process and read its output or files. A few call Program.Main in this process
 * instead, which is why the frame loop is reset before and after each test. The environment has to
 * be complete before the app starts, since a child gets its variables at launch. Across the tests,
 * exit code 0 means a good run, 1 a run that failed and 2 refused options.
 */
using Velmora.App.Tests.Fixtures;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Shell.Launcher;
using Xunit;

namespace Velmora.App.Tests;

public sealed class ProgramTests : IDisposable, IClassFixture<WindowTests>
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the random name gives every case a folder
    /// of its own.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "velmora-app-tests-" + Guid.NewGuid().ToString("N"));

    public ProgramTests()
    {
        Directory.CreateDirectory(_folder);
        FrameLoop.Reset();
    }

    public void Dispose()
    {
        FrameLoop.Reset();
        Directory.Delete(_folder, recursive: true);
    }

    [SkippableFact]
    public void TheWindowRunsFramesAndItsScreenshotShowsTheClearColour()
    {
        DisplayProcess.RequireDisplay();
        string screenshot = Path.Combine(_folder, "shot.png");

        using var app = new AppEnvironment();
        app.UseUpdateServer("127.0.0.1", LoopbackHttpServer.FreePort());
        // The demo's launch draws its scene once it enters the game, which on a busy machine can
        // happen within the five frames; a launch script that draws nothing leaves the clear colour.
        UsePackagedLaunchScript(app, "function awake() end");

        (int exitCode, string output) = AppProcess.RunOnDisplay(app.Variables, "--frames", "5", "--screenshot", screenshot);

        Assert.True(exitCode == 0, $"exit code {exitCode}: {output}");
        (int width, int height, byte[] rgba) = PngDecoder.Decode(File.ReadAllBytes(screenshot));
        Assert.Equal((960, 540), (width, height));
        Color clear = Graphics.DefaultBackgroundColor;
        // Goes through the same float to byte conversion as the tests' other expected colours;
        // alpha is 255 because the screenshot must be opaque.
        byte[] expected = [Color.ToByte(clear.R), Color.ToByte(clear.G), Color.ToByte(clear.B), 255];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            if (!rgba.AsSpan(i, 4).SequenceEqual(expected))
            {
                // Turns the byte offset back into a position: with a width of 960, offset 7688 is
                // pixel 1922, which is column 2 of row 2.
                Assert.Fail($"pixel {i / 4 % width},{i / 4 / width} is {string.Join(",", rgba[i..(i + 4)])}, not the clear colour {string.Join(",", expected)}");
            }
        }
    }

    /// <summary>
    /// Each row gives a label, the body of the script's awake function, the pixel to look at and
    /// its expected bytes. The veil covers x 100 to 300 and y 100 to 200, so 200,150 is its centre.
    /// The camera's colour fills the frame, so a pixel near the corner will do, and its 0.25 alpha
    /// must neither darken the colour nor reach the file.
    /// </summary>
    public static TheoryData<string, string, int, int, byte[]> TranslucentFrames()
    {
        Color clear = Graphics.DefaultBackgroundColor;
        return new()
        {
            {
                // Half red over the clear colour, as the player sees it: an opaque pixel.
                "a translucent UI element", """
                    local canvas = clr.SceneObject("Canvas")
                    canvas:AddComponent(clr.Canvas)
                    local go = clr.SceneObject("Veil")
                    go.Transform:SetParent(canvas.Transform)
                    local image = go:AddComponent(clr.Image)
                    image.Rect = clr["System.Drawing.RectangleF"](100, 100, 200, 100)
                    image.Color = clr.Color(1, 0, 0, 0.5)
                    """,
                200, 150, [Blend(1f, clear.R), Blend(0f, clear.G), Blend(0f, clear.B), 255]
            },
            {
                // The camera's colour, opaque: the frame keeps no alpha of its own.
                "a camera clearing to a translucent colour", """
                    local camera = clr.SceneObject("Camera"):AddComponent(clr.Camera)
                    camera.BackgroundColor = clr.Color(0, 0.4, 0.8, 0.25)
                    """,
                20, 20, [0, Color.ToByte(0.4f), Color.ToByte(0.8f), 255]
            },
        };
    }

    [SkippableTheory]
    [MemberData(nameof(TranslucentFrames))]
    public void TheScreenshotIsOpaqueWhereTheFrameIsTranslucent(string label, string awake, int x, int y, byte[] expected)
    {
        DisplayProcess.RequireDisplay();
        string screenshot = Path.Combine(_folder, "shot.png");
        using var app = new AppEnvironment();
        app.UseUpdateServer("127.0.0.1", LoopbackHttpServer.FreePort());
        // The raw string snippets end without a newline, so "end" directly follows their last
        // character. Lua accepts that after a closing bracket, but a snippet that ends in a name
        // or a comment would swallow it.
        UsePackagedLaunchScript(app, "function awake()\n" + awake + "end\n");

        (int exitCode, string output) = AppProcess.RunOnDisplay(app.Variables, "--frames", "5", "--screenshot", screenshot);

        Assert.True(exitCode == 0, $"{label}: exit code {exitCode}: {output}");
        (int width, _, byte[] rgba) = PngDecoder.Decode(File.ReadAllBytes(screenshot));
        // Rows are stored one after another at four bytes a pixel: for 200,150 in a frame 960 wide
        // this is (150 * 960 + 200) * 4 = 576800.
        int at = (y * width + x) * 4;
        byte[] seen = rgba[at..(at + 4)];
        // Each channel may be off by 2, which leaves room for rounding in the blend without
        // letting a wrong alpha through.
        Assert.True(seen.Zip(expected).All(p => Math.Abs(p.First - p.Second) <= 2),
            $"{label}: the pixel is {string.Join(",", seen)}, expected about {string.Join(",", expected)}");
    }

    [SkippableFact]
    public void AScreenshotThatCannotBeWrittenIsAnErrorOfTheRun()
    {
        DisplayProcess.RequireDisplay();
        // A file where the screenshot's folder should be.
        string blocker = Path.Combine(_folder, "a-file");
        File.WriteAllText(blocker, "");
        string screenshot = Path.Combine(blocker, "shot.png");
        using var app = new AppEnvironment();
        app.UseUpdateServer("127.0.0.1", LoopbackHttpServer.FreePort());
        UsePackagedLaunchScript(app, "function awake() end");

        (int exitCode, string output) = AppProcess.RunOnDisplay(app.Variables, "--frames", "1", "--screenshot", screenshot);

        // The run itself fails with 1, unlike the 2 of refused options. The message must name the
        // path, and the absence of the runtime's "Unhandled exception" shows that the app caught
        // the error itself.
        Assert.True(exitCode == 1, $"exit code {exitCode}: {output}");
        Assert.Contains($"Screenshot could not be saved to \"{screenshot}\": ", output, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", output, StringComparison.Ordinal);
    }

    [Fact]
    public void HeadlessRunsTheGivenNumberOfFramesWithoutAWindowAndBootsGame()
    {
        using var app = new AppEnvironment();
        app.UseUpdateServer("127.0.0.1", LoopbackHttpServer.FreePort());
        // Program.Main runs in this process here, so the variables must be set on it first;
        // AppEnvironment's Dispose removes them again.
        app.ApplyToThisProcess();

        Assert.Equal(0, Program.Main(["--headless", "--frames", "3"]));
        // These values can be read after Main returns because the run shared this process's
        // statics, which a child process would not allow.
        Assert.Equal(3, Time.FrameCount);
        Assert.NotNull(SceneObject.Find(BootScene.BootObjectName)?.GetComponent<Game>());
        Assert.Equal(app.DataFolder, Application.PersistentDataPath);
        Assert.NotNull(Game.gameLaunchLCC);
    }

    /// <summary>
    /// The cases are a missing value, a negative number, a word for a number, a missing path, a
    /// screenshot asked of a headless run, and an unknown option. The path in the headless case is
    /// present, so it is the combination that gets refused.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "-1")]
    [InlineData("--frames", "many")]
    [InlineData("--screenshot")]
    [InlineData("--headless", "--screenshot", "x.png")]
    [InlineData("--fullscreen")]
    public void BadOptionsAreRefusedWithUsage(params string[] arguments)
    {
        Assert.Equal(2, Program.Main(arguments));
    }

    /// <summary>
    /// The other argument is wrong in every case: --frames lacks its value and --bogus is unknown.
    /// Help has to win whether it comes before or after the mistake.
    /// </summary>
    [Theory]
    [InlineData("--help", "--frames")]
    [InlineData("-h", "--frames")]
    [InlineData("--bogus", "--help")]
    public void HelpPrintsTheUsageAndExitsZero_WhateverElseIsOnTheLine(string first, string second)
    {
        using var app = new AppEnvironment();

        (int exitCode, string output) = DisplayProcess.Run(AppProcess.AppDll, app.Variables, first, second);

        Assert.Equal(0, exitCode);
        Assert.StartsWith("usage: velmora [--frames N] [--headless] [--screenshot path.png]\n", output, StringComparison.Ordinal);
        Assert.Contains("-h, --help", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// The refusal quotes the value exactly as given, so an empty argument shows up as a pair of
    /// quotes with nothing between them.
    /// </summary>
    [Theory]
    [InlineData("abc", "velmora: --frames takes a whole number of frames (0 or more), not \"abc\"")]
    [InlineData("-5", "velmora: --frames takes a whole number of frames (0 or more), not \"-5\"")]
    [InlineData("", "velmora: --frames takes a whole number of frames (0 or more), not \"\"")]
    public void ABadFrameCountIsNamedWithTheUsage(string value, string refusal)
    {
        using var app = new AppEnvironment();

        (int exitCode, string output) = AppProcess.RunHeadless(app.Variables, "--frames", value);

        Assert.Equal(2, exitCode);
        // StartsWith requires the refusal to be the very first output, with the usage on the next
        // line.
        Assert.StartsWith(refusal + "\nusage: velmora ", output, StringComparison.Ordinal);
    }

    [Fact]
    public void ALaunchScriptReachesTypesOfTheEngineSignaturesByFullName_AndAComponentPrintsItsObjectsName()
    {
        using var app = new AppEnvironment();
        app.UseUpdateServer("127.0.0.1", LoopbackHttpServer.FreePort());
        // The first line runs before anything has made a UI element, so nothing has loaded the
        // assembly of RectangleF yet.
        UsePackagedLaunchScript(app, """
            local Rect = clr["System.Drawing.RectangleF"]
            function awake()
                print("launch: " .. tostring(Rect ~= nil) .. " " .. tostring(self))
            end
            """);

        (int exitCode, string output) = AppProcess.RunHeadless(app.Variables, "--headless", "--frames", "2");

        Assert.True(exitCode == 0, $"exit code {exitCode}: {output}");
        // The type is looked up in the script's top-level code and printed later from awake, so
        // "true" shows that the early lookup succeeded. The text after it is how self prints,
        // ending in the object's name and the component's type.
        Assert.Contains("launch: true ", output, StringComparison.Ordinal);
        Assert.Contains(" Game (LuaCallHost)", output, StringComparison.Ordinal);
    }

    [Fact]
    public void HeadlessRunsTheCameraPass_CullingHooksAndVisibility_AsTheWindowDoes()
    {
        using var app = new AppEnvironment();
        app.UseUpdateServer("127.0.0.1", LoopbackHttpServer.FreePort());
        // The camera sits at z -5 and the hidden cube at z -20, 15 units behind it, while the
        // other cube stays where it was created. The script reports in its third update, when
        // earlier frames have had their camera pass. The roll strength of 0.15 is read back as a
        // shader global, which shows that the culling component's hook ran.
        UsePackagedLaunchScript(app, """
            local Vector3 = clr["System.Numerics.Vector3"]
            local seen, hidden, frames = nil, nil, 0
            function awake()
                local camera = clr.SceneObject("Main Camera"):AddComponent(clr.Camera)
                camera.Transform.Position = Vector3(0, 0, -5)
                local culling = camera.SceneObject:AddComponent(clr.FrustumCulling)
                culling.cam = camera
                culling.cullingFov = 60
                culling.cullingAspect = 1.7
                culling.rollStrength = 0.15
                seen = clr.MeshRenderer.CreatePrimitive(clr.PrimitiveType.Cube, "in view")
                hidden = clr.MeshRenderer.CreatePrimitive(clr.PrimitiveType.Cube, "behind")
                hidden.Transform.Position = Vector3(0, 0, -20)
            end
            function update()
                frames = frames + 1
                if frames == 3 then
                    clr.EngineLog.Info(string.format("camera pass: %s %s %.2f", tostring(seen.IsVisible), tostring(hidden.IsVisible),
                        clr.Shader.GetGlobalFloat("_RollStrength")))
                end
            end
            """);

        (int exitCode, string output) = AppProcess.RunHeadlessUntil(app.Variables, "camera pass:");

        Assert.True(exitCode == 0, $"exit code {exitCode}: {output}");
        Assert.Contains("camera pass: true false 0.15\n", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Runs once with no data folder and once with folders that already exist and are open to
    /// everyone, so the app must both create private folders and tighten existing ones.
    /// </summary>
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void UnderUmask000_TheDataFolderAndEverythingTheAppWritesInItAreOwnerOnly(bool leftOpenByAnOlderBuild)
    {
        Skip.If(OperatingSystem.IsWindows(), "Unix file modes");
        using var app = new AppEnvironment();
        if (leftOpenByAnOlderBuild)
        {
            // An older build made its folders under the umask; other users could plant or swap files there.
            const UnixFileMode open = (UnixFileMode)0b111_111_111;
            string engineFolder = Path.Combine(app.DataFolder, Application.EngineRuntimeFolderName);
            Directory.CreateDirectory(engineFolder);
            // The modes are set after creation because the umask trims those given at creation,
            // while an explicit change of mode is not affected by it.
            File.SetUnixFileMode(app.DataFolder, open);
            File.SetUnixFileMode(engineFolder, open);
        }
        app.UseUpdateServer("127.0.0.1", LoopbackHttpServer.FreePort());
        UsePackagedLaunchScript(app, """
            function awake()
                clr.PreferenceStore.SetString("k", "v")
                clr.PreferenceStore.Save()
                print("preferences saved")
            end
            """);
        // The child inherits the umask; the app's tests take turns, so no other test sees it here.
        uint old = UnixTestFiles.SetUmask(0);
        (int exitCode, string output) result;
        // With a umask of 0 the system removes no permission bits, so owner-only modes can come
        // only from the app asking for them. The umask belongs to the whole process, hence the
        // finally that restores it even when the run throws.
        try
        {
            result = AppProcess.RunHeadlessUntil(app.Variables, "preferences saved");
        }
        finally
        {
            UnixTestFiles.SetUmask(old);
        }

        Assert.True(result.exitCode == 0, $"exit code {result.exitCode}: {result.output}");
        string[] files = Directory.GetFiles(app.DataFolder, "*", SearchOption.AllDirectories);
        // Makes sure the script's save reached the disk; Assert.All passes on an empty list, so
        // the mode checks alone would not notice a missing file.
        Assert.Contains(files, f => f.EndsWith("preferences.json", StringComparison.Ordinal));
        // GetDirectories returns only what lies below the data folder, so the folder itself is
        // appended. Comparing pairs of path and mode puts the offending path into the failure
        // message.
        Assert.All(Directory.GetDirectories(app.DataFolder, "*", SearchOption.AllDirectories).Append(app.DataFolder),
            folder => Assert.Equal((folder, SafeFiles.PrivateFolderMode), (folder, File.GetUnixFileMode(folder))));
        Assert.All(files, file => Assert.Equal((file, SafeFiles.PrivateFileMode), (file, File.GetUnixFileMode(file))));
    }

    /// <summary>
    /// The average equals blending only at an alpha of one half, which is what the veil uses: 1
    /// over 0.2 gives 0.6.
    /// </summary>
    private static byte Blend(float over, float under) => Color.ToByte((over + under) / 2f);

    // The packaged files of the build with a launch script of the test's own.
    private void UsePackagedLaunchScript(AppEnvironment app, string launchScript)
    {
        // Call this once per test at most: the copy does not overwrite, so a second call would
        // throw on the files already there. The bundle written next replaces the copied
        // ab_gamelaunch, and the other packaged files stay as built.
        string packaged = AppEnvironment.CopyPackagedFiles(Path.Combine(_folder, "packaged"));
        File.WriteAllBytes(Path.Combine(packaged, "ab_gamelaunch"), TestBundles.Pack("ab_gamelaunch", new Dictionary<string, byte[]>
        {
            ["gamelaunch_cs.lua.txt"] = System.Text.Encoding.UTF8.GetBytes(launchScript),
        }));
        // Takes effect only for an app started afterwards, so this has to come before the run.
        app.Variables["VELMORA_PACKAGED_FILES_PATH"] = packaged;
    }
}
