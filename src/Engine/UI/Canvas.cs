using Velmora.Engine.Scene;

namespace Velmora.Engine.UI;

/// <summary>
/// The root of a UI: the elements on its object and below it are laid out from the screen's
/// top-left corner and drawn over the scene. Canvases draw in ascending <see cref="SortingOrder"/>
/// (ties: in the order they were enabled), so the highest is in front.
/// </summary>
public sealed class Canvas : Behaviour
{
    private int _sortingOrder;

    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            _sortingOrder = value;
            UISystem.MarkChanged();
        }
    }

    protected override void OnEnable() => UISystem.Register(this);

    protected override void OnDisable() => UISystem.Unregister(this);
}
