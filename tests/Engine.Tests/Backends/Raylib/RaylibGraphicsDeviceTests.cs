/*
 * Draws whole scenes through the render host and checks single pixels of the screenshot that comes
 * back. The expected places are computed here by projecting scene positions through a camera like
 * the one the scene uses, so drawing and projection have to agree. Each test first requires a
 * display, then draws one named scene and samples it. Places away from the objects are sampled in
 * three of the tests, to show that nothing was drawn over the background.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.RenderHost;

namespace Velmora.Engine.Tests.Backends.Raylib;

/// <summary>The camera pass drawn for real: a window on an X display, read back as a screenshot.</summary>
public sealed class RaylibGraphicsDeviceTests : EngineTestBase, IClassFixture<WindowTests>
{
    // Places far from every mesh of the mesh scenes.
    private static readonly (int X, int Y)[] EmptyPlaces = [(10, 10), (950, 10), (10, 530), (950, 530), (480, 500), (480, 40)];

    [SkippableFact]
    public void EachMeshShowsItsMaterialColourAtItsProjectedCentreOverTheBackground()
    {
        // Comes before any drawing, so that a machine without a display can skip the test instead
        // of failing it.
        DisplayProcess.RequireDisplay();

        Screenshot frame = RenderHostProcess.Draw("meshes");

        Assert.Equal((Screen.DefaultWidth, Screen.DefaultHeight), (frame.Width, frame.Height));
        Camera camera = Scenes.MeshCamera();
        foreach ((string name, _, Vector3 position, _, _, Color color) in Scenes.Meshes)
        {
            (int x, int y) = Projected(camera, position);
            Assert.True(frame.IsNear(x, y, Bytes(color)), $"{name} at ({x}, {y}) is {frame.At(x, y)}, expected {Bytes(color)}");
        }
        AssertBackground(frame);
    }

    [SkippableFact]
    public void AMeshOutsideACustomCullingMatrixIsAbsent()
    {
        DisplayProcess.RequireDisplay();

        Screenshot frame = RenderHostProcess.Draw("culled");

        Camera camera = Scenes.MeshCamera();
        (string _, _, Vector3 red, _, _, _) = Scenes.Meshes[0];
        (int x, int y) = Projected(camera, red);
        // The position is projected without regard to the custom culling matrix, so this is where
        // the cube would appear if it were drawn.
        Assert.True(frame.IsNear(x, y, Bytes(Scenes.Background)), $"the culled cube's centre ({x}, {y}) is {frame.At(x, y)}");
        // The other meshes must still show; otherwise an empty frame would pass as correct
        // culling.
        foreach ((string name, _, Vector3 position, _, _, Color color) in Scenes.Meshes.Skip(1))
        {
            (int px, int py) = Projected(camera, position);
            Assert.True(frame.IsNear(px, py, Bytes(color)), $"{name} at ({px}, {py}) is {frame.At(px, py)}");
        }
        AssertBackground(frame);
    }

    [SkippableFact]
    public void SpritesAndTexturedMeshesShowTheirTextureUprightAndUnmirrored()
    {
        DisplayProcess.RequireDisplay();

        Screenshot frame = RenderHostProcess.Draw("textured");

        Camera camera = Scenes.MeshCamera();
        // The expected points are computed for a camera facing the squares from z = -5, so this
        // must match the view the scene is drawn with.
        camera.Transform.Position = new Vector3(0f, 0f, -5f);
        // The squares are 2 wide, so they span -2.5 to -0.5 and 0.5 to 2.5 and do not overlap.
        // Mirroring would move green to the right, and turning the texture upside down would swap
        // red and blue.
        foreach (float centreX in new[] { -1.5f, 1.5f })
        {
            // Local points of each 2 x 2 square: left quarter, upper right, lower right.
            (int gx, int gy) = Projected(camera, new Vector3(centreX - 0.75f, 0f, 0f));
            (int rx, int ry) = Projected(camera, new Vector3(centreX + 0.5f, 0.5f, 0f));
            (int bx, int by) = Projected(camera, new Vector3(centreX + 0.5f, -0.5f, 0f));
            Assert.True(frame.IsNear(gx, gy, (0, 255, 0)), $"left quarter at ({gx}, {gy}) is {frame.At(gx, gy)}");
            Assert.True(frame.IsNear(rx, ry, (255, 0, 0)), $"upper right at ({rx}, {ry}) is {frame.At(rx, ry)}");
            Assert.True(frame.IsNear(bx, by, (0, 0, 255)), $"lower right at ({bx}, {by}) is {frame.At(bx, by)}");
        }
    }

    // Glyphs join the atlas as texts bring them: the first text's glyphs still draw after others
    // were added beside them, and so do glyphs on a second atlas page.
    [SkippableFact]
    public void TextsDrawTheirGlyphsAsTheAtlasGrowsAndSpillsOntoANewPage()
    {
        DisplayProcess.RequireDisplay();

        Screenshot frame = RenderHostProcess.Draw("text", TestFont.FilePath);

        float lineHeight = TestFont.Load().GetLineHeight(24f);
        // The first line starts at the top of the area, so the last one lies ManyLines - 1 line
        // heights below it.
        System.Drawing.RectangleF lastLine = Scenes.ManyText with { Y = Scenes.ManyText.Y + ((Scenes.ManyLines - 1) * lineHeight), Height = lineHeight };
        foreach ((string name, System.Drawing.RectangleF area) in new[] { ("first text", Scenes.EarlyText), ("later text", Scenes.LaterText), ("last line", lastLine) })
        {
            int lit = 0;
            for (int y = (int)area.Top; y < (int)area.Bottom; y++)
            {
                for (int x = (int)area.Left; x < (int)area.Right; x++)
                {
                    // The wide tolerance also counts pixels near the text colour, as smoothed
                    // glyph edges are blended with the background.
                    lit += frame.IsNear(x, y, Bytes(Scenes.TextColour), tolerance: 40) ? 1 : 0;
                }
            }
            // Counting lit pixels shows that glyphs were drawn without tying the test to their
            // exact shapes.
            Assert.True(lit > 100, $"{name}: {lit} pixels in the text colour");
        }
        AssertBackground(frame);
    }

    private static void AssertBackground(Screenshot frame)
    {
        foreach ((int x, int y) in EmptyPlaces)
        {
            Assert.True(frame.IsNear(x, y, Bytes(Scenes.Background)), $"({x}, {y}) is {frame.At(x, y)}, expected the background");
        }
    }

    /// <summary>
    /// Drops the fraction to get the pixel that contains the point: 480.7 gives 480. Y is not
    /// flipped, so camera and screenshot must count rows from the same edge.
    /// </summary>
    private static (int X, int Y) Projected(Camera camera, Vector3 world)
    {
        Vector3 screen = camera.WorldToScreenPoint(world);
        return ((int)screen.X, (int)screen.Y);
    }

    /// <summary>
    /// Leaves out alpha, as the screenshot is compared by red, green and blue only.
    /// </summary>
    private static (byte, byte, byte) Bytes(Color color) => (Color.ToByte(color.R), Color.ToByte(color.G), Color.ToByte(color.B));
}
