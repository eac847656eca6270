namespace Velmora.Protocol;

/// <summary>The text form of a message code, as the scripts' result handler receives it.</summary>
public static class MsgCodeNames
{
    // Indexed by code; sized to the highest defined member, so 0..66 and the two GM codes
    // (10000, 10001) are single array reads. Built from the enum so it follows the schema.
    private static readonly string?[] MemberNames = BuildMemberNames();

    // Digits of undefined codes, made once per code and only after the first one arrives:
    // a peer that sends unknown codes should not cost an allocation per frame.
    private static string?[]? _undefinedTexts;

    /// <summary>
    /// The member name of <paramref name="code"/> ("LoginRoleResult" for 1), or its decimal
    /// digits when no member has it ("67", "65535").
    /// </summary>
    public static string ToText(ushort code)
    {
        var names = MemberNames;
        if (code < names.Length && names[code] is { } name)
        {
            return name;
        }

        return UndefinedText(code);
    }

    private static string UndefinedText(ushort code)
    {
        // Races only make the same digits twice; a reference store is atomic.
        var cache = _undefinedTexts ??= new string?[ushort.MaxValue + 1];
        return cache[code] ??= code.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private static string?[] BuildMemberNames()
    {
        var values = Enum.GetValues<MsgCode>();
        var highest = 0;
        foreach (var value in values)
        {
            highest = Math.Max(highest, (int)value);
        }

        var names = new string?[highest + 1];
        foreach (var value in values)
        {
            // Members run 0..66 and 10000..10001, so the table has 10,002 slots.
            names[(int)value] = Enum.GetName(value);
        }

        return names;
    }
}
