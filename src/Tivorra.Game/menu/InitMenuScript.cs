using System.Globalization;
using Tivorra.Engine;
using Tivorra.Game.Menu.Ads;
using Tivorra.Game.Online;
using Tivorra.Game.Menu.Settings;
using Tivorra.Game.Services;
using Tivorra.Game.State;

namespace Tivorra.Game.Menu;

/// <summary>
/// The main menu: the profile header, the table buttons and the routes to the other screens, renaming,
/// switching user, and the rate and cookies prompts shown at menu start.
/// </summary>
public sealed class InitMenuScript : Behaviour, IMenuScreen
{
    public const string CookiesDialogKey = "CookiesDialog";
    public const string GamesPlayedKey = "GamesPlayed";
    public const string GameRatedKey = "GameRated";
    public const string GuestPlayerNameKey = "GuestPlayerName";
    public const string LoggedTypeKey = StartScriptController.LoggedTypeKey;
    public const string ScreenshotFile = "TestScreenshot.png";
    public const string VideoUnavailableText = "Reward videos are not available yet";
    /// <summary>Said by the link and invite buttons when the world has no social network.</summary>
    public const string SocialUnavailableText = "The social network cannot be reached right now";

    // ---- screen objects ----
    public UiDialog? rateWindow, changeDialog, dialog, CookiesDialog, switchUserDialog;
    public Label? FacebookLinkReward, rewardDialogText, playerName, videoRewardText, videoRewardTextMenu, FacebookInviteReward;
    public Label? tooShortText, coinsText, coinsTextShop, accountType, notEnoughCoinsText, quickGameTable;
    public ScreenObject? FacebookLinkButton, FacebookInviteFriendsButton, backButtonMatchPlayers, MatchPlayersCanvas;
    public ScreenObject? menuCanvas, tablesCanvas, gameTitle, TheMillButton, FourPlayerMenuButton;
    public Image? playerAvatar;
    public TextInput? inputNewName;
    public SetMyData? matchPlayer;
    public GameConfigrationController? GameConfigurationScreen;
    public OfflineSeatsController? OfflineSeatsScreen;

    private GameManager GM => GameManager.For(World);

    public override void Start()
    {
        var gm = GM;
        var prefs = World.Prefs;
        if (prefs.GetInt(CookiesDialogKey) == 0)
        {
            CookiesDialog?.ShowInTurn();
            prefs.SetInt(CookiesDialogKey, 1);
            prefs.Save();
        }
        World.Audio.MasterVolume = prefs.GetInt(StaticStrings.SoundsKey) != 0 ? 0 : 1;
        if (FacebookLinkReward is not null) FacebookLinkReward.Text = "+ " + StaticStrings.CoinsForLinkToFacebook.ToString(CultureInfo.InvariantCulture);
        if (!StaticStrings.isFourPlayerModeEnabled) FourPlayerMenuButton?.SetActive(false);

        gm.FacebookInviteFriendsButton = FacebookInviteFriendsButton;
        gm.FacebookLinkButton = FacebookLinkButton;
        gm.dialog = dialog?.Root;
        gm.matchPlayerObject = matchPlayer?.GameObject;
        gm.backButtonMatchPlayers = backButtonMatchPlayers;
        gm.myAvatarGameObject = playerAvatar?.GameObject;
        gm.myNameGameObject = playerName?.GameObject;
        gm.controllers[typeof(InitMenuScript)] = this;

        string videoReward = "+" + StaticStrings.rewardForVideoAd.ToString(CultureInfo.InvariantCulture);
        if (videoRewardText is not null) videoRewardText.Text = videoReward;
        if (videoRewardTextMenu is not null) videoRewardTextMenu.Text = videoReward;
        if (rewardDialogText is not null) rewardDialogText.Text = "1 Video = " + StaticStrings.rewardForVideoAd.ToString(CultureInfo.InvariantCulture) + " Coins";

        if (playerName is not null) playerName.Text = gm.nameMy ?? "";
        if (playerAvatar is not null && gm.avatarMy is not null) playerAvatar.Sprite = gm.avatarMy;
        string loggedType = prefs.GetString(LoggedTypeKey, "");
        bool facebook = loggedType == "Facebook";
        if (facebook) FacebookLinkButton?.SetActive(false);
        FacebookInviteFriendsButton?.SetActive(facebook);
        if (FacebookInviteReward is not null)
        {
            // No reward, no badge: a "0" on the button would read as a price.
            FacebookInviteReward.Text = StaticStrings.rewardCoinsForFriendInvite.ToString(CultureInfo.InvariantCulture);
            FacebookInviteReward.GameObject.Parent?.SetActive(StaticStrings.rewardCoinsForFriendInvite != 0);
        }
        if (accountType is not null) accountType.Text = AccountTypeText(loggedType);

        int played = prefs.GetInt(GamesPlayedKey, 1);
        if (RatePrompt.IsDue(played, prefs.GetInt(GameRatedKey, 0)))
        {
            rateWindow?.Show();
            prefs.SetInt(GamesPlayedKey, played + 1);
            prefs.Save();
        }
    }

    public override void Update()
    {
        if (quickGameTable is not null) quickGameTable.Text = QuickTable().Describe();
    }

    /// <summary>How the header names the kind of account.</summary>
    public static string AccountTypeText(string loggedType) => loggedType switch
    {
        "Facebook" => "Facebook account",
        "EmailAccount" => "E-mail account",
        _ => "Guest account",
    };

    // ---- tables ----

    /// <summary>A table button of the menu: 0 two players, 1 four players, 2 a private room.</summary>
    public void ShowGameConfiguration(int index)
    {
        if (index is >= 0 and <= 2) GM.type = (MyGameType)index;
        GameConfigurationScreen?.Show();
        IronSourceAdsController.For(World)?.showInterstitial();
    }

    /// <summary>Offline play: the seats screen, the player against the computer to begin with.</summary>
    public void playOffline() => OfflineSeatsScreen?.Show();

    /// <summary>Back from offline play to the menu.</summary>
    public void backToMenuFromTableSelect() => OfflineSeatsScreen?.Hide();

    /// <summary>The table the quick-game button plays: the last table chosen, a public one at a table stake.</summary>
    public QuickGameTable QuickTable()
    {
        var gm = GM;
        var type = gm.type == MyGameType.FourPlayer && StaticStrings.isFourPlayerModeEnabled ? MyGameType.FourPlayer : MyGameType.TwoPlayer;
        int stake = StaticStrings.bidValues.Contains(gm.payoutCoins) ? gm.payoutCoins : StaticStrings.bidValues[0];
        return new QuickGameTable(type, gm.mode, stake);
    }

    /// <summary>Starts a search with the quick table, after the coins check.</summary>
    public void startQuickGame()
    {
        var gm = GM;
        var table = QuickTable();
        gm.type = table.Type;
        gm.mode = table.Mode;
        gm.payoutCoins = table.Stake;
        gm.offlineMode = false;
        if (gm.myPlayerData.GetCoins() < gm.payoutCoins)
        {
            ShowNotEnoughCoins();
            return;
        }
        StartRandomGame();
    }

    /// <summary>A table of the table selection: its seats and its stake, then as the quick game.</summary>
    public void startQuickGameTableNumer(int tableNumer, int fee)
    {
        var gm = GM;
        gm.payoutCoins = fee;
        if (gm.myPlayerData.GetCoins() < fee)
        {
            ShowNotEnoughCoins();
            return;
        }
        StartRandomGame();
    }

    /// <summary>The public search: the matching screen with its back button, then the online manager's room join.</summary>
    public void StartRandomGame()
    {
        if (GM.playfabManager is { Destroyed: false } manager) manager.StartRandomGame();
        else OpenMatchingScreen(backButton: true);
    }

    /// <summary>Opens the matching screen for the table in the shared state.</summary>
    public void OpenMatchingScreen(bool backButton)
    {
        if (matchPlayer is null) return;
        matchPlayer.MatchPlayer();
        matchPlayer.setBackButton(backButton);
    }

    /// <summary>The not-enough-coins dialog, saying what the table costs.</summary>
    public void ShowNotEnoughCoins()
    {
        var gm = GM;
        if (notEnoughCoinsText is not null)
            notEnoughCoinsText.Text = $"This table needs {StaticStrings.CoinsLabel(gm.payoutCoins)} coins and you have {UpdateCoinsFrameValue.Format(gm.myPlayerData.GetCoins())}.";
        dialog?.Show();
    }

    // ---- rename ----

    public void showChangeDialog()
    {
        if (inputNewName is not null) inputNewName.Text = GM.nameMy ?? "";
        tooShortText?.GameObject.SetActive(false);
        changeDialog?.Show();
        if (inputNewName is not null) World.Input.Focus(inputNewName);
    }

    /// <summary>
    /// The rename dialog's button. The coins grant name asks the server for its development grant, which it pays
    /// only where its operator switched such grants on (the name stays); where they are off the text is just a
    /// name. An empty name is refused; any other name becomes the player's name once the backend stored it.
    /// </summary>
    public void changeUserName()
    {
        var text = inputNewName?.Text ?? "";
        if (StaticStrings.IsCoinsGrantName(text))
        {
            changeDialog?.Hide();
            ProfileWriteQueue.For(World).EnqueueWallet(() => new DevelopmentGrant(), onError: error =>
            {
                if (error.Code == WalletErrors.NotAllowed) Rename(text);
                else Ui.UiKit.Toast(World, Online.CoinsWallet.RefusalText(error));
            });
            return;
        }
        Rename(text);
    }

    private void Rename(string text)
    {
        var gm = GM;
        var name = text.Trim();
        if (name.Length == 0)
        {
            tooShortText?.GameObject.SetActive(true);
            return;
        }
        changeDialog?.Hide();
        var backend = World.TryGet<IBackend>();
        if (backend?.PlayerId is not { } id)
        {
            World.Log.Write("Title Display name updated error: NotSignedIn");
            return;
        }
        backend.UpdateUserTitleDisplayName(id, () =>
        {
            gm.myPlayerData.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.PlayerName] = name }, () =>
            {
                World.Prefs.SetString(GuestPlayerNameKey, name);
                World.Prefs.Save();
                gm.nameMy = name;
                if (playerName is { Destroyed: false }) playerName.Text = name;
            }, error => World.Log.Write("Data updated error " + error.ErrorMessage));
        }, error => World.Log.Write("Title Display name updated error: " + error.Code));
    }

    // ---- switching user ----

    /// <summary>
    /// Signs out: every preference of this device is deleted. A guest account is reached only through them,
    /// so for a guest the player confirms first.
    /// </summary>
    public void switchUser()
    {
        bool guest = World.Prefs.GetString(LoggedTypeKey, "Guest") is "Guest" or "";
        if (guest && switchUserDialog is not null) switchUserDialog.Show();
        else SwitchUserNow();
    }

    /// <summary>
    /// Signs out at once: the preferences go, then the online manager takes down the connection, itself, the
    /// Facebook bridge and the connection-lost dialog and returns to the start scene, which offers the login.
    /// </summary>
    public void SwitchUserNow()
    {
        var gm = GM;
        switchUserDialog?.Hide();
        World.Prefs.DeleteAll();
        World.Prefs.Save();
        gm.avatarMy = null;
        if (gm.playfabManager is { Destroyed: false } manager)
        {
            manager.switchUser();
            return;
        }
        World.Find("FacebookManager")?.Destroy();
        World.TryGet<IRoomService>()?.Disconnect();
        gm.resetAllData();
        World.Scenes.LoadScene(GameScenes.LoginSplash);
    }

    // ---- other screens and services ----

    /// <summary>Open the friends screen and the leaderboard screen over the scene; the scene design gives them.</summary>
    public Action<ScreenObject>? friendsScreen, leaderboardScreen;

    public void showFacebookFriends() => friendsScreen?.Invoke(World.Scenes.SceneRoot);
    public void showLeaderboards() => leaderboardScreen?.Invoke(World.Scenes.SceneRoot);
    public void showRewardedAdCoins()
    {
        if (IronSourceAdsController.For(World) is { } ads) ads.showRewardedVideoMenuCoins();
        else UiKit.Toast(World, VideoUnavailableText);
    }
    /// <summary>The link button: the Facebook bridge links this account (the menu stays on screen).</summary>
    public void LinkToFacebook()
    {
        if (Tivorra.Game.Menu.Social.FacebookManager.Find(World) is { Available: true } bridge) bridge.FBLinkAccount();
        else UiKit.Toast(World, SocialUnavailableText);
    }

    /// <summary>The invite button: an invitation to friends the player chooses in the network's window.</summary>
    public void InviteFbFriends()
    {
        if (Tivorra.Game.Menu.Social.FacebookManager.Find(World) is { Available: true } bridge) bridge.InviteFbFriends();
        else UiKit.Toast(World, SocialUnavailableText);
    }

    public void TakeScreenshot() => World.Platform.CaptureScreen(Path.Combine(World.DataDir, ScreenshotFile));

    public void openPolicy() => PrivacyPolicy.Open(World, PrivacyPolicy.Address);

    /// <summary>The rate prompt's button: remembers the rating and opens the game's store page.</summary>
    public void QuitApp()
    {
        World.Prefs.SetInt(GameRatedKey, 1);
        World.Prefs.Save();
        rateWindow?.Hide();
        World.Platform.OpenUrl(StorePage.Address);
    }
}

/// <summary>The table the quick-game button plays.</summary>
public sealed record QuickGameTable(MyGameType Type, MyGameMode Mode, int Stake)
{
    /// <summary>"Two players · Classic · 500".</summary>
    public string Describe()
        => (Type == MyGameType.FourPlayer ? "Four players" : "Two players") + " · " + Mode + " · " + StaticStrings.CoinsLabel(Stake);
}

/// <summary>When the rate prompt is due.</summary>
public static class RatePrompt
{
    /// <summary>Once every 8 matches (a count with its three lowest bits zero) until the player has rated.</summary>
    public static bool IsDue(int gamesPlayed, int gameRated) => (gamesPlayed & 7) == 0 && gameRated == 0;
}
