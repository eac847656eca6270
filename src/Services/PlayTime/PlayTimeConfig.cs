using Velmora.Services.Store;

namespace Velmora.Services.PlayTime;

/// <summary>The play-time control's configuration.</summary>
public sealed class PlayTimeConfig
{
    public string GameId { get; set; } = "";

    /// <summary>Whether the control's own screens offer a switch-account button.</summary>
    public bool ShowSwitchAccount { get; set; } = true;

    public StoreRegion Region { get; set; } = StoreRegion.Global;
}
