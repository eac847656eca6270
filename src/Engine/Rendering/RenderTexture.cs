using Velmora.Engine.Core;

namespace Velmora.Engine.Rendering;

/// <summary>
/// An image the drawing backend renders into: a camera's target, a step of the image-effect
/// chain, a blit's destination. The backend makes its pixels on first use; <see cref="Release"/>
/// frees them (the next use makes them again).
/// </summary>
public sealed class RenderTexture : EngineObject
{
    // Temporaries handed back and ready for reuse, so the effect chain allocates nothing per frame.
    private static readonly List<RenderTexture> FreeTemporaries = new();
    private static int _temporaryCount;

    public RenderTexture(int width, int height, string name = "")
        : base(name)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>A render texture of this size from the pool; hand it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height)
    {
        for (int i = FreeTemporaries.Count - 1; i >= 0; i--)
        {
            RenderTexture candidate = FreeTemporaries[i];
            if (candidate.Width == width && candidate.Height == height)
            {
                FreeTemporaries.RemoveAt(i);
                return candidate;
            }
        }
        _temporaryCount++;
        return new RenderTexture(width, height, $"temporary-{_temporaryCount}-{width}x{height}");
    }

    /// <summary>Hands a temporary back to the pool.</summary>
    public static void ReleaseTemporary(RenderTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!FreeTemporaries.Contains(texture))
        {
            FreeTemporaries.Add(texture);
        }
    }

    /// <summary>Frees the backend's pixels of this texture.</summary>
    public void Release() => Graphics.Device.Release(this);

    internal static void ResetAll()
    {
        foreach (RenderTexture texture in FreeTemporaries)
        {
            texture.Release();
        }
        FreeTemporaries.Clear();
        _temporaryCount = 0;
    }
}
