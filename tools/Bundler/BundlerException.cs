namespace Velmora.Bundler;

/// <summary>A source folder or file the bundler cannot pack; the message names the file and the reason.</summary>
public sealed class BundlerException : Exception
{
    public BundlerException(string message)
        : base(message)
    {
    }

    public BundlerException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
