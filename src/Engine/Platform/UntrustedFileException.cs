using Velmora.Engine.Core;

namespace Velmora.Engine.Platform;

/// <summary>A file refused before anything in it is read: not a regular file, too large, or open to other users.</summary>
public sealed class UntrustedFileException : IOException
{
    public UntrustedFileException(string path, string reason)
        : base($"\"{LogText.Escape(path)}\" is refused: {reason}")
    {
        FilePath = path;
    }

    /// <summary>The refused file's path as it was given.</summary>
    public string FilePath { get; }
}
