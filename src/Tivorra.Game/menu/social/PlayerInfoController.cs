/*
 * Fills one reusable window with a player's picture, name and game statistics. Both ShowPlayerInfo
 * overloads open the window, choose between the add-friend and edit-profile buttons, and pass the
 * data to FillData, which writes the labels. Created has to run before the first fill, because it
 * takes the fallback picture from the same avatar image that FillData overwrites. Labels and
 * objects that are null are skipped.
 */
using System.Globalization;
using Tivorra.Engine;
using Tivorra.Game.State;

namespace Tivorra.Game.Menu.Social;

/// <summary>The player information window: a player's picture, name and statistics with the win percentage.</summary>
public sealed class PlayerInfoController : Component
{
    public ScreenObject? window;
    public Image? avatar;
    public Label? playername;
    public Picture? avatarSprite;
    public Label? TotalEarningsValue, CurrentMoneyValue, GamesWonValue, WinRateValue, TwoPlayerWinsValue, FourPlayerWinsValue, FourPlayerWinsText, GamesPlayedValue;
    public int index;
    public Picture? defaultAvatar;
    public ScreenObject? addFriendButton, editProfileButton, EditButton;

    /// <summary>Takes the default picture from the avatar object and hides the four-player row when that mode is off.</summary>
    public void Created()
    {
        // An already assigned default is kept, so running this again after a fill does not turn a
        // player's picture into the fallback.
        defaultAvatar ??= avatar?.Sprite;
        // Only the display is hidden: FillData still adds four-player wins to the total and the
        // win rate.
        if (!StaticStrings.isFourPlayerModeEnabled)
        {
            FourPlayerWinsValue?.GameObject.SetActive(false);
            FourPlayerWinsText?.GameObject.SetActive(false);
        }
    }

    /// <summary>Seat 0 is the local player; any other index is that seat of the shared player list.</summary>
    public void ShowPlayerInfo(int index)
    {
        window?.SetActive(true);
        this.index = index;
        var gm = GameManager.For(World);
        if (index == 0)
        {
            addFriendButton?.SetActive(false);
            editProfileButton?.SetActive(true);
            FillData(gm.avatarMy, gm.nameMy ?? "", gm.myPlayerData);
            return;
        }
        addFriendButton?.SetActive(true);
        editProfileButton?.SetActive(false);
        Debug.Log("Player info " + index);
        if (index < gm.playerObjects.Count)
        {
            var p = gm.playerObjects[index];
            // A seat without data gets an empty record, since FillData reads the statistics
            // without a null check.
            FillData(p.avatar, p.name, p.data ?? new MyPlayerData(new Dictionary<string, Services.UserDataRecord>(), false));
        }
    }

    /// <summary>
    /// For a player given directly instead of by seat, so the stored index keeps its earlier value.
    /// </summary>
    public void ShowPlayerInfo(Picture? picture, string name, MyPlayerData data)
    {
        editProfileButton?.SetActive(false);
        addFriendButton?.SetActive(true);
        window?.SetActive(true);
        FillData(picture, name, data);
    }

    public void FillData(Picture? picture, string name, MyPlayerData data)
    {
        avatarSprite = picture ?? defaultAvatar;
        if (avatar is not null) avatar.Sprite = avatarSprite;
        if (playername is not null) playername.Text = name;
        // A negative count is shown as 0, which also makes the win rate "0%".
        var games = Math.Max(0, data.GetPlayedGamesCount());
        var wins = data.GetTwoPlayerWins() + data.GetFourPlayerWins();
        SetCoins(TotalEarningsValue, data.GetTotalEarnings());
        Set(GamesPlayedValue, games);
        SetCoins(CurrentMoneyValue, data.GetCoins());
        Set(GamesWonValue, wins);
        // Wins of both modes count: 1 two-player win and 0 four-player wins in 8 games is 12.5,
        // shown as "12%".
        if (WinRateValue is not null) WinRateValue.Text = FriendRowText.WinRate(wins, games);
        Set(TwoPlayerWinsValue, data.GetTwoPlayerWins());
        Set(FourPlayerWinsValue, data.GetFourPlayerWins());
    }

    // Coin amounts read as everywhere else in the game: "3 100 000".
    private static void SetCoins(Label? label, int coins)
    {
        if (label is not null) label.Text = UpdateCoinsFrameValue.Format(coins);
    }

    private static void Set(Label? label, int value)
    {
        if (label is not null) label.Text = value.ToString(CultureInfo.InvariantCulture);
    }
}
