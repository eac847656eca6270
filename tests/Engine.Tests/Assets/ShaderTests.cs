/*
 * Checks how a Shader splits its source into a vertex and a fragment stage, how support is judged
 * when there is no window, and how long the static state on Shader lasts. SupportCases feeds one
 * theory that puts the same source to the shader and to HeadlessGraphics, so the two answers have
 * to agree. The last test registers a shader by name and sets globals, then destroys the shader
 * and resets the engine to see which of them goes at which step.
 */
using Velmora.Engine.Assets;
using Velmora.Engine.Backends;
using Velmora.Engine.Core;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Tests.Assets;

public sealed class ShaderTests : EngineTestBase
{
    private const string Fragment = "#version 330\nin vec2 fragTexCoord;\nout vec4 finalColor;\nvoid main() { finalColor = vec4(1.0); }\n";

    /// <summary>
    /// A source without markers is judged as a fragment stage. Version 330, version 100 or no
    /// version line passes when a main is present, while version 450 fails. Once markers are used,
    /// a vertex stage without a fragment stage fails, and so does a vertex stage that has no main.
    /// </summary>
    public static TheoryData<string, bool> SupportCases => new()
    {
        { Fragment, true },
        { "#pragma vertex\n#version 330\nvoid main() {}\n#pragma fragment\n" + Fragment, true },
        { "void main(){}", true },
        { "", false },
        { "#version 330\nout vec4 c;\n", false },
        { "#version 450\nvoid main() {}", false },
        { "#version 100\nvoid main() {}", true },
        { "#pragma vertex\nvoid main() {}\n", false },
        { "#pragma vertex\nnothing here\n#pragma fragment\nvoid main() {}", false },
    };

    [Theory]
    [MemberData(nameof(SupportCases))]
    public void WithoutAWindowTheSupportRuleReadsTheStages(string source, bool supported)
    {
        var shader = new Shader("s", source);

        Assert.Equal(supported, shader.IsSupported);
        Assert.Equal(supported, HeadlessGraphics.IsSupportedWithoutWindow(shader));
    }

    [Fact]
    public void MarkersSplitTheSourceIntoItsStagesInEitherOrder()
    {
        // Text above the first marker ends up in neither stage, and a marker still counts with
        // spaces around it.
        var both = new Shader("both", "// shared\n#pragma fragment\nFRAG\n  #pragma vertex  \nVERT\n");
        var fragmentOnly = new Shader("fragment", Fragment);

        Assert.Equal("VERT\n", both.VertexSource);
        Assert.Equal("FRAG\n", both.FragmentSource);
        Assert.Null(fragmentOnly.VertexSource);
        Assert.Equal(Fragment, fragmentOnly.FragmentSource);
    }

    [Fact]
    public void GlobalValuesAndFoundShadersLastUntilReset()
    {
        var shader = new Shader("Effects/Mix", Fragment);
        Shader.SetGlobalFloat("_RollStrength", 0.1f);
        Shader.SetGlobalColor("_Tint", Color.White);

        Assert.Same(shader, Shader.Find("Effects/Mix"));
        Assert.Equal(0.1f, Shader.GetGlobalFloat("_RollStrength"));
        Assert.Equal(0f, Shader.GetGlobalFloat("_Unset"));
        Assert.Equal(Color.White, Shader.GetGlobalColor("_Tint"));
        // The material gets just the name, so it has to find the live shader by lookup; this must
        // come before the destroy below.
        var material = new Material("bundle material", "Effects/Mix");
        Assert.Same(shader, material.Shader);

        // Fragment passes the support rule, so the false below comes from the destruction and not
        // from the source.
        SceneObject.DestroyImmediate(shader);
        Assert.Null(Shader.Find("Effects/Mix"));
        Assert.False(shader.IsSupported);

        FrameLoop.Reset();
        Assert.Empty(Shader.GlobalFloats);
        Assert.Empty(Shader.GlobalColors);
    }
}
