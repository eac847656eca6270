using Velmora.RenderHost;

namespace Velmora.Shell.Tests.Scene;

/// <summary>The colour-mix effect drawn for real: each pixel moves towards the mixing colour by the material's "_Mix".</summary>
public sealed class BloomWindowTests : IClassFixture<WindowTests>
{
    private static readonly (float R, float G, float B) Mixing = (107f, 126f, 190f);

    [SkippableTheory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void TheFramesPixelsMoveTowardsTheMixingColourByTheMixAmount(float mix)
    {
        DisplayProcess.RequireDisplay();

        Screenshot frame = RenderHostProcess.Draw("mix", mix.ToString(System.Globalization.CultureInfo.InvariantCulture));

        // The left half shows a white quad, the right half the black background.
        Assert.True(frame.IsNear(200, 270, Expected(255f, mix)), $"white side is {frame.At(200, 270)}, expected {Expected(255f, mix)}");
        Assert.True(frame.IsNear(760, 270, Expected(0f, mix)), $"black side is {frame.At(760, 270)}, expected {Expected(0f, mix)}");
    }

    private static (byte, byte, byte) Expected(float source, float mix) => (
        (byte)MathF.Round(source + ((Mixing.R - source) * mix)),
        (byte)MathF.Round(source + ((Mixing.G - source) * mix)),
        (byte)MathF.Round(source + ((Mixing.B - source) * mix)));
}
