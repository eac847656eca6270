namespace Velmora.Services.Gallery;

/// <summary>Album and file names are single path segments: a name may not lead out of its folder.</summary>
public static class GalleryNames
{
    /// <summary>True when <paramref name="name"/> names an entry of a folder and nothing else.</summary>
    public static bool IsPlainName(string? name) =>
        !string.IsNullOrWhiteSpace(name)
        && name != "."
        && name != ".."
        && name.IndexOfAny(['/', '\\', ':', '\0']) < 0
        && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0
        && !Path.IsPathRooted(name);

    /// <summary>Throws <see cref="ArgumentException"/> unless <paramref name="name"/> is a plain name.</summary>
    public static void RequirePlainName(string? name, string what)
    {
        if (!IsPlainName(name))
        {
            throw new ArgumentException($"the {what} \"{name}\" is not a plain name: it would leave its folder");
        }
    }
}
