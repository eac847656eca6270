using Velmora.Engine.UI;

namespace Velmora.Shell.Scene;

/// <summary>
/// A UI control that tells a click from a long press by counting engine frames: released
/// before <see cref="frames"/> per-frame steps raises <see cref="onClick"/>; at the threshold
/// <see cref="onLongPressBegin"/> once, then <see cref="onLongPress"/> every frame, and
/// <see cref="onLongPressEnd"/> at the release. The selectable base's own press and release
/// handling (pressed colour, selection on press) is not used.
/// </summary>
public class LongPressedButton : Selectable
{
    /// <summary>Engine frames (not seconds) a press must last to become a long press.</summary>
    public int frames = 120;

    public UIEvent onClick = new();

    public UIEvent onLongPressBegin = new();

    public UIEvent onLongPress = new();

    public UIEvent onLongPressEnd = new();

#pragma warning disable IDE1006 // the press state keeps the names the scripts reach it by
    private int timer;
    private bool isDown;
    private bool isLongPress;
    private bool hasLongPressStart;
#pragma warning restore IDE1006

    /// <summary>Registers a press (any pointer button) unless one is already registered.</summary>
    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!isDown && !isLongPress)
        {
            isDown = true;
        }
    }

    /// <summary>The release: the end of a long press, or a click (selecting the control first when it can be).</summary>
    public override void OnPointerUp(PointerEventData eventData)
    {
        if (isLongPress)
        {
            onLongPressEnd.Invoke();
        }
        else
        {
            if (IsInteractable() && Navigation != NavigationMode.None && EventSystem.Current is { } system)
            {
                system.SetSelectedGameObject(SceneObject, eventData);
            }
            onClick.Invoke();
        }
        isDown = false;
        isLongPress = false;
        hasLongPressStart = false;
        timer = 0;
    }

    /// <summary>Forgets the press; the frame count is kept.</summary>
    public void ResetState()
    {
        isDown = false;
        isLongPress = false;
        hasLongPressStart = false;
    }

    protected override void Start()
    {
        timer = 0;
        isDown = false;
        isLongPress = false;
        hasLongPressStart = false;
    }

    // A press cut short by disabling never gets its release: forget it, or the control would
    // fire long presses with no finger down once enabled again.
    protected override void OnDisable()
    {
        ResetState();
        timer = 0;
        base.OnDisable();
    }

    protected override void Update()
    {
        if (!isDown)
        {
            return;
        }
        timer++;
        if (timer < frames)
        {
            return;
        }
        isLongPress = true;
        if (!hasLongPressStart)
        {
            hasLongPressStart = true;
            onLongPressBegin.Invoke();
        }
        onLongPress.Invoke();
    }
}
