/*
 * Builds and runs two list screens, friends and leaderboard, whose rows come from templates.
 * LoadFriends and LoadLeaderboard hand this component to SocialListsLoader; the add methods turn
 * lists of ids into rows, and the update methods later fill in a row by its position. The row
 * lists are therefore the shared state: a row's position must stay the same between its creation
 * and its late answers. Pictures and removals are answered through callbacks, which may run after
 * a screen has closed. Buttons on the rows lead to a challenge, a removal with confirmation, or a
 * social invitation.
 */
using System.Globalization;
using Tivorra.Engine;
using Tivorra.Game.Online;
using Tivorra.Game.Services;
using Tivorra.Game.State;

namespace Tivorra.Game.Menu.Social;

/// <summary>
/// The friends screen (backend friends with status, challenge, remove and a name filter, plus social friends
/// to invite) and the leaderboard screen (top players and the player's own row). Rows are built hidden and
/// shown as each player's profile arrives.
/// </summary>
public sealed class FacebookFriendsMenu : Component, IFriendsScreen
{
    public ScreenObject? list;
    public ScreenObject? listLeaderboards;
    /// <summary>The row templates: an invitable social friend, a backend friend, a leaderboard entry.</summary>
    public Func<ScreenObject, ScreenObject>? facebookFriendTemplate, playFabFriendTemplate, leaderboardTemplate;
    public ScreenObject? friendsMenu, leaderboardsMenu;
    /// <summary>The waiting states of the two lists, shown while the backend has not answered yet.</summary>
    public ScreenObject? friendsLoading, leaderboardLoading;
    public ScreenObject? mainMenu;
    public TextInput? filterInputField;
    public PlayFabManager? playFabManager;
    public ScreenObject? confirmDialog;
    public Label? confirmDialogText;
    public Button? confirmDialogButton;
    /// <summary>
    /// Backend friends come first, in the order of the ids given to addPlayFabFriends, then the
    /// invitable social friends. updateName addresses rows by this position.
    /// </summary>
    public List<ScreenObject> friendsObjects = new();
    /// <summary>
    /// Position a holds the row for ids[a] of the last addLeaderboardsToMenu call;
    /// updateNameLeaderboards relies on that.
    /// </summary>
    public List<ScreenObject> LeaderboardsObjects = new();
    public Image? myLeaderboardAvatar;
    public Label? myLeaderboardName, myLeaderboardCoins, myLeaderboardPosition;
    public Picture[] playersAvatars = Array.Empty<Picture>();

    /// <summary>Sends a challenge (player id, "stake;room code") in place of the online manager, when set.</summary>
    public Action<string, string>? challengeSender;

    public static readonly Color OfflineColor = new(220, 40, 40), OnlineColor = new(40, 200, 70);

    protected override void Awake()
    {
        // Registers this component under its type, so code holding the GameManager can reach the
        // screen without a reference to it.
        GameManager.For(World).controllers[typeof(FacebookFriendsMenu)] = this;
        playFabManager = GameManager.For(World).playfabManager;
    }

    /// <summary>
    /// Looked up again at each use, so the result is null while no backend is registered; callers
    /// test for that.
    /// </summary>
    private IBackend? Backend => World.TryGet<IBackend>();

    // ---- friends screen ----

    public void addPlayFabFriends(IReadOnlyList<string> ids, IReadOnlyList<string> names, IReadOnlyList<string> facebookIds)
    {
        TakeAvatars();
        // Rows of social friends to invite may have arrived first: they stay in the list (after the backend
        // friends, whose positions the name answers use), so the filter and closing still reach them.
        var invitable = friendsObjects.Where(r => !r.Destroyed && r.GetComponent<PlayFabFriendScript>() is null).ToList();
        // Invitable rows carry no PlayFabFriendScript and survive this pass. The Destroyed test is
        // needed because hideFriends destroys rows but leaves them in the list.
        foreach (var old in friendsObjects)
            if (!old.Destroyed && old.GetComponent<PlayFabFriendScript>() is not null) old.Destroy();
        friendsObjects = new List<ScreenObject>();
        friendsMenu?.SetActive(true);
        for (var i = 0; i < ids.Count; i++)
        {
            // Declared inside the loop so that the button handlers below capture this row's own id
            // and name. Capturing i instead would give the handlers one shared variable, equal to
            // ids.Count by the time a button is tapped.
            var id = ids[i];
            // The names list may be shorter than ids; a missing name becomes empty, and the row
            // then stays hidden until updateName supplies one.
            var name = i < names.Count ? names[i] : "";
            var row = playFabFriendTemplate!(list!);
            SetText(row, "FriendName", FriendRowText.Shorten(name));
            // updateFriendStatus finds the row by this id, and the script itself marks the row as
            // a backend friend.
            row.GetOrAddComponent<PlayFabFriendScript>().playfabID = id;
            var invite = row.Find("InviteFriendButton")?.GetComponent<Button>();
            var delete = row.Find("DeleteFriend")?.GetComponent<Button>();
            invite?.RemoveAllListeners();
            delete?.RemoveAllListeners();
            invite?.AddListener(() => ChallengeFriend(id));
            delete?.AddListener(() => RemoveFriend(id, name, row));
            getFriendImageUrl(id, row.FindPath("Avatar/FriendAvatar")?.GetComponent<Image>(), row.FindPath("Avatar/FriendAvatar"));
            row.Scale = Vec2.One;
            friendsObjects.Add(row);
            // The nameless row is hidden but keeps its place in the list, so the positions of the
            // rows after it do not shift.
            if (string.IsNullOrEmpty(name)) row.SetActive(false);
        }
        friendsObjects.AddRange(invitable);
        // Replays the statuses already known, since the new rows missed them. It must run after
        // the list is filled, because updateFriendStatus searches friendsObjects. A pair holds the
        // player id, then the code; pairs that are too short or have a non-numeric code are
        // skipped.
        foreach (var pair in GameManager.For(World).friendsStatuses)
            if (pair.Length >= 2 && int.TryParse(pair[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var code)) updateFriendStatus(code, pair[0]);
    }

    public void updateName(int i, string text, string id)
    {
        // A name can be answered for a position the present list does not have; such an answer is
        // dropped.
        if (i < 0 || i >= friendsObjects.Count) return;
        friendsObjects[i].SetActive(true);
        SetText(friendsObjects[i], "FriendName", text);
    }

    public void showFriends(IReadOnlyList<string>? names, IReadOnlyList<string>? ids, IReadOnlyList<Picture>? avatars) => friendsMenu?.SetActive(true);
    public void showFriends() { }

    public void LoadFriends(Action<IReadOnlyList<string>> watch) => SocialListsLoader.LoadFriends(World, this, watch);

    public void LoadLeaderboard() => SocialListsLoader.LoadLeaderboard(World, this);

    public void updateFriendStatus(int status, string id)
    {
        foreach (var row in friendsObjects)
        {
            var record = row.GetComponent<PlayFabFriendScript>();
            // Invitable rows have no record and are passed over. A code other than the offline and
            // online ones leaves the row as it is.
            if (record is null || record.playfabID != id) continue;
            if (status == FriendRowText.OfflineCode) SetStatus(record, FriendRowText.Offline, OfflineColor);
            else if (status == FriendRowText.OnlineCode) SetStatus(record, FriendRowText.Online, OnlineColor);
        }
    }

    private static void SetStatus(PlayFabFriendScript record, string text, Color color)
    {
        if (record.statusIndicatorText is { } label) label.Text = text;
        if (record.statusIndicator is { } picture) picture.Tint = color;
        // The indicator may also carry a Panel, which is coloured through its fill and not through
        // the picture's tint.
        if (record.statusIndicator?.GameObject.GetComponent<Panel>() is { } dot) dot.Fill = color;
    }

    public void AddFacebookFriend(string? name, string id, string? pictureUrl)
    {
        // A friend without a name gets no row. The rows made here are given no
        // PlayFabFriendScript, which is how addPlayFabFriends tells them from backend friends and
        // keeps them.
        if (string.IsNullOrEmpty(name)) return;
        var row = facebookFriendTemplate!(list!);
        SetText(row, "FriendName", FriendRowText.Shorten(name));
        var invite = row.Find("InviteFriendButton")?.GetComponent<Button>();
        invite?.RemoveAllListeners();
        invite?.AddListener(() => InviteFriend(id));
        row.Scale = Vec2.One;
        friendsObjects.Add(row);
        loadImage(pictureUrl, row.FindPath("Avatar/FriendAvatar")?.GetComponent<Image>());
    }

    public void hideFriends()
    {
        friendsLoading?.SetActive(false);
        if (filterInputField is not null) filterInputField.Text = "";
        // The destroyed rows remain in friendsObjects until addPlayFabFriends next replaces the
        // list.
        foreach (var row in friendsObjects) row.Destroy();
        friendsMenu?.SetActive(false);
    }

    public void FilterFriends()
    {
        var filter = filterInputField?.Text ?? "";
        foreach (var row in friendsObjects)
        {
            var name = row.Find("FriendName")?.GetComponent<Label>()?.Text;
            // A named row is shown first and hidden again if it fails the filter, so that
            // shortening the filter brings rows back. A row still waiting for its name is not
            // shown here.
            if (!string.IsNullOrEmpty(name)) row.SetActive(true);
            if (!FriendRowText.PassesFilter(name, filter)) row.SetActive(false);
        }
    }

    public void RemoveFriend(string id, string name, ScreenObject row)
    {
        // Read from the label at the time of the tap, because updateName may have set a name after
        // the handler captured its own; the captured one serves when there is no label.
        var shown = row.Find("FriendName")?.GetComponent<Label>()?.Text ?? name;
        confirmDialog?.SetActive(true);
        confirmDialog?.SetAsLastSibling();
        if (confirmDialogText is not null) confirmDialogText.Text = "Remove " + shown + " from your friends?";
        if (confirmDialogButton is null) return;
        // The dialog button is shared by the rows. Without this, confirming would also remove
        // friends whose earlier dialogs were dismissed.
        confirmDialogButton.RemoveAllListeners();
        confirmDialogButton.AddListener(() => { confirmDialog?.SetActive(false); removeFriendRequest(id, row); });
    }

    public void removeFriendRequest(string id, ScreenObject row)
    {
        if (Backend is not { } backend) { Debug.Log("Error removing friend: no backend"); return; }
        backend.RemoveFriend(id, () =>
        {
            Debug.Log("Removed friend successfully");
            // Hidden only once the backend confirms, and left in friendsObjects so that later
            // positions stay valid.
            row.SetActive(false);
        }, error => Debug.Log("Error removing friend: " + error.Code));
    }

    public void InviteFriend(string id)
    {
        // Without a social network the request ends here, logged in the same form as a cancelled
        // one.
        if (World.TryGet<ISocialNetwork>() is not { } social) { Debug.Log("RESULT: Cancelled - True"); return; }
        social.AppRequest(StaticStrings.facebookInviteMessage, [id], "", "", result =>
        {
            Debug.Log("RESULT: Cancelled - " + result.Cancelled);
            // The server pays the invitation reward once per invited account.
            if (result.Reached && StaticStrings.rewardCoinsForFriendInvite != 0)
                foreach (var invited in result.To) Online.CoinsWallet.Request(World, new InviteReward(invited));
            Debug.Log("REQUEST RESULT: " + result.RawResult);
        });
    }

    /// <summary>
    /// The challenge button: the screen closes and the friend is challenged into the private room the player
    /// waits in (the online manager opens one first when the player waits in none).
    /// </summary>
    public void ChallengeFriend(string id)
    {
        hideFriends();
        var gm = GameManager.For(World);
        // A set challengeSender takes precedence and receives the offer built from the current
        // stake and private room; the online manager is then not used.
        if (challengeSender is { } send)
        {
            send(id, ChallengeMessage.Offer(gm.payoutCoins, gm.privateRoomID));
            return;
        }
        // The manager noted in Awake may be missing or destroyed by now, so the GameManager's
        // current one is the fallback.
        var manager = playFabManager is { Destroyed: false } ? playFabManager : gm.playfabManager;
        if (manager is { Destroyed: false }) manager.ChallengeFromPrivateRoom(id);
        else Debug.Log("Challenge to " + id + " not sent: not signed in to the online service");
    }

    // ---- leaderboard screen ----

    public void addLeaderboardsToMenu(IReadOnlyList<string> ids, IReadOnlyList<string> names, IReadOnlyList<string> facebookIds, int position)
    {
        TakeAvatars();
        LeaderboardsObjects = new List<ScreenObject>();
        leaderboardsMenu?.SetActive(true);
        for (var a = 0; a < ids.Count; a++)
        {
            var row = leaderboardTemplate!(listLeaderboards!);
            SetText(row, "FriendName", FriendRowText.Shorten(a < names.Count ? names[a] : ""));
            // A position of -1 numbers the rows from 1 in list order, so the third row (a = 2)
            // shows "3.". Another value is printed as given: with position 57 and a single id,
            // that row shows "57.".
            SetText(row, "Position", (position == -1 ? a + 1 : position).ToString(CultureInfo.InvariantCulture) + ".");
            row.GetOrAddComponent<PlayFabFriendScript>().playfabID = ids[a];
            getFriendImageUrl(ids[a], row.FindPath("Avatar/FriendAvatar")?.GetComponent<Image>(), row.FindPath("Avatar/FriendAvatar"));
            row.Scale = Vec2.One;
            LeaderboardsObjects.Add(row);
            // Stays hidden until updateNameLeaderboards brings the name and coins for this
            // position.
            row.SetActive(false);
        }
    }

    public void updateNameLeaderboards(int i, string text, string id, string coins)
    {
        if (i < 0 || i >= LeaderboardsObjects.Count) return;
        LeaderboardsObjects[i].SetActive(true);
        SetText(LeaderboardsObjects[i], "FriendName", text);
        SetText(LeaderboardsObjects[i], "CoinsCount", CoinsText(coins));
    }

    public void updateMyLeaderboardObject(string position)
    {
        // The player's own row is filled from the local game state and profile; the position alone
        // comes from the caller.
        var gm = GameManager.For(World);
        if (gm.avatarMy is { } avatar && myLeaderboardAvatar is not null) myLeaderboardAvatar.Sprite = avatar;
        if (myLeaderboardName is not null) myLeaderboardName.Text = gm.nameMy ?? "";
        if (myLeaderboardCoins is not null) myLeaderboardCoins.Text = UpdateCoinsFrameValue.Format(gm.myPlayerData.GetCoins());
        if (myLeaderboardPosition is not null) myLeaderboardPosition.Text = position + ".";
    }

    /// <summary>A stored coin count as the menu shows coins ("3 100 000"); anything else as stored.</summary>
    public static string CoinsText(string stored)
        => int.TryParse(stored, NumberStyles.Integer, CultureInfo.InvariantCulture, out var coins) ? UpdateCoinsFrameValue.Format(coins) : stored;

    public void showLeaderboards(IReadOnlyList<string>? names, IReadOnlyList<string>? ids, IReadOnlyList<Picture>? avatars) => leaderboardsMenu?.SetActive(true);

    public void hideLeaderboards()
    {
        leaderboardLoading?.SetActive(false);
        foreach (var row in LeaderboardsObjects) row.Destroy();
        leaderboardsMenu?.SetActive(false);
    }

    // ---- row pictures ----

    public void getFriendImageUrl(string id, Image? image, ScreenObject? imageObject)
    {
        if (Backend is not { } backend || image is null) return;
        backend.GetUserData(id, data =>
        {
            // The row may have been destroyed by closing the screen while the request was under
            // way.
            if (image.Destroyed) return;
            imageObject?.SetActive(true);
            // A profile without a stored avatar index counts as index "0".
            var index = data.TryGetValue(MyPlayerData.AvatarIndexKey, out var i) ? i.Value : "0";
            // The index "fb" means the picture comes from the stored address, or is the default
            // avatar if there is none. Other indices name a built-in avatar; when none is found,
            // the present sprite stays.
            if (index != "fb") image.Sprite = PlayerPictures.AvatarFor(World, index) ?? image.Sprite;
            else if (data.TryGetValue("PlayerAvatarUrl", out var url)) loadImage(url.Value, image);
            else image.Sprite = PlayerPictures.DefaultAvatar(World) ?? image.Sprite;
        }, error => Debug.Log("Data updated error " + error.ErrorMessage));
    }

    /// <summary>Downloads a picture into <paramref name="image"/> (http or https only; the default avatar when it fails).</summary>
    public void loadImage(string? url, Image? image)
    {
        if (image is null) return;
        PlayerPictures.Fetch(World, url, picture =>
        {
            // Fetch may answer after the row is gone, or with no picture; in both cases nothing is
            // changed.
            if (!image.Destroyed && picture is not null) image.Sprite = picture;
        });
    }

    private void TakeAvatars() => playersAvatars = StaticGameVariablesController.Find(World)?.avatars ?? Array.Empty<Picture>();

    private static void SetText(ScreenObject row, string child, string text)
    {
        // A template without this child, or whose child has no label, is left alone, so rows may
        // omit optional texts.
        if (row.Find(child)?.GetComponent<Label>() is { } label) label.Text = text;
    }
}
