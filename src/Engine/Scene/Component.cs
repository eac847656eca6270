using Velmora.Engine.Core;

namespace Velmora.Engine.Scene;

/// <summary>A part of a scene object: its transform, a behaviour, a collider.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;

    /// <summary>The object this component belongs to.</summary>
    public SceneObject SceneObject =>
        _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    /// <summary>The transform of the object this component belongs to.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>The name of the object; renaming a component renames its object.</summary>
    public override string Name
    {
        get => _sceneObject?.Name ?? base.Name;
        set
        {
            if (_sceneObject is null)
            {
                base.Name = value;
            }
            else
            {
                _sceneObject.Name = value;
            }
        }
    }

    internal bool IsAttached => _sceneObject is not null;

    // Set while the engine tears the component down, so nested destroy requests skip it.
    internal bool IsBeingDestroyed { get; set; }

    internal void Attach(SceneObject owner)
    {
        _sceneObject = owner;
        OnAttached();
    }

    /// <summary>Lets engine-side registries (physics, UI) learn of a component once it has its object.</summary>
    private protected virtual void OnAttached()
    {
    }
}
