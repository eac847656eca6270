/*
 * Offers a class whose methods and constructor can be replaced at run time through private static
 * delegate fields. A hookable member first looks at its field: a delegate found there runs instead
 * of the body, with the instance as first argument unless the member is static, and null lets the
 * own body run. Because the fields are static, a hook acts on all instances until its field is
 * null again.
 */
namespace Velmora.Scripting.Tests.Fixtures;

/// <summary>A hookable class in the shell's shape: hook fields on several methods and the constructor.</summary>
public class HookedSample
{
    /// <summary>
    /// The out parameter needs a delegate type of its own, as Func cannot express one.
    /// </summary>
    public delegate int ParseHook(HookedSample self, string text, out string rest);

#pragma warning disable IDE1006 // hot-patch hooks are found by these exact names
    private static Action<HookedSample>? _c__Hotfix0_ctor = null;
    private static Func<HookedSample, int, int>? __Hotfix0_Compute = null;
    private static Action<HookedSample, string>? __Hotfix0_Log = null;
    private static Func<string, string>? __Hotfix0_Shout = null;
    private static ParseHook? __Hotfix0_Parse = null;
#pragma warning restore IDE1006

    private int _base = 10;

    public HookedSample()
    {
        if (_c__Hotfix0_ctor is { } hotfix)
        {
            // The initializers have already run here, so Built stays empty unless the hook assigns
            // it.
            hotfix(this);
            return;
        }
        Built = "own";
    }

    public string Built { get; set; } = "";

    public List<string> Lines { get; } = [];

    public int Compute(int x)
    {
        if (__Hotfix0_Compute is { } hotfix)
        {
            return hotfix(this, x);
        }
        // With _base at 10, Compute(3) gives 13 when no hook is set.
        return _base + x;
    }

    public void Log(string line)
    {
        if (__Hotfix0_Log is { } hotfix)
        {
            hotfix(this, line);
            return;
        }
        Lines.Add("own:" + line);
    }

    public static string Shout(string s)
    {
        if (__Hotfix0_Shout is { } hotfix)
        {
            return hotfix(s);
        }
        return s.ToUpperInvariant();
    }

    public int Parse(string text, out string rest)
    {
        if (__Hotfix0_Parse is { } hotfix)
        {
            return hotfix(this, text, out rest);
        }
        rest = "";
        return text.Length;
    }

    private string Secret() => "secret " + _base;

    /// <summary>
    /// Must cover each hook field; one left out could stay set unnoticed.
    /// </summary>
    public static bool AnyHookSet =>
        _c__Hotfix0_ctor is not null || __Hotfix0_Compute is not null || __Hotfix0_Log is not null ||
        __Hotfix0_Shout is not null || __Hotfix0_Parse is not null;
}
