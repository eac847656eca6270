using Velmora.Engine.Assets;
using Velmora.Engine.Core;

namespace Velmora.Shell.Launcher;

// Texture utilities for scripts: the mosaic upscale and PNG encoding.
public partial class HostScript
{
    // Rounds up all but values within 1/10000 above a whole number, in float32 as the scripts expect.
    private const float MosaicRoundUp = 0.9999f;

    /// <summary>
    /// Upscales <paramref name="serverTxt"/> into <paramref name="colorTxt"/> as blocks: the factor is
    /// the width ratio, used on both axes; blocks that fall outside the target are clipped. The target's
    /// pixels are not applied: the caller applies them.
    /// </summary>
    public static void applySmallTxtToLargeTxtWithMosac(ref Texture serverTxt, ref Texture colorTxt)
    {
        ArgumentNullException.ThrowIfNull(serverTxt);
        ArgumentNullException.ThrowIfNull(colorTxt);
        float s = (float)colorTxt.Width / (float)serverTxt.Width;
        for (int i = 0; i < serverTxt.Width; i++)
        {
            int left = MosaicEdge(s * i);
            int right = MosaicEdge(s * (i + 1));
            for (int j = 0; j < serverTxt.Height; j++)
            {
                int top = MosaicEdge(s * j);
                int bottom = MosaicEdge(s * (j + 1));
                // The block's pixels one by one, x then y, give the same result: blocks never overlap.
                Color color = serverTxt.GetPixel(i, j);
                colorTxt.FillRect(left, top, right - left, bottom - top, color);
            }
        }
    }

    /// <summary>The texture's pixels encoded as PNG.</summary>
    public static byte[] convertTxt2dToByteArr(ref Texture txt)
    {
        ArgumentNullException.ThrowIfNull(txt);
        return txt.EncodeToPNG();
    }

    private static int MosaicEdge(float v)
    {
        float shifted = v + MosaicRoundUp;
        return (int)MathF.Floor(shifted);
    }
}
