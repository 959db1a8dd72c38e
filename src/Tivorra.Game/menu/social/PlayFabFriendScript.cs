using Tivorra.Engine;

namespace Tivorra.Game.Menu.Social;

/// <summary>The record on every backend-friend and leaderboard row: whose row it is and its status indicator.</summary>
public sealed class PlayFabFriendScript : Component
{
    public string playfabID = "";
    public Image? statusIndicator;
    public Label? statusIndicatorText;
}
