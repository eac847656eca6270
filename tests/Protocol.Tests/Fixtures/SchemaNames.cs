namespace Velmora.Protocol.Tests.Fixtures;

/// <summary>The naming rules the scripts rely on, written out independently of the code generator.</summary>
public static class SchemaNames
{
    /// <summary>Field name to property name: first letter up, each underscore dropped and the next letter up.</summary>
    public static string PropertyName(string fieldName)
    {
        var result = new System.Text.StringBuilder();
        var upperNext = true;
        foreach (var c in fieldName)
        {
            if (c == '_')
            {
                upperNext = true;
                continue;
            }

            result.Append(upperNext ? char.ToUpperInvariant(c) : c);
            upperNext = false;
        }

        return result.ToString();
    }

    /// <summary>
    /// Enum schema name to member name: underscores dropped, each part begins upper-case, and a
    /// letter directly after an upper-case letter of the schema name turns lower-case.
    /// </summary>
    public static string MemberName(string schemaName)
    {
        var result = new System.Text.StringBuilder();
        var previous = '_';
        foreach (var c in schemaName)
        {
            if (c == '_')
            {
                previous = c;
                continue;
            }

            if (previous == '_')
            {
                result.Append(char.ToUpperInvariant(c));
            }
            else if (char.IsUpper(previous))
            {
                result.Append(char.ToLowerInvariant(c));
            }
            else
            {
                result.Append(c);
            }

            previous = c;
        }

        return result.ToString();
    }

    /// <summary>Code schema name X_Y_Z to its class name X_YZ: the last underscore dropped.</summary>
    public static string PairedClassName(string schemaName)
    {
        var last = schemaName.LastIndexOf('_');
        return schemaName.Remove(last, 1);
    }
}
