using System.Numerics;
using Raylib_cs;
using Velmora.Engine.Rendering;
using EngineColor = Velmora.Engine.Core.Color;
using EngineTexture = Velmora.Engine.Assets.Texture;

namespace Velmora.Engine.Backends;

/// <summary>Draws with Raylib into the backend's frame target; uploads textures on first use.</summary>
internal sealed class RaylibRenderer : IRenderer, IDisposable
{
    private readonly Dictionary<EngineTexture, Texture2D> _uploaded = new(ReferenceEqualityComparer.Instance);

    public RaylibRenderer(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }

    public void Clear(EngineColor color) => Raylib.ClearBackground(ToRaylib(color));

    public void FillRectangle(System.Drawing.RectangleF area, EngineColor color) =>
        Raylib.DrawRectangleRec(new Rectangle(area.X, area.Y, area.Width, area.Height), ToRaylib(color));

    public void DrawTexture(EngineTexture texture, System.Drawing.Rectangle source, System.Drawing.RectangleF destination, EngineColor tint)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (texture.IsDestroyed || !TryUpload(texture, out Texture2D uploaded))
        {
            return;
        }
        Raylib.DrawTexturePro(
            uploaded,
            new Rectangle(source.X, source.Y, source.Width, source.Height),
            new Rectangle(destination.X, destination.Y, destination.Width, destination.Height),
            Vector2.Zero,
            0f,
            ToRaylib(tint));
    }

    public void Dispose()
    {
        foreach (Texture2D uploaded in _uploaded.Values)
        {
            if (uploaded.Id != 0)
            {
                Raylib.UnloadTexture(uploaded);
            }
        }
        _uploaded.Clear();
    }

    internal static Color ToRaylib(EngineColor color) => new(
        EngineColor.ToByte(color.R), EngineColor.ToByte(color.G), EngineColor.ToByte(color.B), EngineColor.ToByte(color.A));

    internal bool TryUpload(EngineTexture texture, out Texture2D uploaded)
    {
        if (!_uploaded.TryGetValue(texture, out uploaded))
        {
            // Pixels are decoded here, the first time the texture is drawn; a failure is remembered as id 0.
            Image image = Raylib.LoadImageFromMemory(".png", texture.PngBytes);
            uploaded = image.Width > 0 ? Raylib.LoadTextureFromImage(image) : default;
            Raylib.UnloadImage(image);
            if (uploaded.Id == 0)
            {
                Core.EngineLog.Error($"Texture \"{texture.Name}\" could not be decoded for drawing");
            }
            _uploaded[texture] = uploaded;
        }
        return uploaded.Id != 0;
    }
}
