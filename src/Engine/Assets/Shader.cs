using Velmora.Engine.Core;

namespace Velmora.Engine.Assets;

/// <summary>A shader: its name and source text; the backend compiles it when it supports it.</summary>
public sealed class Shader : EngineObject
{
    public Shader(string name, string source)
        : base(name)
    {
        Source = source ?? throw new ArgumentNullException(nameof(source));
    }

    public string Source { get; }
}
