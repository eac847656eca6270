namespace Velmora.Bench.Scripting;

/// <summary>A static method returning int64 that does no work of its own, for the access benchmark.</summary>
public static class BenchTarget
{
    public static long GetLong() => 1234567890123L;
}
