using System.Text.RegularExpressions;
using Velmora.Engine.Core;
using Velmora.Shell.Net;

namespace Velmora.Shell.Launcher;

// Small script utilities: the phone-number test, the none test, local calendar fields and the character split.
public partial class HostScript
{
    private const int PhoneNumberLength = 11;

    // Default options: \d is any Unicode decimal digit, and the bracketed set holds the comma too.
    private static readonly Regex PhoneNumber = new("^[1]+[3,4,5,7,8,9]+\\d{9}");

    /// <summary>The calendar fields of a local time, as <see cref="GetTimeFormat"/> gives them.</summary>
    public struct TimeFormat
    {
        public int year;
        public int month;
        public int day;
        public int hour;
        public int minute;
        public int second;
        public int msecond;
    }

    /// <summary>True when <paramref name="input"/> is 11 characters that look like a mobile number (a "1", one of 3, 4, 5, 7, 8, 9, then nine digits).</summary>
    public static bool JudgePhone(string? input) =>
        input is { Length: PhoneNumberLength } && PhoneNumber.IsMatch(input);

    /// <summary>True when <paramref name="obj"/> is none or an engine object that has been destroyed.</summary>
    public static bool IsNull(EngineObject? obj) => EngineObject.IsNoneOrDestroyed(obj);

    /// <summary>The local calendar fields of a millisecond time stamp (milliseconds since 1970-01-01 00:00 UTC).</summary>
    public static TimeFormat GetTimeFormat(long timelong)
    {
        DateTime utc = DateTime.UnixEpoch.AddMilliseconds(timelong);
        DateTime local = TimeZoneInfo.ConvertTimeFromUtc(utc, ClientUtils.Clock.LocalTimeZone);
        return new TimeFormat
        {
            year = local.Year,
            month = local.Month,
            day = local.Day,
            hour = local.Hour,
            minute = local.Minute,
            second = local.Second,
            msecond = local.Millisecond,
        };
    }

    /// <summary>One string per UTF-16 unit of <paramref name="str"/>, in order (a character outside the basic plane gives two); <paramref name="splitstr"/> is not used.</summary>
    public static string[] splitstr(string str, string? splitstr)
    {
        ArgumentNullException.ThrowIfNull(str);
        var units = new string[str.Length];
        for (int i = 0; i < str.Length; i++)
        {
            units[i] = str[i].ToString();
        }
        return units;
    }
}
