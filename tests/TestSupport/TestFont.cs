using Velmora.Engine.Assets;

namespace Velmora.TestSupport;

/// <summary>The CJK-capable font of the game's font bundle, copied beside the tests.</summary>
public static class TestFont
{
    public static string FilePath => Path.Combine(AppContext.BaseDirectory, "Media", "wqy-microhei-gb2312.ttf");

    private static readonly Lazy<byte[]> FileBytes = new(() => File.ReadAllBytes(FilePath));

    public static byte[] Bytes => FileBytes.Value;

    public static Font Load() => new("wqy-microhei-gb2312.ttf", Bytes);
}
