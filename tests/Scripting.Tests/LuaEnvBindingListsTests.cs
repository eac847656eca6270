/*
 * Checks how members are hidden from scripts and how types and callbacks are prepared, singly or
 * from marked lists in an assembly. Each test changes a fresh state through LuaEnv, then runs
 * small chunks: Error expects a chunk to fail and returns its message, while Eval returns a value.
 * Hiding belongs to the state, so it ends with it.
 */
using Velmora.Scripting.Tests.Fixtures;
using Xunit;

namespace Velmora.Scripting.Tests;

public sealed class LuaEnvBindingListsTests : IDisposable
{
    private readonly LuaEnv _lua = TestLua.New();

    public LuaEnvBindingListsTests()
    {
        // Both objects are pushed before any test hides a member, so hiding must also work for
        // objects that Lua already holds.
        _lua.Global.Set("g", new Guarded());
        _lua.Global.Set("child", new GuardedChild());
    }

    public void Dispose() => _lua.Dispose();

    private string Error(string chunk)
    {
        var error = Assert.Throws<LuaScriptException>(() => _lua.DoString(chunk, "chunk"));
        return error.Message;
    }

    /// <summary>
    /// Yields only the first result of the expression.
    /// </summary>
    private object? Eval(string expression) => _lua.DoString("return " + expression)[0];

    /// <summary>
    /// Pairs a chunk that must fail with text its message must contain. The child rows show that
    /// hiding on the base class reaches inherited members.
    /// </summary>
    public static TheoryData<string, string> HiddenUses => new()
    {
        { "local x = g.Secret", "no member 'Secret'" },
        { "g.Secret = 5", "'Secret'" },
        { "local x = child.Secret", "no member 'Secret'" },
        { "local x = clr.Guarded.StaticSecret", "no static member 'StaticSecret'" },
        { "clr.Guarded.StaticSecret = 1", "'StaticSecret'" },
        { "local x = g.Label", "no member 'Label'" },
        { "local x = g:Pick('a')", "Pick" },
    };

    [Theory]
    [MemberData(nameof(HiddenUses))]
    public void HiddenMembers_AreNotReachable_WhileTheRestAre(string chunk, string named)
    {
        _lua.HideMember(typeof(Guarded).FullName!, "Secret");
        _lua.HideMember(typeof(Guarded).FullName!, "StaticSecret");
        _lua.HideMember(typeof(Guarded).FullName!, "Label");
        // The parameter type limits this to one overload: Pick('a') fails, while Pick(4) still
        // gives "number 4".
        _lua.HideMember(typeof(Guarded).FullName!, "Pick", "System.String");

        Assert.Contains(named, Error(chunk), StringComparison.Ordinal);
        Assert.Equal(1L, Eval("g.Visible"));
        Assert.Equal("number 4", Eval("g:Pick(4)"));
        Assert.Equal("number 5", Eval("child:Pick(5)"));
    }

    [Fact]
    public void OpeningPrivateMembers_DoesNotBringAHiddenOneBack()
    {
        _lua.HideMember(typeof(Guarded).FullName!, "Secret");
        // Opened after hiding, so this order must not undo the hidden entry.
        _lua.OpenPrivate(typeof(Guarded));
        Assert.Contains("no member 'Secret'", Error("local x = g.Secret"), StringComparison.Ordinal);
        Assert.True(_lua.IsMemberHidden(typeof(Guarded).GetField("Secret")!));
        Assert.False(_lua.IsMemberHidden(typeof(Guarded).GetField("Visible")!));
    }

    [Fact]
    public void ApplyBindingLists_PreparesTypesAndCallbacks_AndHidesTheListedMembers()
    {
        BindingListCounts counts = _lua.ApplyBindingLists(typeof(SampleBindingLists).Assembly);

        // Three types are the two in the Types list plus MarkedType, which carries the attribute
        // itself; two callbacks and two hidden entries come from the lists.
        Assert.Equal((3, 2, 2), (counts.Types, counts.Callbacks, counts.HiddenMembers));
        Assert.Contains("no member 'Secret'", Error("local x = g.Secret"), StringComparison.Ordinal);
        Assert.Equal("number 9", Eval("g:Pick(9)"));
        Assert.Equal(3L, Eval("clr.MarkedType().Value"));
        // With n = 1 the Lua function appends one plus sign, giving "a+".
        Assert.Equal("a+", Eval("clr.Converter.Apply(function(n) return 'a' .. string.rep('+', n) end, 1)"));
    }

    [Fact]
    public void PrepareType_RefusesWhatCannotBeBound_AndPrepareCallbackRefusesNonDelegates()
    {
        // An open generic type has no type arguments, so it cannot be bound as it stands.
        Assert.Throws<ArgumentException>(() => _lua.PrepareType(typeof(List<>)));
        Assert.Throws<ArgumentException>(() => _lua.PrepareCallback(typeof(string)));
        _lua.PrepareType(typeof(Math));
        Assert.Equal(3L, Eval("clr['System.Math'].Max(1, 3)"));
    }
}
