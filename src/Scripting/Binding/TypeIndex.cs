using System.Reflection;

namespace Velmora.Scripting.Binding;

/// <summary>
/// Finds types for the clr table of one state: by simple name among the public types of the
/// assemblies the host exposed (the first exposed wins a clash), else by full name anywhere.
/// Used under the state's lock only.
/// </summary>
internal sealed class TypeIndex
{
    private readonly List<Assembly> _exposed = [];
    private Dictionary<string, Type>? _bySimpleName;

    /// <summary>Adds assemblies after those already exposed; one already exposed keeps its place.</summary>
    public void Expose(IEnumerable<Assembly> assemblies)
    {
        foreach (Assembly assembly in assemblies)
        {
            ArgumentNullException.ThrowIfNull(assembly, nameof(assemblies));
            if (!_exposed.Contains(assembly))
            {
                _exposed.Add(assembly);
                _bySimpleName = null;
            }
        }
    }

    public Type? Find(string name)
    {
        if (name.Length == 0)
        {
            return null;
        }
        bool looksFull = name.Contains('.') || name.Contains('`') || name.Contains('+');
        if (!looksFull && FindSimple(name) is { } simple)
        {
            return simple;
        }
        return FindFull(name);
    }

    private Type? FindSimple(string name)
    {
        _bySimpleName ??= Build();
        return _bySimpleName.GetValueOrDefault(name);
    }

    private static Type? FindFull(string name)
    {
        Type? t = Type.GetType(name, throwOnError: false);
        if (t is not null)
        {
            return t;
        }
        foreach (Assembly a in AppDomain.CurrentDomain.GetAssemblies())
        {
            t = a.GetType(name, throwOnError: false);
            if (t is not null)
            {
                return t;
            }
        }
        return null;
    }

    private Dictionary<string, Type> Build()
    {
        var index = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (Assembly a in _exposed)
        {
            Type[] types;
            try
            {
                types = a.GetExportedTypes();
            }
            catch (Exception)
            {
                // An assembly whose types cannot all load offers none by simple name.
                continue;
            }
            foreach (Type t in types)
            {
                if (!t.IsNested)
                {
                    index.TryAdd(t.Name, t);
                }
            }
        }
        return index;
    }
}
