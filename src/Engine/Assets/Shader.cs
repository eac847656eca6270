using Velmora.Engine.Core;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Assets;

/// <summary>
/// A shader: GLSL source that the drawing backend compiles. The source is a fragment stage over
/// the engine's own vertex stage, or both stages, each starting at a line "#pragma vertex" or
/// "#pragma fragment". Global values set here reach every material's shader.
/// </summary>
public sealed class Shader : EngineObject
{
    public const string VertexMarker = "#pragma vertex";

    public const string FragmentMarker = "#pragma fragment";

    // The shaders made so far, by name (the latest wins), so bundle materials find theirs.
    private static readonly Dictionary<string, Shader> Loaded = new(StringComparer.Ordinal);

    private static readonly Dictionary<string, float> GlobalFloatValues = new(StringComparer.Ordinal);

    private static readonly Dictionary<string, Color> GlobalColorValues = new(StringComparer.Ordinal);

    public Shader(string name, string source)
        : base(name)
    {
        Source = source ?? throw new ArgumentNullException(nameof(source));
        (VertexSource, FragmentSource) = SplitStages(source);
        Loaded[name] = this;
    }

    public string Source { get; }

    /// <summary>The vertex stage, or null for the engine's own.</summary>
    public string? VertexSource { get; }

    /// <summary>The fragment stage.</summary>
    public string FragmentSource { get; }

    /// <summary>True when the drawing backend can compile and run this shader (see docs/engine.md for the rule without a window).</summary>
    public bool IsSupported => !IsDestroyed && Graphics.Device.IsSupported(this);

    /// <summary>The global floats, by name.</summary>
    public static IReadOnlyDictionary<string, float> GlobalFloats => GlobalFloatValues;

    /// <summary>The global colours, by name.</summary>
    public static IReadOnlyDictionary<string, Color> GlobalColors => GlobalColorValues;

    /// <summary>The last shader made with this name that is not destroyed; none when there is none.</summary>
    public static Shader? Find(string name) =>
        name is not null && Loaded.TryGetValue(name, out Shader? shader) && !shader.IsDestroyed ? shader : null;

    /// <summary>Sets a float every shader sees under <paramref name="name"/> (a material's own value wins).</summary>
    public static void SetGlobalFloat(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        GlobalFloatValues[name] = value;
    }

    /// <summary>The global float under <paramref name="name"/>; 0 when never set.</summary>
    public static float GetGlobalFloat(string name) => GlobalFloatValues.GetValueOrDefault(name);

    /// <summary>Sets a colour every shader sees under <paramref name="name"/> (a material's own value wins).</summary>
    public static void SetGlobalColor(string name, Color value)
    {
        ArgumentNullException.ThrowIfNull(name);
        GlobalColorValues[name] = value;
    }

    /// <summary>The global colour under <paramref name="name"/>; transparent black when never set.</summary>
    public static Color GetGlobalColor(string name) =>
        GlobalColorValues.TryGetValue(name, out Color value) ? value : new Color(0f, 0f, 0f, 0f);

    internal static void ResetAll()
    {
        Loaded.Clear();
        GlobalFloatValues.Clear();
        GlobalColorValues.Clear();
    }

    private static (string? Vertex, string Fragment) SplitStages(string source)
    {
        int vertex = FindMarker(source, VertexMarker);
        int fragment = FindMarker(source, FragmentMarker);
        if (vertex < 0 && fragment < 0)
        {
            return (null, source);
        }
        if (fragment < 0)
        {
            // A vertex stage alone leaves no fragment stage; the support test refuses it.
            return (StageText(source, vertex, source.Length), "");
        }
        if (vertex < 0)
        {
            return (null, StageText(source, fragment, source.Length));
        }
        return vertex < fragment
            ? (StageText(source, vertex, fragment), StageText(source, fragment, source.Length))
            : (StageText(source, vertex, source.Length), StageText(source, fragment, vertex));
    }

    // The index of the line that holds only the marker, or -1.
    private static int FindMarker(string source, string marker)
    {
        int lineStart = 0;
        while (lineStart <= source.Length)
        {
            int lineEnd = source.IndexOf('\n', lineStart);
            if (lineEnd < 0)
            {
                lineEnd = source.Length;
            }
            if (source.AsSpan(lineStart, lineEnd - lineStart).Trim().SequenceEqual(marker))
            {
                return lineStart;
            }
            lineStart = lineEnd + 1;
        }
        return -1;
    }

    private static string StageText(string source, int markerLine, int end)
    {
        int bodyStart = source.IndexOf('\n', markerLine);
        return bodyStart < 0 || bodyStart >= end ? "" : source[(bodyStart + 1)..end];
    }
}
