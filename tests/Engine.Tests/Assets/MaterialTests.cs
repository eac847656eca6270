/*
 * Checks how a Material is read from its JSON form in a bundle and how the copy constructor
 * separates a copy from its source. The copy test changes the copy after it is made and then looks
 * at the original, so shared value storage would show up there.
 */
using System.Text;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;

namespace Velmora.Engine.Tests.Assets;

public sealed class MaterialTests : EngineTestBase
{
    [Fact]
    public void TheBundleFormCarriesColoursAndFloats()
    {
        Material material = Material.FromJson("m", Encoding.UTF8.GetBytes("""{"shader": "Unlit", "colors": {"_Color": [1, 0, 0]}, "floats": {"_Mix": 0.25}}"""));

        Assert.Equal(new Color(1f, 0f, 0f), material.Color);
        Assert.Equal(0.25f, material.GetFloat("_Mix"));
        Assert.True(material.HasFloat("_Mix"));
        // A float that was never set reads as 0, the same as one set to 0; HasFloat tells them
        // apart.
        Assert.Equal(0f, material.GetFloat("_Other"));
    }

    /// <summary>
    /// The first row gives an array where an object of names is needed, the second a string where a
    /// number is needed.
    /// </summary>
    [Theory]
    [InlineData("""{"shader": "s", "floats": [1]}""")]
    [InlineData("""{"shader": "s", "floats": {"_Mix": "half"}}""")]
    public void MalformedFloatsAreRejected(string json)
    {
        Assert.Throws<InvalidDataException>(() => Material.FromJson("m", Encoding.UTF8.GetBytes(json)));
    }

    [Fact]
    public void ACopyHasItsOwnValuesAndTheSameShader()
    {
        var shader = new Shader("s", "void main() {}");
        var texture = new Texture("t", TestMedia.Png(2, 2));
        var original = new Material(shader) { HideFlags = HideFlags.DontSave };
        original.SetFloat("_Mix", 0.5f);
        original.MainTexture = texture;

        var copy = new Material(original);
        copy.SetFloat("_Mix", 1f);
        copy.Color = Color.Black;
        copy.MainTexture = null;

        Assert.Same(shader, copy.Shader);
        Assert.Equal("s", copy.ShaderName);
        Assert.Equal(HideFlags.DontSave, copy.HideFlags);
        Assert.Equal(0.5f, original.GetFloat("_Mix"));
        // The original's colour was never set, so this also fixes white as the default.
        Assert.Equal(Color.White, original.Color);
        Assert.Same(texture, original.MainTexture);
        // Setting the main texture to null removes the entry under its name.
        Assert.False(copy.HasTexture(Material.MainTextureName));
    }
}
