using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Scene;

namespace Velmora.Shell.Launcher;

/// <summary>
/// Inert types for the kinds of engine type that the binding lists name but our engine does not
/// have (2D rays, animation, particles, skinned meshes, lights, the security class, the canvas
/// renderer, the animator override controller, the engine's float callback). They do nothing; they
/// exist so the lists keep their shape. Nested here so that they never shadow a real engine type
/// of the same simple name (scripts reach them as clr.BindingStandIns.Light and so on).
/// </summary>
public static class BindingStandIns
{
    /// <summary>The engine's callback taking one float32.</summary>
    public delegate void FloatCallback(float value);

    /// <summary>A 2D ray: an origin and a direction.</summary>
    public readonly record struct Ray2D(Vector2 Origin, Vector2 Direction);

    /// <summary>An animation key frame: a value at a time.</summary>
    public readonly record struct Keyframe(float Time, float Value);

    /// <summary>An animation curve: key frames, never evaluated.</summary>
    public sealed class AnimationCurve
    {
        public Keyframe[] Keys { get; set; } = [];
    }

    /// <summary>An animation clip asset; nothing plays it.</summary>
    public sealed class AnimationClip : EngineObject
    {
    }

    /// <summary>A particle system component; it emits nothing.</summary>
    public sealed class ParticleSystem : Component
    {
    }

    /// <summary>A skinned mesh renderer component; it draws nothing.</summary>
    public sealed class SkinnedMeshRenderer : Component
    {
    }

    /// <summary>A light component; it lights nothing.</summary>
    public sealed class Light : Behaviour
    {
    }

    /// <summary>The engine's security class; it checks nothing.</summary>
    public static class Security
    {
    }

    /// <summary>The canvas renderer of a UI element; the UI draws without it.</summary>
    public sealed class CanvasRenderer : Component
    {
    }

    /// <summary>An animator override controller asset; nothing animates.</summary>
    public sealed class AnimatorOverrideController : EngineObject
    {
    }
}
