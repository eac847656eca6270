using Velmora.Engine.Core;
using Velmora.Engine.Scene;

namespace Velmora.Engine.UI;

/// <summary>
/// The base of interactive controls: an interactable flag, a navigation mode, and colour
/// transitions of its target graphic (the graphic on its own object unless set) for the states
/// normal, highlighted (pointer over it), pressed and disabled. A press of the primary button
/// makes it the event system's selected object when it is interactable and navigable; the
/// other buttons do not press it.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _interactable = true;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            ApplyTransition();
        }
    }

    public NavigationMode Navigation { get; set; } = NavigationMode.Automatic;

    /// <summary>The graphic whose tint shows the state; the graphic on this object when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;

    public Color HighlightedColor { get; set; } = Color.FromBytes(245, 245, 245);

    public Color PressedColor { get; set; } = Color.FromBytes(200, 200, 200);

    public Color DisabledColor { get; set; } = Color.FromBytes(200, 200, 200, 128);

    /// <summary>True between a press on it and the release.</summary>
    public bool IsPointerDown { get; private set; }

    /// <summary>True while the pointer is over it.</summary>
    public bool IsPointerInside { get; private set; }

    /// <summary>True when interactable and enabled on an active object.</summary>
    public bool IsInteractable() => _interactable && IsActiveAndEnabled;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left)
        {
            return;
        }
        if (IsInteractable() && Navigation != NavigationMode.None && EventSystem.Current is { } system)
        {
            system.SetSelectedGameObject(SceneObject, eventData);
        }
        IsPointerDown = true;
        ApplyTransition();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left)
        {
            return;
        }
        IsPointerDown = false;
        ApplyTransition();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        ApplyTransition();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        ApplyTransition();
    }

    protected override void OnEnable() => ApplyTransition();

    protected override void OnDisable()
    {
        IsPointerDown = false;
        IsPointerInside = false;
        ApplyTransition();
    }

    private void ApplyTransition()
    {
        Graphic? target = TargetGraphic ?? (IsAttached && !IsDestroyed ? SceneObject.GetComponent<Graphic>() : null);
        if (target is not { IsDestroyed: false } graphic)
        {
            return;
        }
        graphic.Tint = !IsInteractable() ? DisabledColor
            : IsPointerDown ? PressedColor
            : IsPointerInside ? HighlightedColor
            : NormalColor;
    }
}
