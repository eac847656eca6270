namespace Velmora.Services.Store;

/// <summary>A failure reported by the store SDK, with its integer code.</summary>
public sealed class StoreException : Exception
{
    /// <summary>The code of a login the player cancelled.</summary>
    public const int LoginCancelledCode = 80002;

    public StoreException(int code, string message)
        : base(message)
    {
        Code = code;
    }

    public int Code { get; }
}
