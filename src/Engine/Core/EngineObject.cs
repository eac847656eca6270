namespace Velmora.Engine.Core;

/// <summary>Base of everything the engine owns: scene objects, components and assets.</summary>
public abstract class EngineObject
{
    private string _name;

    protected EngineObject(string name = "")
    {
        _name = name;
    }

    /// <summary>The object's name; scene objects are found by it.</summary>
    public virtual string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>Object flags (hide and don't-save kinds); <see cref="HideFlags.None"/> for a new object.</summary>
    public HideFlags HideFlags { get; set; }

    /// <summary>True once the engine has destroyed the object; it is then "none or destroyed".</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>The test scripts and the shell use for "none or destroyed".</summary>
    public static bool IsNoneOrDestroyed(EngineObject? obj) => obj is null || obj.IsDestroyed;

    /// <summary>Marks the object destroyed; called by the engine once its own tear-down is done.</summary>
    protected internal void MarkDestroyed()
    {
        IsDestroyed = true;
        OnMarkedDestroyed();
    }

    /// <summary>Lets engine-side registries (physics, UI) forget a destroyed object.</summary>
    private protected virtual void OnMarkedDestroyed()
    {
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
