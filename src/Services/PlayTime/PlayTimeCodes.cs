namespace Velmora.Services.PlayTime;

/// <summary>The event codes of the desktop play-time control.</summary>
public static class PlayTimeCodes
{
    /// <summary>The control started for a user.</summary>
    public const int Started = 500;

    /// <summary>The control ended for the user.</summary>
    public const int Exited = 1000;

    /// <summary>The user has no play time left.</summary>
    public const int TimeUsedUp = 1050;
}
