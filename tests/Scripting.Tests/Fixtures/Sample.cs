/*
 * Supplies C# members whose results reveal which one a script reached and how its arguments were
 * converted. Sample holds the members themselves, and the smaller types add a non-contiguous enum,
 * a mutable struct, an engine object that can be destroyed on demand, and an exception that fails
 * when read. Static fields and events are shared by all tests in the process, so a changed value
 * or a listener left behind outlasts the test that made it.
 */
namespace Velmora.Scripting.Tests.Fixtures;

/// <summary>A C# type with one member of every shape the binding reaches.</summary>
public class Sample
{
    public const int Answer = 42;

    public static readonly List<string> Shared = ["shared"];

    public static bool Flag = true;
    public static long Counter;
    public static string StaticName { get; set; } = "static";

    private static int _hidden = 7;
    private int _secret = 99;

    public Sample()
    {
    }

    public Sample(string name, int level = 1)
    {
        Name = name;
        Level = level;
    }

    public int Level;
    public byte Small;
    public double Ratio { get; set; } = 0.5;
    public string Name { get; set; } = "sample";
    public bool Enabled { get; set; }
    public SampleKind Kind { get; set; } = SampleKind.Cat;
    public Sample? Child { get; set; }
    public int ReadOnly => 5;
    public List<int> Numbers { get; } = [1, 2, 3];

    public event Action<string>? Said;

    public static event Action? Ticked;

    /// <summary>
    /// The value does not fit in 32 bits, so a narrowing conversion would show.
    /// </summary>
    public static long GetLong() => 1234567890123L;

    public static int Add(int a, int b) => a + b;

    public static string Add(string a, string b) => a + "+" + b;

    /// <summary>
    /// The extra 0.25 marks this overload: 1 and 2 give 3.25 here, 3 from the int version and "1+2"
    /// from the string one.
    /// </summary>
    public static double Add(double a, double b) => a + b + 0.25;

    public static bool TryParse(string text, out int value) => int.TryParse(text, out value);

    /// <summary>
    /// Returns nothing and fills two out parameters; n = 7 gives half 3 and rest 4.
    /// </summary>
    public static void Split(int n, out int half, out int rest)
    {
        half = n / 2;
        rest = n - half;
    }

    public static int Sum(params int[] values) => values.Sum();

    public static int Widen(ushort x) => x;

    public static string Describe(SampleKind kind) => kind.ToString();

    public static string TypeName(Type t) => t.Name;

    public static void Throw(string message) => throw new InvalidOperationException(message);

    public static void ThrowUnprintable() => throw new UnprintableException();

    public static int CallBack(Func<int, int> f, int x) => f(x);

    /// <summary>Runs the action; its error's message, or "ok".</summary>
    public static string RunAction(Action action)
    {
        // Only a LuaScriptException becomes text; other exceptions pass on to the caller.
        try
        {
            action();
            return "ok";
        }
        catch (LuaScriptException e)
        {
            return e.Message;
        }
    }

    public static string CallBackString(Action<string> f, string s)
    {
        f(s);
        return s;
    }

    public int Twice(int x) => x * 2;

    public string Greet(Sample other) => $"{Name} greets {other.Name}";

    public void Say(string text) => Said?.Invoke(text);

    public static void RaiseTicked() => Ticked?.Invoke();

    private int Hidden(int x) => x + _secret;

    private static int HiddenStatic() => _hidden;

    public override string ToString() => $"Sample({Name})";
}

/// <summary>An exception whose message cannot be read.</summary>
public sealed class UnprintableException : Exception
{
    /// <summary>
    /// Building an error text from this exception raises a second exception.
    /// </summary>
    public override string Message => throw new InvalidOperationException("no message");
}

/// <summary>
/// The gap between 2 and 5 tells a member's value from its position.
/// </summary>
public enum SampleKind
{
    Cat = 1,
    Dog = 2,
    Bird = 5,
}

public struct SamplePoint
{
    public int X;
    public int Y;

    public readonly int Sum() => X + Y;

    /// <summary>
    /// Changes the struct it is called on; called on a copy, it leaves the source as it was.
    /// </summary>
    public void Offset(int dx) => X += dx;
}

public sealed class SampleEngineObject : Velmora.Engine.Core.EngineObject
{
    public SampleEngineObject()
        : base("sample")
    {
    }

    public void Destroy() => MarkDestroyed();
}

/// <summary>An outer type with a nested delegate type, reached as clr.LuaCallHostLike.Trigger.</summary>
public class LuaCallHostLike
{
    public delegate void Trigger(Sample other);
}
