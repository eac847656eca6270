using System.Reflection;

namespace Velmora.Scripting.Binding;

/// <summary>
/// Finds types for the clr table of one state: by simple name among the public types of the
/// assemblies the host exposed (the first exposed wins a clash), else by full name among the
/// loaded assemblies and those the exposed ones reference. Used under the state's lock only.
/// </summary>
internal sealed class TypeIndex
{
    private readonly List<Assembly> _exposed = [];
    private Dictionary<string, Type>? _bySimpleName;
    private bool _referencesLoaded;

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

    private Type? FindFull(string name)
    {
        if (FindLoaded(name) is { } loaded)
        {
            return loaded;
        }
        // A type of the exposed assemblies' own signatures (System.Drawing's RectangleF for UI
        // rectangles) must not depend on whether something happened to load its assembly yet.
        if (!_referencesLoaded)
        {
            _referencesLoaded = true;
            LoadReferencedAssemblies();
            return FindLoaded(name);
        }
        return null;
    }

    private static Type? FindLoaded(string name)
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

    // Every assembly the exposed ones reference, and theirs in turn, loaded once.
    private void LoadReferencedAssemblies()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Queue<Assembly>(_exposed);
        while (pending.Count > 0)
        {
            foreach (AssemblyName reference in pending.Dequeue().GetReferencedAssemblies())
            {
                if (reference.FullName is not { } fullName || !seen.Add(fullName))
                {
                    continue;
                }
                try
                {
                    pending.Enqueue(Assembly.Load(reference));
                }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                    // A reference that is not shipped cannot hold a type a script could use.
                }
            }
        }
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
