namespace Velmora.Services.Gallery;

/// <summary>The photo gallery's answer about an access permission.</summary>
public enum GalleryPermission
{
    /// <summary>The user refused; asking again shows nothing.</summary>
    Denied = 0,

    /// <summary>The access may be used.</summary>
    Granted = 1,

    /// <summary>Not decided yet: the permission must be requested.</summary>
    ShouldAsk = 2,
}
