using System.Text.Json;
using Velmora.Engine.Core;

namespace Velmora.Engine.Assets;

/// <summary>
/// A material: the shader it draws with and its named values: colours ("_Color", the main
/// colour), floats and textures ("_MainTex", the main texture). A material's own value of a name
/// wins over the shader's global value of that name.
/// </summary>
public sealed class Material : EngineObject
{
    public const string MainColorName = "_Color";

    public const string MainTextureName = "_MainTex";

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture> _textures = new(StringComparer.Ordinal);
    private Shader? _shader;
    private string _shaderName;

    /// <summary>A material naming its shader; the shader is found by that name when drawn (bundle materials).</summary>
    public Material(string name, string shaderName)
        : base(name)
    {
        _shaderName = shaderName ?? throw new ArgumentNullException(nameof(shaderName));
    }

    /// <summary>A material drawing with <paramref name="shader"/>, named after it.</summary>
    public Material(Shader shader)
        : base(shader?.Name ?? throw new ArgumentNullException(nameof(shader)))
    {
        _shader = shader;
        _shaderName = shader.Name;
    }

    /// <summary>A copy of <paramref name="source"/>: the same shader and values.</summary>
    public Material(Material source)
        : base(source?.Name ?? throw new ArgumentNullException(nameof(source)))
    {
        _shader = source._shader;
        _shaderName = source._shaderName;
        foreach ((string key, Color value) in source._colors)
        {
            _colors[key] = value;
        }
        foreach ((string key, float value) in source._floats)
        {
            _floats[key] = value;
        }
        foreach ((string key, Texture value) in source._textures)
        {
            _textures[key] = value;
        }
        HideFlags = source.HideFlags;
    }

    public string ShaderName => _shaderName;

    /// <summary>The shader: the one given, else the loaded shader named <see cref="ShaderName"/>; none draws unlit.</summary>
    public Shader? Shader
    {
        get => _shader is { IsDestroyed: false } ? _shader : _shaderName.Length == 0 ? null : Shader.Find(_shaderName);
        set
        {
            _shader = value;
            _shaderName = value?.Name ?? "";
        }
    }

    /// <summary>The main colour ("_Color"); white when never set.</summary>
    public Color Color
    {
        get => _colors.TryGetValue(MainColorName, out Color c) ? c : Color.White;
        set => _colors[MainColorName] = value;
    }

    /// <summary>The main texture ("_MainTex"), or none.</summary>
    public Texture? MainTexture
    {
        get => GetTexture(MainTextureName);
        set => SetTexture(MainTextureName, value);
    }

    /// <summary>The floats set on the material, by property name.</summary>
    public IReadOnlyDictionary<string, float> Floats => _floats;

    /// <summary>The textures set on the material, by property name.</summary>
    public IReadOnlyDictionary<string, Texture> Textures => _textures;

    public bool HasFloat(string property) => _floats.ContainsKey(property);

    /// <summary>The float under <paramref name="property"/>; 0 when never set.</summary>
    public float GetFloat(string property) => _floats.GetValueOrDefault(property);

    public void SetFloat(string property, float value) => _floats[property] = value;

    public bool HasTexture(string property) => _textures.ContainsKey(property);

    public Texture? GetTexture(string property) => _textures.GetValueOrDefault(property);

    /// <summary>Sets or (with none) removes the texture under <paramref name="property"/>.</summary>
    public void SetTexture(string property, Texture? texture)
    {
        if (texture is null)
        {
            _textures.Remove(property);
        }
        else
        {
            _textures[property] = texture;
        }
    }

    /// <summary>The colours set on the material, by property name.</summary>
    public IReadOnlyDictionary<string, Color> Colors => _colors;

    public bool HasColor(string property) => _colors.ContainsKey(property);

    /// <summary>The colour under <paramref name="property"/>; black when it was never set.</summary>
    public Color GetColor(string property) => _colors.TryGetValue(property, out Color c) ? c : Color.Black;

    public void SetColor(string property, Color color) => _colors[property] = color;

    /// <summary>
    /// Reads the bundle form: {"shader": "name", "colors": {"_Color": [r, g, b, a]}, "floats":
    /// {"_Name": 0.5}} with channels from 0 to 1 (alpha may be left out). Throws
    /// <see cref="InvalidDataException"/> when malformed.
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
            if (root.TryGetProperty("floats", out JsonElement floats))
            {
                if (floats.ValueKind != JsonValueKind.Object)
                {
                    throw new InvalidDataException("\"floats\" must be an object");
                }
                foreach (JsonProperty property in floats.EnumerateObject())
                {
                    if (property.Value.ValueKind != JsonValueKind.Number)
                    {
                        throw new InvalidDataException($"float \"{property.Name}\" must be a number");
                    }
                    material.SetFloat(property.Name, property.Value.GetSingle());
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
