using System.Text.Json;
using Velmora.Engine.Core;

namespace Velmora.Engine.Assets;

/// <summary>
/// The description of a scene object to build (a JSON object). The bundle only carries it;
/// building objects from it is the scene code's.
/// </summary>
public sealed class SceneObjectTemplate : EngineObject
{
    private SceneObjectTemplate(string name, string json, JsonElement root)
        : base(name)
    {
        Json = json;
        Root = root;
    }

    /// <summary>The description as written.</summary>
    public string Json { get; }

    /// <summary>The parsed description (a JSON object).</summary>
    public JsonElement Root { get; }

    /// <summary>Parses the description; throws <see cref="InvalidDataException"/> unless it is one JSON object.</summary>
    public static SceneObjectTemplate FromJson(string name, string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            using JsonDocument document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException("a scene-object template must be a JSON object");
            }
            return new SceneObjectTemplate(name, json, document.RootElement.Clone());
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"scene-object template JSON is malformed: {e.Message}", e);
        }
    }
}
