using System.Text.Json;
using Velmora.Engine.Core;

namespace Velmora.Engine.Assets;

/// <summary>A material: the name of the shader it uses and its named colours ("_Color").</summary>
public sealed class Material : EngineObject
{
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);

    public Material(string name, string shaderName)
        : base(name)
    {
        ShaderName = shaderName ?? throw new ArgumentNullException(nameof(shaderName));
    }

    public string ShaderName { get; }

    /// <summary>The colours set on the material, by property name.</summary>
    public IReadOnlyDictionary<string, Color> Colors => _colors;

    public bool HasColor(string property) => _colors.ContainsKey(property);

    /// <summary>The colour under <paramref name="property"/>; black when it was never set.</summary>
    public Color GetColor(string property) => _colors.TryGetValue(property, out Color c) ? c : Color.Black;

    public void SetColor(string property, Color color) => _colors[property] = color;

    /// <summary>
    /// Reads the bundle form: {"shader": "name", "colors": {"_Color": [r, g, b, a]}} with channels
    /// from 0 to 1 (alpha may be left out). Throws <see cref="InvalidDataException"/> when malformed.
    /// </summary>
    public static Material FromJson(string name, ReadOnlySpan<byte> json)
    {
        try
        {
            using JsonDocument document = JsonDocument.Parse(json.ToArray());
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("shader", out JsonElement shader) || shader.ValueKind != JsonValueKind.String)
            {
                throw new InvalidDataException("a material needs an object with a \"shader\" text");
            }
            var material = new Material(name, shader.GetString()!);
            if (root.TryGetProperty("colors", out JsonElement colors))
            {
                if (colors.ValueKind != JsonValueKind.Object)
                {
                    throw new InvalidDataException("\"colors\" must be an object");
                }
                foreach (JsonProperty property in colors.EnumerateObject())
                {
                    material.SetColor(property.Name, ReadColor(property));
                }
            }
            return material;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"material JSON is malformed: {e.Message}", e);
        }
    }

    private static Color ReadColor(JsonProperty property)
    {
        JsonElement value = property.Value;
        int count = value.ValueKind == JsonValueKind.Array ? value.GetArrayLength() : 0;
        if (count is not (3 or 4))
        {
            throw new InvalidDataException($"colour \"{property.Name}\" must be an array of 3 or 4 numbers");
        }
        Span<float> channels = [0f, 0f, 0f, 1f];
        int i = 0;
        foreach (JsonElement channel in value.EnumerateArray())
        {
            if (channel.ValueKind != JsonValueKind.Number)
            {
                throw new InvalidDataException($"colour \"{property.Name}\" must be an array of 3 or 4 numbers");
            }
            channels[i++] = channel.GetSingle();
        }
        return new Color(channels[0], channels[1], channels[2], channels[3]);
    }
}
