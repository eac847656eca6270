using System.Buffers;
using System.Runtime.InteropServices;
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
    /// the width ratio, used on both axes; source pixel (i, j) fills the target pixels from edge i to
    /// edge i + 1 across and edge j to edge j + 1 down, edge k being floor(s * k + 0.9999) in float32;
    /// blocks that fall outside the target are clipped. The target's pixels are not applied: the
    /// caller applies them.
    /// </summary>
    public static void applySmallTxtToLargeTxtWithMosac(ref Texture serverTxt, ref Texture colorTxt)
    {
        ArgumentNullException.ThrowIfNull(serverTxt);
        ArgumentNullException.ThrowIfNull(colorTxt);
        int sourceWidth = serverTxt.Width;
        int sourceHeight = serverTxt.Height;
        int targetWidth = colorTxt.Width;
        int targetHeight = colorTxt.Height;
        float s = (float)targetWidth / (float)sourceWidth;

        // Block k spans [edges[k], edges[k + 1]) on either axis. The edges are the same float32
        // products as block by block, so the blocks are the same; they never overlap (the edges
        // only grow), so filling them in any order gives the same pixels.
        int edgeCount = Math.Max(sourceWidth, sourceHeight) + 1;
        int[] edges = ArrayPool<int>.Shared.Rent(edgeCount);
        try
        {
            for (int k = 0; k < edgeCount; k++)
            {
                edges[k] = MosaicEdge(s * k);
            }
            ReadOnlySpan<uint> source = MemoryMarshal.Cast<byte, uint>(serverTxt.PixelBytes);
            // A texture mosaicked into itself reads the pixels as they were before any write.
            if (ReferenceEquals(serverTxt, colorTxt))
            {
                source = source.ToArray();
            }
            Span<uint> target = MemoryMarshal.Cast<byte, uint>(colorTxt.GetWritablePixelBytes());
            int rowEnd = Math.Min(edges[sourceWidth], targetWidth);
            for (int j = 0; j < sourceHeight; j++)
            {
                int top = edges[j];
                int bottom = Math.Min(edges[j + 1], targetHeight);
                if (top >= bottom)
                {
                    continue;
                }
                // The block row's first target row pixel by pixel, then copies of it below.
                Span<uint> first = target.Slice(top * targetWidth, targetWidth);
                ReadOnlySpan<uint> sourceRow = source.Slice(j * sourceWidth, sourceWidth);
                for (int i = 0; i < sourceWidth; i++)
                {
                    int left = edges[i];
                    if (left >= targetWidth)
                    {
                        break;
                    }
                    int right = Math.Min(edges[i + 1], targetWidth);
                    uint pixel = sourceRow[i];
                    for (int x = left; x < right; x++)
                    {
                        first[x] = pixel;
                    }
                }
                for (int y = top + 1; y < bottom; y++)
                {
                    first[..rowEnd].CopyTo(target.Slice(y * targetWidth, rowEnd));
                }
            }
        }
        finally
        {
            ArrayPool<int>.Shared.Return(edges);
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
