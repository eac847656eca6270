namespace Velmora.Engine.UI;

/// <summary>How a selectable is reached by keyboard or pad navigation; <see cref="None"/> also keeps it from being selected by a press.</summary>
public enum NavigationMode
{
    None = 0,
    Horizontal = 1,
    Vertical = 2,
    Automatic = 3,
    Explicit = 4,
}
