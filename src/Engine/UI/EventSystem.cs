using System.Numerics;
using Velmora.Engine.Scene;
using InputState = Velmora.Engine.Input.Input;

namespace Velmora.Engine.UI;

/// <summary>
/// The UI event system: the current selected object, raycasts of the UI under a point, and once
/// per frame (its own per-frame step) the pointer's events, dispatched in this order: enter and
/// exit for where the pointer now is; on a press, down (and the selection); while pressed,
/// begin-drag past <see cref="DragThreshold"/> pixels and drag on each move; on a release, up,
/// then click when released over the object that took the press, then end-drag. A press and a
/// release in one frame are a click. The right and middle buttons go the same way with their
/// own records (<see cref="PointerEventData.Button"/> tells them apart), after the primary
/// button's; enter and exit follow the pointer alone. Handlers are found on the hit object or
/// the nearest object above it that has one (<see cref="IPointerDownHandler"/> and the other
/// handler interfaces).
/// </summary>
public sealed class EventSystem : Behaviour
{
    /// <summary>Pixels the pointer must move from the press before a drag begins.</summary>
    public const float DefaultDragThreshold = 10f;

    private static readonly List<EventSystem> EnabledSystems = [];

    private readonly List<RaycastResult> _results = [];
    private readonly List<SceneObject> _enterChain = [];
    private readonly ButtonRecord _primary;
    private readonly ButtonRecord _right = new(PointerButton.Right, new PointerEventData { Button = PointerButton.Right });
    private readonly ButtonRecord _middle = new(PointerButton.Middle, new PointerEventData { Button = PointerButton.Middle });

    public EventSystem() => _primary = new ButtonRecord(PointerButton.Left, PointerData);

    /// <summary>The event system in charge: the most recently enabled one, or null.</summary>
    public static EventSystem? Current => EnabledSystems.Count > 0 ? EnabledSystems[^1] : null;

    /// <summary>The selected object (a pressed selectable), or null.</summary>
    public SceneObject? CurrentSelectedGameObject { get; private set; }

    public float DragThreshold { get; set; } = DefaultDragThreshold;

    /// <summary>The record of the pointer, as the handlers receive it.</summary>
    public PointerEventData PointerData { get; } = new();

    /// <summary>Makes <paramref name="selected"/> the selected object (null: none).</summary>
    public void SetSelectedGameObject(SceneObject? selected, PointerEventData? eventData = null)
    {
        _ = eventData;
        CurrentSelectedGameObject = selected;
    }

    /// <summary>Every UI element under the record's position, front to back (see docs/engine.md), into <paramref name="results"/> (cleared first).</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        UISystem.RaycastAll(eventData.Position, results);
    }

    /// <summary>True when any UI element is under the pointer.</summary>
    public bool IsPointerOverGameObject()
    {
        _results.Clear();
        UISystem.RaycastAll(InputState.PointerPosition, _results);
        return _results.Count > 0;
    }

    /// <summary>The first object from <paramref name="start"/> upwards with an enabled handler of type <typeparamref name="T"/>.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? start)
        where T : class
    {
        for (Transform? t = start?.Transform; t is not null; t = t.Parent)
        {
            foreach (Component component in t.SceneObject.Components)
            {
                if (component is T && component is Behaviour { IsActiveAndEnabled: true })
                {
                    return t.SceneObject;
                }
            }
        }
        return null;
    }

    protected override void OnEnable()
    {
        EnabledSystems.Remove(this);
        EnabledSystems.Add(this);
    }

    protected override void OnDisable()
    {
        EnabledSystems.Remove(this);
        if (PointerData.PointerEnter is not null)
        {
            ProcessEnterExit(null);
        }
    }

    protected override void Update()
    {
        if (!ReferenceEquals(Current, this))
        {
            return;
        }
        StepButton(_primary);
        StepButton(_right);
        StepButton(_middle);
    }

    protected override void OnDestroy() => EnabledSystems.Remove(this);

    internal static void ResetAll() => EnabledSystems.Clear();

    private void StepButton(ButtonRecord record)
    {
        PointerButton button = record.Button;
        bool primary = button == PointerButton.Left;
        bool pressed = InputState.GetButtonDown(button);
        bool held = InputState.GetButton(button);
        bool released = InputState.GetButtonUp(button);
        // An idle other button has nothing to tell; the primary one also tracks where the pointer is.
        if (!primary && !pressed && !held && !released)
        {
            return;
        }
        PointerEventData data = record.Data;
        Vector2 position = InputState.PointerPosition;
        // A press and a release in one frame happen where the press was.
        if (pressed)
        {
            position = InputState.GetPressPosition(button);
        }
        data.Delta = record.HasLastPosition ? position - record.LastPosition : Vector2.Zero;
        record.LastPosition = position;
        record.HasLastPosition = true;
        data.Position = position;
        data.Button = button;
        _results.Clear();
        UISystem.RaycastAll(position, _results);
        data.PointerCurrentRaycast = _results.Count > 0 ? _results[0] : default;
        SceneObject? over = data.PointerCurrentRaycast.SceneObject;

        if (primary)
        {
            ProcessEnterExit(over);
        }
        if (pressed)
        {
            ProcessPress(data, over);
        }
        if (held && !pressed)
        {
            ProcessDrag(data);
        }
        if (released)
        {
            if (pressed && InputState.PointerPosition != position)
            {
                // The release of a same-frame tap lands where the pointer ended.
                data.Position = InputState.PointerPosition;
                _results.Clear();
                UISystem.RaycastAll(data.Position, _results);
                data.PointerCurrentRaycast = _results.Count > 0 ? _results[0] : default;
                over = data.PointerCurrentRaycast.SceneObject;
            }
            ProcessRelease(data, over);
            if (primary)
            {
                ProcessEnterExit(over);
            }
        }
    }

    private void ProcessPress(PointerEventData data, SceneObject? over)
    {
        data.EligibleForClick = true;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = data.PointerCurrentRaycast;
        // A press elsewhere than on the selected selectable clears the selection first.
        if (CurrentSelectedGameObject is not null && GetEventHandler<Selectable>(over) != CurrentSelectedGameObject)
        {
            SetSelectedGameObject(null, data);
        }
        SceneObject? pressedObject = ExecuteHierarchy<IPointerDownHandler>(over, data, static (h, d) => h.OnPointerDown(d))
            ?? GetEventHandler<IPointerClickHandler>(over);
        data.PointerPress = pressedObject;
        data.RawPointerPress = over;
        data.PointerDrag = GetEventHandler<IDragHandler>(over);
    }

    private void ProcessDrag(PointerEventData data)
    {
        if (data.PointerDrag is null || data.PointerDrag.IsDestroyed)
        {
            return;
        }
        if (!data.Dragging && Vector2.Distance(data.Position, data.PressPosition) >= DragThreshold)
        {
            Execute<IBeginDragHandler>(data.PointerDrag, data, static (h, d) => h.OnBeginDrag(d));
            data.Dragging = true;
            if (!ReferenceEquals(data.PointerPress, data.PointerDrag))
            {
                // Dragging something else than what took the press ends that press without a click.
                if (data.PointerPress is not null)
                {
                    Execute<IPointerUpHandler>(data.PointerPress, data, static (h, d) => h.OnPointerUp(d));
                }
                data.EligibleForClick = false;
                data.PointerPress = null;
                data.RawPointerPress = null;
            }
        }
        if (data.Dragging && data.Delta != Vector2.Zero)
        {
            Execute<IDragHandler>(data.PointerDrag, data, static (h, d) => h.OnDrag(d));
        }
    }

    private void ProcessRelease(PointerEventData data, SceneObject? over)
    {
        if (data.PointerPress is { } pressedObject)
        {
            Execute<IPointerUpHandler>(pressedObject, data, static (h, d) => h.OnPointerUp(d));
            if (data.EligibleForClick && ReferenceEquals(GetEventHandler<IPointerClickHandler>(over), pressedObject))
            {
                Execute<IPointerClickHandler>(pressedObject, data, static (h, d) => h.OnPointerClick(d));
            }
        }
        if (data.Dragging && data.PointerDrag is { } dragged)
        {
            Execute<IEndDragHandler>(dragged, data, static (h, d) => h.OnEndDrag(d));
        }
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.PointerDrag = null;
        data.Dragging = false;
    }

    // Exit goes to every object the pointer left (deepest first), enter to every object it
    // entered (from the top down), below their common ancestor.
    private void ProcessEnterExit(SceneObject? over)
    {
        PointerEventData data = PointerData;
        if (ReferenceEquals(data.PointerEnter, over))
        {
            return;
        }
        _enterChain.Clear();
        for (Transform? t = over?.Transform; t is not null; t = t.Parent)
        {
            _enterChain.Add(t.SceneObject);
        }
        int commonIndex = _enterChain.Count;
        for (Transform? t = data.PointerEnter?.Transform; t is not null; t = t.Parent)
        {
            int index = _enterChain.IndexOf(t.SceneObject);
            if (index >= 0)
            {
                commonIndex = index;
                break;
            }
            Execute<IPointerExitHandler>(t.SceneObject, data, static (h, d) => h.OnPointerExit(d));
        }
        data.PointerEnter = over;
        for (int i = commonIndex - 1; i >= 0; i--)
        {
            Execute<IPointerEnterHandler>(_enterChain[i], data, static (h, d) => h.OnPointerEnter(d));
        }
    }

    // One button's record and where the pointer was at its last step.
    private sealed class ButtonRecord(PointerButton button, PointerEventData data)
    {
        public PointerButton Button { get; } = button;

        public PointerEventData Data { get; } = data;

        public Vector2 LastPosition { get; set; }

        public bool HasLastPosition { get; set; }
    }

    private static SceneObject? ExecuteHierarchy<T>(SceneObject? start, PointerEventData data, Action<T, PointerEventData> call)
        where T : class
    {
        SceneObject? target = GetEventHandler<T>(start);
        if (target is not null)
        {
            Execute(target, data, call);
        }
        return target;
    }

    /// <summary>Calls every enabled handler of type <typeparamref name="T"/> on the object; one that throws is logged.</summary>
    private static void Execute<T>(SceneObject target, PointerEventData data, Action<T, PointerEventData> call)
        where T : class
    {
        if (target.IsDestroyed)
        {
            return;
        }
        IReadOnlyList<Component> components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T handler && components[i] is Behaviour { IsActiveAndEnabled: true } behaviour)
            {
                try
                {
                    call(handler, data);
                }
                catch (Exception exception)
                {
                    LifecycleScheduler.LogStepFailure(behaviour, typeof(T).Name, exception);
                }
            }
        }
    }
}
