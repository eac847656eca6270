/*
 * Maps a Lua call onto one of the .NET methods that share a name. The constructor wraps the
 * methods in Overload objects and, where FixedArity permits, keeps the sole overload's invoker so
 * that Invoke can skip selection. Otherwise Invoke counts the stack arguments, and Choose filters
 * the overloads with Accepts and ranks them with Score. The winner runs through its own invoker or
 * through InvokeReflection, which also copes with omitted, params and by-reference parameters.
 * Either way the caller gets the number of values pushed on the Lua stack.
 */
using System.Reflection;
using static Velmora.Scripting.Native.LuaNative;

namespace Velmora.Scripting.Binding;

/// <summary>
/// The overloads of one method name (or the constructors) of a type. An overload is chosen by
/// the number of arguments, then by how well the Lua values fit the parameter types.
/// </summary>
internal sealed class MethodGroup
{
    /// <summary>Largest argument count with a fixed-arity wrapper (boot.lua makes 0 to 8).</summary>
    public const int MaxFixedArity = 8;

    private readonly Overload[] _overloads;
    private readonly Invoker? _fixedInvoker;

    public MethodGroup(Type owner, string name, bool isStatic, IEnumerable<MethodBase> methods, bool allowFixedArity = true)
    {
        Owner = owner;
        Name = name;
        IsStatic = isStatic;
        _overloads = methods.Select(m => new Overload(m)).ToArray();
        // FixedArity reads both _overloads and IsStatic, so they must be assigned before this
        // test.
        if (allowFixedArity && FixedArity >= 0)
        {
            // The fixed wrapper always passes exactly this many values: no count check needed.
            _fixedInvoker = _overloads[0].Invoker;
        }
    }

    public Type Owner { get; }

    public string Name { get; }

    public bool IsStatic { get; }

    public bool IsConstructor => _overloads.Length > 0 && _overloads[0].Method is ConstructorInfo;

    /// <summary>Lua arguments of the wrapper when it can be a fixed-arity one, else -1.</summary>
    public int FixedArity
    {
        get
        {
            // Several overloads have to be told apart at call time, and one without an invoker
            // must go through reflection, so neither case can have a fixed arity.
            if (_overloads.Length != 1 || _overloads[0].Invoker is null)
            {
                return -1;
            }
            // An instance method receives its object as one more Lua argument: two parameters give
            // 3, while eight give 9, which is over the limit and yields -1. A static method with
            // eight still fits.
            int n = _overloads[0].Parameters.Length + (IsStatic ? 0 : 1);
            return n <= MaxFixedArity ? n : -1;
        }
    }

    public string Display => $"{Owner.Name}.{Name}";

    /// <summary>Runs the call with arguments from first to top; returns the count of pushed results.</summary>
    public int Invoke(LuaValues env, IntPtr l, int first)
    {
        if (_fixedInvoker is { } fixedInvoker)
        {
            return fixedInvoker(env, l, first);
        }
        // The arguments fill the slots from first to top inclusive: first 2 and top 4 give 3,
        // first 2 and top 1 give 0.
        int argc = lua_gettop(l) - first + 1;
        Overload? chosen = Choose(env, l, first, argc);
        if (chosen is null)
        {
            throw new LuaScriptException(NoOverloadMessage(env, l, first, argc));
        }
        // The invoker needs one Lua value per parameter. Omitted optionals, out parameters or a
        // longer params tail make the counts differ, and then reflection fills the gaps.
        if (chosen.Invoker is { } invoker && argc == chosen.Parameters.Length)
        {
            return invoker(env, l, first);
        }
        return chosen.InvokeReflection(env, l, first, argc);
    }

    private Overload? Choose(LuaValues env, IntPtr l, int first, int argc)
    {
        // A sole overload is judged by argument count alone; a value of the wrong type is left for
        // the argument conversion to deal with.
        if (_overloads.Length == 1)
        {
            return _overloads[0].Accepts(argc) ? _overloads[0] : null;
        }
        Overload? best = null;
        // Starting at 0 with a strict comparison rules out overloads that score 0, and on a tie
        // keeps the one that comes first in _overloads.
        int bestScore = 0;
        foreach (Overload o in _overloads)
        {
            if (!o.Accepts(argc))
            {
                continue;
            }
            int score = o.Score(env, l, first, argc);
            if (score > bestScore)
            {
                best = o;
                bestScore = score;
            }
        }
        return best;
    }

    private string NoOverloadMessage(LuaValues env, IntPtr l, int first, int argc)
    {
        var got = new List<string>();
        for (int i = 0; i < argc; i++)
        {
            got.Add(env.Describe(l, first + i));
        }
        string shapes = string.Join("; ", _overloads.Select(o => o.Signature));
        return $"no overload of {Display} takes ({string.Join(", ", got)}); candidates: {shapes}";
    }

    private sealed class Overload
    {
        private readonly int _required;
        private readonly int _inputs;
        private readonly bool _paramsArray;

        public Overload(MethodBase method)
        {
            Method = method;
            Parameters = method.GetParameters();
            Invoker = Accessors.GetInvoker(method);
            _paramsArray = Parameters.Length > 0 && Parameters[^1].IsDefined(typeof(ParamArrayAttribute));
            // An out parameter takes no Lua argument; its value comes back as an extra result.
            _inputs = Parameters.Count(p => !p.IsOut);
            // A params array has no default value, so it is counted as required and taken off
            // again. For (int a, int b = 2, params string[] rest) _inputs is 3 and _required is 2
            // - 1 = 1, so one or more arguments are accepted.
            _required = Parameters.Count(p => !p.IsOut && !p.IsOptional) - (_paramsArray ? 1 : 0);
        }

        public MethodBase Method { get; }

        public ParameterInfo[] Parameters { get; }

        public Invoker? Invoker { get; }

        public string Signature =>
            "(" + string.Join(", ", Parameters.Select(p => (p.IsOut ? "out " : "") + LuaArgs.TypeDisplay(p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType))) + ")";

        public bool Accepts(int argc) => argc >= _required && (argc <= _inputs || _paramsArray);

        public int Score(LuaValues env, IntPtr l, int first, int argc)
        {
            // The base of 1 lets a call without arguments beat the 0 that means "does not fit".
            int score = 1;
            int arg = 0;
            // Stops when the arguments run out, so omitted optionals add nothing: f(int) and
            // f(int, int = 0) tie for one argument.
            for (int i = 0; i < Parameters.Length && arg < argc; i++)
            {
                ParameterInfo p = Parameters[i];
                if (p.IsOut)
                {
                    continue;
                }
                if (_paramsArray && i == Parameters.Length - 1)
                {
                    Type element = p.ParameterType.GetElementType()!;
                    for (; arg < argc; arg++)
                    {
                        int s = env.MatchScore(l, first + arg, element);
                        if (s == 0)
                        {
                            return 0;
                        }
                        // One point less than for an ordinary parameter, so an exact signature
                        // beats a params one: a single argument matching with 2 scores 1 + 2 = 3
                        // there, but 1 + 1 = 2 here.
                        score += s - 1;
                    }
                    break;
                }
                int m = env.MatchScore(l, first + arg, p.ParameterType);
                if (m == 0)
                {
                    return 0;
                }
                score += m;
                arg++;
            }
            return score;
        }

        public int InvokeReflection(LuaValues env, IntPtr l, int first, int argc)
        {
            var values = new object?[Parameters.Length];
            // Counts Lua arguments consumed, apart from the parameter index i, because out
            // parameters fill a slot in values without using an argument.
            int arg = 0;
            for (int i = 0; i < Parameters.Length; i++)
            {
                ParameterInfo p = Parameters[i];
                Type type = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
                if (p.IsOut)
                {
                    values[i] = type.IsValueType ? Activator.CreateInstance(type) : null;
                    continue;
                }
                if (_paramsArray && i == Parameters.Length - 1)
                {
                    Type element = type.GetElementType()!;
                    // With no arguments left this is an empty array, not null, as in a C# call.
                    var rest = Array.CreateInstance(element, Math.Max(0, argc - arg));
                    for (int k = 0; arg < argc; arg++, k++)
                    {
                        rest.SetValue(LuaArgs.Object(env, l, first + arg, element), k);
                    }
                    values[i] = rest;
                    continue;
                }
                if (arg >= argc)
                {
                    values[i] = p.HasDefaultValue ? p.DefaultValue : type.IsValueType ? Activator.CreateInstance(type) : null;
                    continue;
                }
                values[i] = LuaArgs.Object(env, l, first + arg, type);
                arg++;
            }
            object? self = Method.IsStatic || Method is ConstructorInfo ? null : LuaArgs.Self(env, l, Method.DeclaringType!);
            object? result;
            try
            {
                result = Method is ConstructorInfo ctor ? ctor.Invoke(values) : Method.Invoke(self, values);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                // Rethrows the method's own exception with its stack trace instead of reflection's
                // wrapper. The throw below is not reached, but without it result would not count
                // as assigned.
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
                throw;
            }
            int pushed = 0;
            lua_checkstack(l, Parameters.Length + 2);
            if (Method is ConstructorInfo || ((MethodInfo)Method).ReturnType != typeof(void))
            {
                env.PushObject(l, result);
                pushed++;
            }
            // Reflection writes by-reference values back into the array. They follow the return
            // value in parameter order, so bool TryParse(string, out int) pushes 2 results.
            for (int i = 0; i < Parameters.Length; i++)
            {
                if (Parameters[i].ParameterType.IsByRef)
                {
                    env.PushObject(l, values[i]);
                    pushed++;
                }
            }
            return pushed;
        }
    }
}
