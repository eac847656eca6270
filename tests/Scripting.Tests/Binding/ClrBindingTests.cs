/*
 * Runs short Lua scripts against C# fixture and framework types and checks what the binding hands
 * back: values, converted writes, chosen overloads, error texts, object identity and events. The
 * constructor builds a fresh Lua state, resets the fixture's static members and stores one Sample
 * in the Lua global s, which many expressions use. Single expressions go through Eval, while tests
 * that need several results or statements call DoString directly. Failures are either turned into
 * values by pcall in the script or caught as LuaScriptException in C#. Some tests also compare the
 * Lua stack height before and after, because a leftover slot would not show in the result.
 */
using Velmora.Scripting.Native;
using Velmora.Scripting.Tests.Fixtures;
using Xunit;

namespace Velmora.Scripting.Tests.Binding;

public class ClrBindingTests : IDisposable
{
    private readonly LuaEnv _lua = TestLua.New();

    public ClrBindingTests()
    {
        // Static members outlive a test, and xUnit builds a new instance of this class for each
        // case, so they are put back here. Without this, a row such as clr.Sample.Counter
        // expecting 0 would depend on whether a writing test ran first.
        Sample.Flag = true;
        Sample.Counter = 0;
        Sample.StaticName = "static";
        // The rows count on these two arguments: s.Name reads "first" and s.Level reads 3.
        _lua.Global.Set("s", new Sample("first", 3));
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Takes only the first result and drops the rest. A row that wants a later one picks it with
    /// select, as in select(2, ...). Several statements fit in one expression when wrapped as
    /// (function() ... end)().
    /// </summary>
    private object? Eval(string expression) => _lua.DoString("return " + expression)[0];

    /// <summary>
    /// Expressions with the value Eval must give. The last row expects an error, so it runs under
    /// pcall and uses select(2, ...) to pass the message on as an ordinary value.
    /// </summary>
    public static TheoryData<string, object?> TypeObjectReads => new()
    {
        { "clr.typeof(s:GetType()).Name", "Sample" },
        { "clr.typeof(s:GetType()).FullName", "Velmora.Scripting.Tests.Fixtures.Sample" },
        { "clr.typeof(clr.Sample).Namespace", "Velmora.Scripting.Tests.Fixtures" },
        { "clr.typeof(clr.SamplePoint).IsValueType", true },
        { "clr.typeof(clr.SampleKind).IsEnum", true },
        { "clr.typeof('System.String').Name", "String" },
        { "clr.typeof(clr.typeof(clr.Sample)) == clr.typeof(clr.Sample)", true },
        { "clr.typeof(clr.Sample):IsAssignableFrom(clr.Sample)", true },
        { "tostring(clr.typeof(clr.Sample))", "Velmora.Scripting.Tests.Fixtures.Sample" },
        // A Type the object returns is a type table again, and a Type object passes where C# takes a Type.
        { "clr.typeof(clr.Sample).BaseType == clr['System.Object']", true },
        { "clr.Sample.TypeName(clr.typeof(clr.Sample))", "Sample" },
        // The type table itself still reads static members.
        { "select(2, pcall(function() return s:GetType().Name end))", "chunk:1: no static member 'Name' in Velmora.Scripting.Tests.Fixtures.Sample" },
    };

    [Theory]
    [MemberData(nameof(TypeObjectReads))]
    public void TypeofGivesScriptsTheMembersOfTheSystemTypeItself(string expression, object? expected)
    {
        // The height is taken before and after the evaluation, so a slot that the binding pushed
        // and did not pop fails the test even when the value is right.
        int top = LuaNative.lua_gettop(_lua.Handle);
        Assert.Equal(expected, Eval(expression));
        Assert.Equal(top, LuaNative.lua_gettop(_lua.Handle));
    }

    [Theory]
    [InlineData("clr.typeof(5)", "chunk:1: bad argument #1 to 'typeof' (type table or type name expected, got number)")]
    [InlineData("clr.typeof(s)", "chunk:1: bad argument #1 to 'typeof' (type table or type name expected, got Sample)")]
    [InlineData("clr.typeof('NoSuchType')", "chunk:1: bad argument #1 to 'typeof' (no type named 'NoSuchType')")]
    [InlineData("clr.typeof({})", "chunk:1: bad argument #1 to 'typeof' (class (clr.X or a type name) expected, got table)")]
    public void TypeofRefusesWhatIsNoType(string expression, string message)
    {
        // The result goes into a local first, because "return clr.typeof(5)" would be a tail call
        // and the error could then not name the calling line, the "chunk:1:" that the messages
        // start with.
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString($"local v = {expression} return v"));
        Assert.Equal(message, e.Message);
    }

    /// <summary>
    /// Lua integers reach C# as long and floats as double, whatever the member's own type, so rows
    /// expect 3L for Level and 5L for an enum value. A C# method with an out parameter gives it as
    /// a later result: Int32.TryParse('42') yields true and 42, and select(2, ...) keeps the 42.
    /// </summary>
    public static TheoryData<string, object?> Reads => new()
    {
        { "clr.Sample.Flag", true },
        { "clr.Sample.Counter", 0L },
        { "clr.Sample.StaticName", "static" },
        { "clr.Sample.Answer", 42L },
        { "clr.Sample.Shared[0]", "shared" },
        { "clr.SampleKind.Bird", 5L },
        { "s.Level", 3L },
        { "s.Ratio", 0.5 },
        { "s.Name", "first" },
        { "s.Enabled", false },
        { "s.Kind", 1L },
        { "s.Child", null },
        { "s.ReadOnly", 5L },
        { "s.Numbers[1]", 2L },
        { "s.Numbers.Count", 3L },
        { "clr.Sample.GetLong()", 1234567890123L },
        { "s:Twice(4)", 8L },
        { "clr.Sample.Describe(clr.SampleKind.Dog)", "Dog" },
        { "clr.Sample.TypeName(clr.Sample)", "Sample" },
        { "clr['System.Text.StringBuilder']('ab'):Append('c'):ToString()", "abc" },
        { "clr['System.Math'].Max(3, 9)", 9L },
        { "clr.generic(clr['System.Collections.Generic.List`1'], clr['System.String'])().Count", 0L },
        { "s:Greet(clr.Sample('other'))", "first greets other" },
        { "clr.SamplePoint().X", 0L },
        { "clr['System.Text.StringBuilder']('a'):Append('b'):Append(3):Append(0.5):ToString()", "ab30.5" },
        { "clr['System.String'].Format('{0}-{1}', 1, 'x')", "1-x" },
        { "select(2, clr['System.Int32'].TryParse('42'))", 42L },
        { "clr.LuaCallHostLike.Trigger == nil", false },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void ScriptsReadMembersAndCallMethods(string expression, object? expected)
    {
        int top = LuaNative.lua_gettop(_lua.Handle);
        Assert.Equal(expected, Eval(expression));
        // Twice: the second read goes through the cached closures.
        Assert.Equal(expected, Eval(expression));
        // Covers both evaluations, so a slot lost on either the first or the cached path is
        // caught.
        Assert.Equal(top, LuaNative.lua_gettop(_lua.Handle));
    }

    // Accessors run interpreted at first and compiled once called often (on a worker thread):
    // every call gives the same results before, during and after the switch, errors included.
    [Fact]
    public void MembersCalledManyTimesKeepTheirResultsAcrossTheSwitchToCompiledCode()
    {
        // The script checks itself and returns text, so a failure names the round it happened in.
        // In round 1 it expects Level 1, Name "n1", Counter 1 and Add(1, 1) equal to 2, and then a
        // refused write of "many" to the integer Level. That refusal is part of the loop because
        // the error path has to survive the switch too.
        object? result = _lua.DoString("""
            local s = s
            for i = 1, 5000 do
                s.Level = i
                s.Name = "n" .. i
                clr.Sample.Counter = i
                if s.Level ~= i or s.Name ~= "n" .. i or clr.Sample.Counter ~= i or clr.Sample.Add(i, 1) ~= i + 1 then
                    return "wrong at " .. i
                end
                local ok, e = pcall(function() s.Level = "many" end)
                if ok then
                    return "no error at " .. i
                end
            end
            return "ok"
            """)[0];

        Assert.Equal("ok", result);
    }

    [Fact]
    public void ScriptsWriteFieldsAndProperties()
    {
        // The values are chosen to need conversion as well as storage: the integer 2 goes into the
        // double Ratio, an enum value into Kind, a new object into Child, and an index write into
        // the Numbers collection.
        _lua.DoString("""
            clr.Sample.Flag = false
            clr.Sample.Counter = 12
            clr.Sample.StaticName = "changed"
            s.Level = 9
            s.Ratio = 2
            s.Name = "renamed"
            s.Enabled = true
            s.Kind = clr.SampleKind.Dog
            s.Child = clr.Sample("kid")
            s.Numbers[0] = 100
            """);
        // From here the checks read the members in C#, so a wrong write cannot be hidden by a read
        // through the binding that is wrong in the same way.
        var s = (Sample)_lua.Global["s"]!;
        Assert.False(Sample.Flag);
        Assert.Equal(12, Sample.Counter);
        Assert.Equal("changed", Sample.StaticName);
        Assert.Equal((9, 2.0, "renamed", true, SampleKind.Dog, "kid", 100), (s.Level, s.Ratio, s.Name, s.Enabled, s.Kind, s.Child!.Name, s.Numbers[0]));
    }

    [Fact]
    public void StaticReadonlyFieldsCannotBeWritten()
    {
        _lua.DoString("local before = clr.Sample.Shared");
        // pcall turns the refusal into two results, false and the message, so the script error
        // does not surface as a C# exception.
        object?[] r = _lua.DoString("return pcall(function() clr.Sample.Shared = nil end)");
        Assert.Equal(false, r[0]);
        Assert.Contains("Sample.Shared is read-only", (string)r[1]!);
        // Checks the object itself and not just the message: a write that raised an error but
        // still stored nil would fail here.
        Assert.Same(Sample.Shared, _lua.DoString("return clr.Sample.Shared")[0]);
    }

    [Fact]
    public void StructUserdataIsWrittenInPlace()
    {
        // Both assignments and the call must act on the one struct inside the userdata. X = 3 and
        // Y = 4 give 7; if a write went to an unboxed copy, Sum would miss it.
        Assert.Equal(7L, Eval("(function() local p = clr.SamplePoint() p.X = 3 p.Y = 4 return p:Sum() end)()"));
    }

    [Theory]
    [InlineData("(function() local p = clr.SamplePoint() p:Offset(2) p:Offset(3) return p.X end)()", 5L)]
    [InlineData("""
        (function()
            local list = clr.generic(clr['System.Collections.Generic.List`1'], clr['System.Int32'])()
            list:Add(5) list:Add(7)
            local e, sum, steps = list:GetEnumerator(), 0, 0
            while steps < 10 and e:MoveNext() do sum, steps = sum + e.Current, steps + 1 end
            return sum
        end)()
        """, 12L)]
    [InlineData("""
        (function()
            local map = clr.generic(clr['System.Collections.Generic.Dictionary`2'], clr['System.String'], clr['System.Int32'])()
            map:Add('a', 2) map:Add('b', 3)
            local e, sum, steps = map:GetEnumerator(), 0, 0
            while steps < 10 and e:MoveNext() do sum, steps = sum + e.Current.Value, steps + 1 end
            return sum
        end)()
        """, 5L)]
    public void MutatingCallsOnAStructChangeTheValueLuaHolds(string expression, long expected)
    {
        // Offset(2) and then Offset(3) on a point that starts at X = 0 must add up to 5. List and
        // Dictionary enumerators are structs as well, so MoveNext has to advance the one Lua
        // holds: the sums are 5 + 7 = 12 and 2 + 3 = 5. Were it called on a copy, the loop would
        // stay at the first element and keep getting true, and the steps < 10 limit makes that end
        // in a wrong sum and not a hang.
        Assert.Equal(expected, Eval(expression));
    }

    [Theory]
    [InlineData("clr.Sample.Add(1, 2)", 3L)]
    [InlineData("clr.Sample.Add('a', 'b')", "a+b")]
    [InlineData("clr.Sample.Add(1.5, 2)", 3.75)]
    [InlineData("clr.Sample.Sum()", 0L)]
    [InlineData("clr.Sample.Sum(1, 2, 3, 4)", 10L)]
    [InlineData("clr.Sample('n').Level", 1L)]
    [InlineData("clr.Sample('n', 4).Level", 4L)]
    [InlineData("clr.Sample().Name", "sample")]
    [InlineData("clr.Sample.Widen(65535)", 65535L)]
    public void OverloadsAreChosenByCountAndLuaTypes(string expression, object expected)
    {
        // The results tell the overloads apart. Add(1.5, 2) gives 3.75, not the plain sum 3.5, so
        // it cannot be mistaken for another numeric overload. Sum() gives 0 with no arguments,
        // left-out constructor arguments take their defaults, and 65535 is the highest value Widen
        // accepts.
        Assert.Equal(expected, Eval(expression));
    }

    // Each has an overload with a span in or out, which no Lua value can be.
    [Theory]
    [InlineData("clr['System.IO.Path'].GetFileName('/a/b.txt')", "b.txt")]
    [InlineData("clr['System.IO.Path'].GetDirectoryName('/a/b.txt')", "/a")]
    [InlineData("clr['System.IO.Path'].GetExtension('/a/b.txt')", ".txt")]
    [InlineData("clr['System.IO.Path'].GetFileNameWithoutExtension('/a/b.txt')", "b")]
    [InlineData("clr['System.IO.Path'].Join('a', 'b')", "a/b")]
    [InlineData("clr['System.IO.Path'].IsPathRooted('/a')", true)]
    [InlineData("clr['System.String'].Concat('a', 'b')", "ab")]
    [InlineData("clr['System.Int32'].Parse('42')", 42L)]
    [InlineData("clr['System.Convert'].ToBase64String(clr['System.Text.Encoding'].UTF8:GetBytes('hi'))", "aGk=")]
    [InlineData("clr['System.Text.StringBuilder']('ab'):Append('c'):ToString()", "abc")]
    [InlineData("clr['System.Guid']('00000000-0000-0000-0000-000000000001'):ToString()", "00000000-0000-0000-0000-000000000001")]
    public void MembersWithSpanOverloadsAreCalledThroughTheirOtherOverloads(string expression, object expected)
    {
        Assert.Equal(expected, Eval(expression));
    }

    [Fact]
    public void AMemberThatOnlyTakesOrGivesSpansIsRefusedSayingSo()
    {
        // With the span overloads set aside there is nothing left to call here, so the script must
        // get a message that says why, and not the usual "no overload takes" text.
        object?[] r = _lua.DoString("return pcall(function() return clr['System.MemoryExtensions'].AsSpan('abc') end)");
        Assert.Equal(false, r[0]);
        Assert.Contains("'AsSpan' of MemoryExtensions takes or gives only spans or pointers, which a script cannot hold", (string)r[1]!, StringComparison.Ordinal);
    }

    [Fact]
    public void OutParametersComeBackAsExtraResults()
    {
        // The return value comes first and the out value after it. A failed parse still delivers
        // its out value, so 'x' gives false and 0 and not false alone.
        Assert.Equal(new object?[] { true, 42L }, _lua.DoString("return clr.Sample.TryParse('42')"));
        Assert.Equal(new object?[] { false, 0L }, _lua.DoString("return clr.Sample.TryParse('x')"));
        Assert.Equal(new object?[] { 3L, 4L }, _lua.DoString("return clr.Sample.Split(7)"));
    }

    /// <summary>
    /// Expressions with the start of the message each must raise, without the position. Rows
    /// beginning with "nil " test assignments: the runner writes "local v = " in front, and "local
    /// v = nil s.ReadOnly = 1" is two valid Lua statements. Numeric rows sit just outside the
    /// range, 256 for 0 to 255 and -1 for 0 to 65535.
    /// </summary>
    public static TheoryData<string, string> WrongUses => new()
    {
        { "clr.Sample.Add(1)", "no overload of Sample.Add takes (number)" },
        { "clr.Sample.Add({}, 1)", "no overload of Sample.Add takes (table, number)" },
        { "s:Twice('x')", "bad argument #1 to 'Twice' (integer expected, got string)" },
        { "s.Twice(4)", "bad self for 'Twice'" },
        { "s:Greet(1)", "bad argument #1 to 'Greet' (Sample expected, got number)" },
        { "s.Missing", "no member 'Missing' in Velmora.Scripting.Tests.Fixtures.Sample" },
        { "clr.Sample.Nope", "no static member 'Nope' in Velmora.Scripting.Tests.Fixtures.Sample" },
        { "clr.NoSuchType", "clr: no type named 'NoSuchType'" },
        { "s:Hidden(1)", "'Hidden' of Sample is not public (open it with open_private(clr.Sample))" },
        { "clr.Sample.Throw('kaput')", "Sample.Throw: InvalidOperationException: kaput" },
        { "clr.Sample.ThrowUnprintable()", "Sample.ThrowUnprintable: UnprintableException" },
        { "nil s.ReadOnly = 1", "Sample.ReadOnly is read-only" },
        { "nil s.Level = 'x'", "bad value for 'Sample.Level' (integer expected, got string)" },
        { "s.Numbers[7]", "index 7 out of range (count 3)" },
        { "nil s.Small = 256", "bad value for 'Sample.Small' (integer from 0 to 255 expected, got out-of-range number)" },
        { "clr.Sample.Widen(-1)", "bad argument #1 to 'Widen' (integer from 0 to 65535 expected, got out-of-range number)" },
    };

    [Theory]
    [MemberData(nameof(WrongUses))]
    public void WrongUsesRaiseCatchableErrorsAtTheCallingLine(string expression, string message)
    {
        // Measured around a call that fails inside pcall, so it shows whether the error path gives
        // back the slots used before the error was raised.
        int top = LuaNative.lua_gettop(_lua.Handle);
        // Not "return f()": a tail call leaves no calling line to report.
        object?[] r = _lua.DoString($"local ok, e = pcall(function()\nlocal v = {expression}\nreturn v end) return ok, e", "caller");
        Assert.Equal(false, r[0]);
        // The line breaks in the chunk put the expression on its second line, hence "caller:2:".
        // Only the beginning is compared, so a message may carry more text after it.
        Assert.StartsWith("caller:2: " + message, (string)r[1]!);
        Assert.Equal(top, LuaNative.lua_gettop(_lua.Handle));
    }

    [Fact]
    public void OpenPrivateReachesPrivateMembers()
    {
        // Must come first: until the type is opened, s:Hidden(1) is refused, as a row of WrongUses
        // shows.
        _lua.DoString("open_private(clr.Sample)");
        Assert.Equal(100L, Eval("s:Hidden(1)"));
        Assert.Equal(99L, Eval("s._secret"));
        Assert.Equal(7L, Eval("clr.Sample._hidden"));
        Assert.Equal(7L, Eval("clr.Sample.HiddenStatic()"));
        _lua.DoString("s._secret = 1");
        // Hidden adds its argument to _secret: 99 + 1 gave 100 above, and after the write 1 + 1
        // gives 2. This proves that the script's write reached the private field that C# code
        // reads.
        Assert.Equal(2L, Eval("s:Hidden(1)"));
    }

    [Fact]
    public void ObjectsKeepTheirIdentityAndCompareByEquals()
    {
        Assert.Equal(true, Eval("s == s"));
        // Also leaves s.Child set for the next check, which would compare nil with nil and pass
        // for no reason if this line were removed.
        Assert.Equal(true, Eval("(function() local a = clr.Sample('a') s.Child = a return s.Child == a end)()"));
        // rawequal bypasses the __eq metamethod, so two reads of the same object must give the
        // very same userdata and not merely equal ones.
        Assert.Equal(true, Eval("rawequal(s.Child, s.Child)"));
        // Separately built objects with the same argument stay unequal, whereas two reads of the
        // Guid value below are equal because Equals compares their contents.
        Assert.Equal(false, Eval("clr.Sample('a') == clr.Sample('a')"));
        Assert.Equal(true, Eval("clr['System.Guid'].Empty == clr['System.Guid'].Empty"));
    }

    [Fact]
    public void IsNullTestsNoneOrDestroyed()
    {
        var o = new SampleEngineObject();
        _lua.Global.Set("o", o);
        // Three cases at once: nil counts as null, a live engine object does not, and neither does
        // a plain C# object that has no notion of being destroyed.
        Assert.Equal(new object?[] { true, false, false }, _lua.DoString("return clr.isnull(nil), clr.isnull(o), clr.isnull(s)"));
        o.Destroy();
        // The C# reference o is still not null here; only the destroyed state makes the answer
        // change to true.
        Assert.Equal(true, Eval("clr.isnull(o)"));
    }

    [Fact]
    public void ASimpleNameClashPrefersTheEngineOverOtherAssemblies()
    {
        // TestLua exposes both the engine's assembly and this one, and each has a type called
        // SceneObject. The full name still reaches the one that loses the clash. A type table
        // comes back to C# as its System.Type.
        Assert.Equal(typeof(Velmora.Engine.Scene.SceneObject), Eval("clr.SceneObject"));
        Assert.Equal(typeof(Fixtures.Clash.SceneObject), Eval("clr['Velmora.Scripting.Tests.Fixtures.Clash.SceneObject']"));
    }

    [Fact]
    public void TypeTablesAreTheSameTableEachTime()
    {
        // Lua compares tables by identity, so the short and the full name must lead to one shared
        // table.
        Assert.Equal(true, Eval("clr.Sample == clr['Velmora.Scripting.Tests.Fixtures.Sample']"));
        Assert.Equal(typeof(Sample), Eval("clr.Sample"));
    }

    [Fact]
    public void EventsTakeLuaListenersAndRemoveThem()
    {
        // remove is given the same Lua function as add, and the binding must match it to the
        // listener it attached earlier. If it did not, "two" would be recorded as well and the
        // count below would be 2.
        _lua.DoString("""
            heard = {}
            local function listen(text) heard[#heard + 1] = text end
            s.Said:add(listen)
            s:Say("one")
            s.Said:remove(listen)
            s:Say("two")
            ticks = 0
            clr.Sample.Ticked:add(function() ticks = ticks + 1 end)
            clr.Sample.RaiseTicked()
            """);
        Assert.Equal(new object?[] { 1L, "one", 1L }, _lua.DoString("return #heard, heard[1], ticks"));
    }

    [Fact]
    public void CSharpDelegatesAreCallableFromScripts()
    {
        // The script's integers must be converted to int for the delegate, and its int result
        // comes back as a Lua integer, so 6 * 7 is read as 42L.
        _lua.Global.Set("f", new Func<int, int, int>((a, b) => a * b));
        Assert.Equal(42L, Eval("f(6, 7)"));
    }
}
