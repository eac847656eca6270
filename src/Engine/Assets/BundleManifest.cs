using System.Text.Json;
using Velmora.Engine.Core;

namespace Velmora.Engine.Assets;

/// <summary>
/// The manifest that the main bundle carries: every bundle of the build and the bundles each
/// one depends on.
/// </summary>
public sealed class BundleManifest : EngineObject
{
    private readonly string[] _bundleNames;
    private readonly Dictionary<string, string[]> _dependencies;

    private BundleManifest(string name, string[] bundleNames, Dictionary<string, string[]> dependencies)
        : base(name)
    {
        _bundleNames = bundleNames;
        _dependencies = dependencies;
    }

    /// <summary>Every bundle of the build, in the manifest's order.</summary>
    public string[] GetAllBundles() => (string[])_bundleNames.Clone();

    /// <summary>The bundles <paramref name="bundleName"/> names itself; empty for an unknown bundle.</summary>
    public string[] GetDirectDependencies(string bundleName) =>
        bundleName is not null && _dependencies.TryGetValue(bundleName, out string[]? direct)
            ? (string[])direct.Clone()
            : [];

    /// <summary>Direct and indirect dependencies, each once, nearest first; the bundle itself is left out.</summary>
    public string[] GetAllDependencies(string bundleName)
    {
        var result = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { bundleName };
        var queue = new Queue<string>();
        queue.Enqueue(bundleName);
        while (queue.Count > 0)
        {
            foreach (string dependency in GetDirectDependencies(queue.Dequeue()))
            {
                if (seen.Add(dependency))
                {
                    result.Add(dependency);
                    queue.Enqueue(dependency);
                }
            }
        }
        return [.. result];
    }

    /// <summary>
    /// Reads the bundle form: {"bundles": {"ab_ui": ["ab_mat"], "ab_mat": []}}. Every dependency
    /// must itself be listed. Throws <see cref="InvalidDataException"/> when malformed.
    /// </summary>
    public static BundleManifest FromJson(string name, ReadOnlySpan<byte> json)
    {
        try
        {
            using JsonDocument document = JsonDocument.Parse(json.ToArray());
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("bundles", out JsonElement bundles) || bundles.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException("a bundle manifest needs an object \"bundles\"");
            }
            var names = new List<string>();
            var dependencies = new Dictionary<string, string[]>(StringComparer.Ordinal);
            foreach (JsonProperty bundle in bundles.EnumerateObject())
            {
                if (bundle.Value.ValueKind != JsonValueKind.Array
                    || bundle.Value.EnumerateArray().Any(d => d.ValueKind != JsonValueKind.String))
                {
                    throw new InvalidDataException($"dependencies of \"{bundle.Name}\" must be an array of names");
                }
                if (!dependencies.TryAdd(bundle.Name, [.. bundle.Value.EnumerateArray().Select(d => d.GetString()!)]))
                {
                    throw new InvalidDataException($"bundle \"{bundle.Name}\" is listed twice");
                }
                names.Add(bundle.Name);
            }
            foreach ((string bundle, string[] direct) in dependencies)
            {
                string? unknown = direct.FirstOrDefault(d => !dependencies.ContainsKey(d));
                if (unknown is not null)
                {
                    throw new InvalidDataException($"bundle \"{bundle}\" depends on \"{unknown}\", which is not listed");
                }
            }
            return new BundleManifest(name, [.. names], dependencies);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"bundle manifest JSON is malformed: {e.Message}", e);
        }
    }
}
