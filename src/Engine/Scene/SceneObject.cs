using Velmora.Engine.Core;

namespace Velmora.Engine.Scene;

/// <summary>
/// An object of the scene: a name, a layer, an active flag, a transform and components.
/// Made active, as a root of the scene.
/// </summary>
public sealed class SceneObject : EngineObject
{
    public const int LayerCount = 32;

    // Every live object in creation order; Find walks it, removal is O(1) through the node.
    private static readonly LinkedList<SceneObject> Registry = new();

    private readonly List<Component> _components = new();
    private readonly LinkedListNode<SceneObject> _registryNode;
    private int _layer;

    public SceneObject(string name = "New Object")
        : base(name)
    {
        MainThread.Check("new SceneObject");
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        _registryNode = Registry.AddLast(this);
    }

    /// <summary>Layer index, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            MainThread.Check("SceneObject.Layer");
            if (value < 0 || value >= LayerCount)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Layer must be between 0 and 31.");
            }
            if (_layer != value)
            {
                _layer = value;
                // The renderers' copied layers are refreshed from this list.
                Transform.Changed.Add(Transform);
            }
        }
    }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf { get; private set; } = true;

    /// <summary>True when this object and every ancestor are active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (Transform? t = Transform; t is not null; t = t.Parent)
            {
                if (!t.SceneObject.ActiveSelf)
                {
                    return false;
                }
            }
            return !IsDestroyed;
        }
    }

    public Transform Transform { get; }

    /// <summary>Components in the order they were added; the transform is first.</summary>
    public IReadOnlyList<Component> Components
    {
        get
        {
            MainThread.Check("SceneObject.Components");
            return _components;
        }
    }

    internal List<Component> ComponentList => _components;

    // Set while the object's destruction runs, so nested destroy requests skip it.
    internal bool IsBeingDestroyed { get; set; }

    /// <summary>
    /// Sets the active flag. Behaviours of objects that become active in the hierarchy wake
    /// and enable inside this call; those that stop being active are disabled inside it.
    /// </summary>
    public void SetActive(bool value)
    {
        MainThread.Check("SceneObject.SetActive");
        if (ActiveSelf == value || IsDestroyed)
        {
            return;
        }
        bool wasActive = ActiveInHierarchy;
        ActiveSelf = value;
        LifecycleScheduler.OnHierarchyActivityMaybeChanged(this, wasActive);
    }

    public T AddComponent<T>()
        where T : Component, new()
    {
        MainThread.Check("SceneObject.AddComponent");
        var component = new T();
        AddCreated(component);
        return component;
    }

    public Component AddComponent(Type type)
    {
        MainThread.Check("SceneObject.AddComponent");
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
        {
            throw new ArgumentException($"{type.FullName} is not a component type that can be added.", nameof(type));
        }
        var component = (Component)(Activator.CreateInstance(type)
            ?? throw new ArgumentException($"{type.FullName} could not be created.", nameof(type)));
        AddCreated(component);
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        MainThread.Check("SceneObject.GetComponent");
        foreach (Component component in _components)
        {
            if (component is T match)
            {
                return match;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        MainThread.Check("SceneObject.GetComponent");
        ArgumentNullException.ThrowIfNull(type);
        foreach (Component component in _components)
        {
            if (type.IsInstanceOfType(component))
            {
                return component;
            }
        }
        return null;
    }

    /// <summary>The first object, in creation order, that is active in the hierarchy and has this name.</summary>
    public static SceneObject? Find(string name)
    {
        MainThread.Check("SceneObject.Find");
        foreach (SceneObject obj in Registry)
        {
            if (string.Equals(obj.Name, name, StringComparison.Ordinal) && obj.ActiveInHierarchy)
            {
                return obj;
            }
        }
        return null;
    }

    /// <summary>Destroys an object (with its children) or a component at the end of the current frame.</summary>
    public static void Destroy(EngineObject obj)
    {
        MainThread.Check("SceneObject.Destroy");
        LifecycleScheduler.RequestDestroy(obj);
    }

    /// <summary>Destroys an object (with its children) or a component now.</summary>
    public static void DestroyImmediate(EngineObject obj)
    {
        MainThread.Check("SceneObject.DestroyImmediate");
        LifecycleScheduler.DestroyNow(obj);
    }

    internal static IReadOnlyCollection<SceneObject> AllObjects => Registry;

    internal static void Unregister(SceneObject obj)
    {
        if (obj._registryNode.List is not null)
        {
            Registry.Remove(obj._registryNode);
        }
    }

    private void AddCreated(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add a component to the destroyed object \"{Name}\".");
        }
        if (component.IsAttached)
        {
            throw new InvalidOperationException("The component is already attached.");
        }
        AddRequiredComponents(component.GetType());
        component.Attach(this);
        _components.Add(component);
        if (component is Behaviour behaviour)
        {
            LifecycleScheduler.OnBehaviourAdded(behaviour);
        }
    }

    private void AddRequiredComponents(Type type)
    {
        foreach (RequireComponentAttribute require in type.GetCustomAttributes(typeof(RequireComponentAttribute), inherit: true).Cast<RequireComponentAttribute>())
        {
            if (require.RequiredType != typeof(Transform) && GetComponent(require.RequiredType) is null)
            {
                AddComponent(require.RequiredType);
            }
        }
    }
}
