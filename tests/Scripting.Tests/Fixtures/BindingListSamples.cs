using System.Collections;

namespace Velmora.Scripting.Tests.Fixtures;

/// <summary>A class with members to hide from scripts, and one that inherits them.</summary>
public class Guarded
{
    public static int StaticSecret = 7;

    public int Visible = 1;

    public int Secret = 2;

    public string Label { get; set; } = "label";

    public string Pick(long number) => "number " + number;

    public string Pick(string text) => "text " + text;
}

public sealed class GuardedChild : Guarded
{
}

/// <summary>Binding lists as the shell writes them, marked for <see cref="LuaEnv.ApplyBindingLists"/>.</summary>
public static class SampleBindingLists
{
    [ScriptBind]
    public static List<Type> Types = [typeof(Guarded), typeof(System.Text.StringBuilder)];

    [ScriptCallback]
    public static Type[] Callbacks => [typeof(Func<int, string>), typeof(IEnumerator)];

    [ScriptBlackList]
    public static List<List<string>> Hidden =
    [
        [typeof(Guarded).FullName!, "Secret"],
        [typeof(Guarded).FullName!, "Pick", "System.String"],
    ];
}

[ScriptBind]
public sealed class MarkedType
{
    public int Value = 3;
}

/// <summary>Calls a callback of a prepared shape.</summary>
public static class Converter
{
    public static string Apply(Func<int, string> convert, int value) => convert(value);
}
