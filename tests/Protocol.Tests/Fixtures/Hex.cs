namespace Velmora.Protocol.Tests.Fixtures;

/// <summary>Bytes written as spaced upper-case hex pairs ("08 FF 01"), the way wire examples read.</summary>
public static class Hex
{
    public static byte[] Bytes(string hex) => Convert.FromHexString(hex.Replace(" ", string.Empty));

    public static string Of(byte[] bytes) => string.Join(' ', bytes.Select(b => b.ToString("X2")));
}
