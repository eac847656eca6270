using System.Reflection;

namespace Velmora.Scripting.Binding;

/// <summary>
/// Finds types for the clr table: by simple name among the public types of the Velmora.*
/// assemblies (the shell's wins a clash, then the engine's), else by full name anywhere.
/// </summary>
internal static class TypeIndex
{
    private static readonly string[] Preferred = ["Velmora.Shell", "Velmora.Engine", "Velmora.Scripting", "Velmora.Services", "Velmora.Protocol"];
    private static readonly object Gate = new();
    private static Dictionary<string, Type> _bySimpleName = new(StringComparer.Ordinal);
    private static int _indexedAssemblies = -1;
    private static bool _loadedPreferred;

    public static Type? Find(string name)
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

    public static Type? FindSimple(string name)
    {
        lock (Gate)
        {
            Assembly[] assemblies = AppDomain.CurrentDomain.GetAssemblies();
            if (!_loadedPreferred)
            {
                _loadedPreferred = true;
                foreach (string n in Preferred)
                {
                    TryLoad(n);
                }
                assemblies = AppDomain.CurrentDomain.GetAssemblies();
            }
            if (assemblies.Length != _indexedAssemblies)
            {
                Rebuild(assemblies);
            }
            return _bySimpleName.GetValueOrDefault(name);
        }
    }

    public static Type? FindFull(string name)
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

    private static void TryLoad(string name)
    {
        try
        {
            Assembly.Load(new AssemblyName(name));
        }
        catch (Exception)
        {
            // Not part of this application (a test host, a tool): nothing to index.
        }
    }

    private static int Rank(Assembly a)
    {
        string name = a.GetName().Name ?? "";
        int i = Array.IndexOf(Preferred, name);
        return i >= 0 ? i : Preferred.Length;
    }

    private static void Rebuild(Assembly[] assemblies)
    {
        var index = new Dictionary<string, Type>(StringComparer.Ordinal);
        var ranks = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (Assembly a in assemblies)
        {
            if (a.IsDynamic || !(a.GetName().Name ?? "").StartsWith("Velmora.", StringComparison.Ordinal))
            {
                continue;
            }
            int rank = Rank(a);
            Type[] types;
            try
            {
                types = a.GetExportedTypes();
            }
            catch (Exception)
            {
                continue;
            }
            foreach (Type t in types)
            {
                if (t.IsNested)
                {
                    continue;
                }
                string simple = t.IsGenericTypeDefinition ? t.Name : t.Name;
                if (!ranks.TryGetValue(simple, out int existing) || rank < existing)
                {
                    index[simple] = t;
                    ranks[simple] = rank;
                }
            }
        }
        _bySimpleName = index;
        _indexedAssemblies = assemblies.Length;
    }
}
