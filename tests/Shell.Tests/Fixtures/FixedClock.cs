namespace Velmora.Shell.Tests.Fixtures;

/// <summary>A clock standing at one instant in a chosen time zone.</summary>
public sealed class FixedClock(DateTimeOffset now, TimeZoneInfo zone) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;

    public override DateTimeOffset GetUtcNow() => Now;

    public override TimeZoneInfo LocalTimeZone => zone;

    /// <summary>A zone with a fixed offset and no daylight saving.</summary>
    public static TimeZoneInfo Zone(double hours) =>
        TimeZoneInfo.CreateCustomTimeZone($"fixed{hours:+0.#;-0.#}", TimeSpan.FromHours(hours), $"fixed {hours}", $"fixed {hours}");
}
