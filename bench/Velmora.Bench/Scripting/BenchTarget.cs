namespace Velmora.Bench.Scripting;

/// <summary>The static members scripts read in the access benchmark (the shape of a shell class's statics).</summary>
public static class BenchTarget
{
    public static bool Flag = true;

    public static long GetLong() => 1234567890123L;
}
