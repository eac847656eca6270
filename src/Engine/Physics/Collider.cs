using Velmora.Engine.Scene;

namespace Velmora.Engine.Physics;

/// <summary>A collision volume of a scene object; shapes and the physics step come later.</summary>
public class Collider : Component
{
    /// <summary>A trigger reports overlaps instead of making contacts.</summary>
    public bool IsTrigger { get; set; }
}
