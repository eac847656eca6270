/*
 * Checks the small device helpers that scripts call on HostScript: phone number judging, the null
 * test, splitting a millisecond stamp into calendar fields, and splitting text into units. The
 * calendar tests depend on the static ClientUtils.Clock for the time zone, so they install a fixed
 * clock and Dispose puts the saved one back. The last test reaches the same helpers through Lua to
 * show that fields, arrays and nil arguments cross over.
 */
using Velmora.Engine.Assets;
using Velmora.Engine.Scene;
using Velmora.Shell.Launcher;
using Velmora.Shell.Net;
using Velmora.Shell.Tests.Fixtures;

namespace Velmora.Shell.Tests.Launcher;

public sealed class HostScriptDeviceTests : IDisposable
{
    private readonly PersistentDataFixture _fixture = new();
    private readonly TimeProvider _clock = ClientUtils.Clock;

    public void Dispose()
    {
        ClientUtils.Clock = _clock;
        _fixture.Dispose();
    }

    /// <summary>
    /// The rows take the pattern apart. "12812345678" fails on its second unit alone and
    /// "138123456789" on its length of twelve. "1,123456789" passes because the comma belongs to
    /// the accepted set for the second place. Length counts UTF-16 units, and the Arabic-Indic and
    /// full-width digits take one each, so "13" plus nine of them makes eleven.
    /// </summary>
    [Theory]
    [InlineData("13812345678", true)]
    [InlineData("19900000000", true)]
    [InlineData("13345678901", true)]
    [InlineData("12812345678", false)]
    [InlineData("16812345678", false)]
    [InlineData("1,123456789", true)]
    [InlineData("138123456789", false)]
    [InlineData("1381234567", false)]
    [InlineData("1381234567a", false)]
    [InlineData("23812345678", false)]
    [InlineData("11345678901", false)]
    // \d is any Unicode decimal digit: Arabic-Indic and full-width ones count.
    [InlineData("13٠١٢٣٤٥٦٧٨", true)]
    [InlineData("13１２３４５６７８９", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void JudgePhone_WantsElevenUnits_ThenOneThenASecondFromTheSetThenNineDigits(string? input, bool expected)
    {
        Assert.Equal(expected, HostScript.JudgePhone(input));
    }

    /// <summary>
    /// A destroyed object still has a non-null C# reference, so a plain reference check would miss
    /// it; IsNull has to report it as gone.
    /// </summary>
    [Fact]
    public void IsNull_IsTrueForNoneAndForDestroyedObjects()
    {
        var go = new SceneObject("x");
        var texture = new Texture(1, 1);
        Assert.True(HostScript.IsNull(null));
        Assert.False(HostScript.IsNull(go));
        Assert.False(HostScript.IsNull(texture));
        SceneObject.DestroyImmediate(go);
        Assert.True(HostScript.IsNull(go));
    }

    /// <summary>
    /// Stamps are milliseconds from the Unix epoch and may be negative: -1 is the last millisecond
    /// of 1969. The same stamp can fall on different days, as 22:13:20 in UTC is 06:13:20 the next
    /// day at +8.
    /// </summary>
    public static TheoryData<long, double, int[]> Stamps => new()
    {
        // stamp, zone offset in hours, year month day hour minute second msecond
        { 0, 8, [1970, 1, 1, 8, 0, 0, 0] },
        { 0, -5, [1969, 12, 31, 19, 0, 0, 0] },
        { 0, 5.5, [1970, 1, 1, 5, 30, 0, 0] },
        { -1, 0, [1969, 12, 31, 23, 59, 59, 999] },
        { 1_700_000_000_123, 0, [2023, 11, 14, 22, 13, 20, 123] },
        { 1_700_000_000_123, 8, [2023, 11, 15, 6, 13, 20, 123] },
    };

    [Theory]
    [MemberData(nameof(Stamps))]
    public void GetTimeFormat_GivesTheLocalCalendarFields(long stamp, double zone, int[] expected)
    {
        // Only the zone matters here; the instant to convert comes from the stamp, not from the
        // clock.
        ClientUtils.Clock = new FixedClock(DateTimeOffset.UnixEpoch, FixedClock.Zone(zone));
        HostScript.TimeFormat time = HostScript.GetTimeFormat(stamp);
        int[] fields = [time.year, time.month, time.day, time.hour, time.minute, time.second, time.msecond];
        Assert.Equal(expected, fields);
    }

    /// <summary>
    /// The extreme stamps lie far beyond the years a .NET date can hold, and the call throws
    /// instead of clamping or wrapping.
    /// </summary>
    [Theory]
    [InlineData(long.MaxValue)]
    [InlineData(long.MinValue)]
    public void GetTimeFormat_OutsideTheCalendar_IsAnError(long stamp)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => HostScript.GetTimeFormat(stamp));
    }

    /// <summary>
    /// The separator has no effect on the result: splitting "a,b" by "," keeps the comma as an
    /// element of its own, and null is accepted.
    /// </summary>
    [Theory]
    [InlineData("", null, new string[0])]
    [InlineData("ab", "", new[] { "a", "b" })]
    [InlineData("a,b", ",", new[] { "a", ",", "b" })]
    public void Splitstr_GivesOneStringPerUtf16Unit(string text, string? separator, string[] expected)
    {
        Assert.Equal(expected, HostScript.splitstr(text, separator));
    }

    [Fact]
    public void Splitstr_GivesACharacterOutsideTheBasicPlaneAsItsTwoUnits()
    {
        // Lone surrogates cannot travel in attribute data, so this case is written here.
        Assert.Equal(["猫", "\uD83D", "\uDE3A"], HostScript.splitstr("猫\uD83D\uDE3A", "x"));
    }

    [Fact]
    public void Scripts_ReadTheFieldsAndTheSplit()
    {
        // The zone of +8 makes stamp 0 read as eight in the morning in the script's output.
        ClientUtils.Clock = new FixedClock(DateTimeOffset.UnixEpoch, FixedClock.Zone(8));
        object? result = PersistentDataFixture.Lua("""
            local t = clr.HostScript.GetTimeFormat(0)
            local parts = clr.HostScript.splitstr("猫😺", nil)
            return string.format("%d-%d-%d %d:%d:%d.%d|%d|%s|%s", t.year, t.month, t.day, t.hour, t.minute, t.second, t.msecond,
                parts.Length, parts[0], tostring(clr.HostScript.JudgePhone("13812345678")))
            """);
        // The count of 3 is one unit for the first character and two for the emoji, a surrogate
        // pair. The array keeps its zero-based index in Lua, so parts[0] is the first character.
        Assert.Equal("1970-1-1 8:0:0.0|3|猫|true", result);
    }
}
