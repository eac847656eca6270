using System.Reflection;

namespace Velmora.Scripting.Binding;

/// <summary>
/// Members that are never bound for scripts, named by their declaring type's full name and their
/// own name, and for one overload of a method by its parameter types' full names as well.
/// </summary>
internal sealed class HiddenMembers
{
    // (declaring type, member) -> the overloads hidden; null in the list: every overload.
    private readonly Dictionary<(string Type, string Member), List<string[]?>> _entries = [];

    public int Count => _entries.Values.Sum(static e => e.Count);

    public void Add(string typeFullName, string memberName, string[] parameterTypeFullNames)
    {
        if (!_entries.TryGetValue((typeFullName, memberName), out List<string[]?>? overloads))
        {
            overloads = [];
            _entries.Add((typeFullName, memberName), overloads);
        }
        overloads.Add(parameterTypeFullNames.Length == 0 ? null : parameterTypeFullNames);
    }

    public bool IsHidden(MemberInfo member)
    {
        if (_entries.Count == 0 || member.DeclaringType?.FullName is not { } declaring
            || !_entries.TryGetValue((declaring, member.Name), out List<string[]?>? overloads))
        {
            return false;
        }
        foreach (string[]? parameters in overloads)
        {
            if (parameters is null)
            {
                return true;
            }
            if (member is MethodBase method
                && method.GetParameters().Select(static p => p.ParameterType.FullName ?? p.ParameterType.Name).SequenceEqual(parameters, StringComparer.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    public MemberInfo[] Filter(MemberInfo[] members)
    {
        if (_entries.Count == 0 || !members.Any(IsHidden))
        {
            return members;
        }
        return [.. members.Where(m => !IsHidden(m))];
    }
}
