namespace Velmora.Engine.Rendering;

/// <summary>What a camera clears before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>Colour and depth: the image starts from the camera's background colour.</summary>
    SolidColor = 2,

    /// <summary>Depth only: the camera draws over what earlier cameras drew.</summary>
    Depth = 3,

    /// <summary>Nothing is cleared.</summary>
    Nothing = 4,
}
