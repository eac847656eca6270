using Velmora.Engine.Core;

namespace Velmora.Engine.Physics;

/// <summary>
/// Raycasts against the colliders of the scene, and the per-frame contact step that delivers
/// trigger and collision events. Raycasts see the transforms as they are at the call.
/// </summary>
public static class Physics
{
    /// <summary>Every layer except 2 ("Ignore Raycast").</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    /// <summary>
    /// The nearest collider on a layer of <paramref name="layerMask"/> that the ray enters within
    /// <paramref name="maxDistance"/>. Triggers are hit too; a ray that starts inside a volume
    /// does not hit that volume; disabled colliders and inactive objects are not hit.
    /// </summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        PhysicsWorld.Raycast(ray, maxDistance, layerMask, out hit);

    /// <summary>The frame loop's physics step.</summary>
    internal static void Step() => ContactStep.Run();

    internal static void Reset()
    {
        ContactStep.Reset();
        PhysicsWorld.Reset();
    }
}
