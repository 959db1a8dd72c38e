using Tivorra.Engine;
using Tivorra.Game.Online;
using Tivorra.Game.Services;
using Tivorra.Game.State;

namespace Tivorra.Game.Menu;

/// <summary>What a seat of the offline table holds.</summary>
public enum SeatKind { Empty, Computer, Person }

/// <summary>
/// The "Play offline" screen: the table's four seats (the first is the player's own; each other one a person
/// sharing the device, the computer, or empty), the rule variant and, while the player is the only person at a
/// table of two or four, the stake. It opens as the player against the computer at the lowest stake. With one
/// person the table is played against the computer for coins on the game's server (a practice match without coins
/// on this device while the server's rooms cannot be reached); a second person (or a table of three) makes it a
/// friendly match at this device, without coins. A friendly match left unfinished can be resumed.
/// </summary>
public sealed class OfflineSeatsController : Behaviour
{
    public const string Title = "Play Offline";
    public const int NameLength = 16;
    public const string StakedText = "You play the computer for coins: the best places share the pot.";
    public const string ThreeSeatsText = "A table of three is a friendly match: no coins are played.";
    public const string FriendlyText = "A friendly match: no coins are played. Pass the device round, each on their turn.";
    public const string PracticeStatsText = "No stake and no prize";
    public const string PracticeText = "The game's server cannot be reached: this is a practice match, no coins are played.";

    public readonly SeatKind[] Kinds = new SeatKind[FriendlyTable.MaxSeats];
    public readonly TextInput?[] NameInputs = new TextInput?[FriendlyTable.MaxSeats];
    public readonly Label?[] KindLabels = new Label?[FriendlyTable.MaxSeats];
    public readonly Toggle?[] ModeToggles = new Toggle?[3];
    public readonly MyGameMode[] modes = { MyGameMode.Classic, MyGameMode.Quick, MyGameMode.Master };
    public Label? ModeDetail;
    public Label? bidText;
    public Button? MinusButton, PlusButton;
    public ScreenObject? StakeRow;
    public ScreenObject? FriendlyNote;
    public Label? FriendlyTitle, FriendlyStats;
    public Label? TableText;
    public Label? PlayLabel;
    public ScreenObject? ResumeRow;
    public Label? ResumeText;
    public ScreenObject? get6Dialog;
    public InitMenuScript? menu;
    public string[] ModeDetails = Array.Empty<string>();

    public int currentBidIndex;
    public MyGameMode Mode { get; private set; } = MyGameMode.Classic;

    private GameManager GM => GameManager.For(World);
    public bool IsShown => GameObject.ActiveSelf;

    protected override void Awake()
    {
        base.Awake();
        World.Input.BackPressed += OnBack;
    }

    protected override void OnDestroy() => World.Input.BackPressed -= OnBack;

    private void OnBack()
    {
        if (IsShown && !(get6Dialog?.ActiveSelf ?? false) && !LocalAdWindows.Covers(World)) Hide();
    }

    /// <summary>Opens the screen as the player against the computer, Classic, at the lowest stake.</summary>
    public void Show()
    {
        var gm = GM;
        gm.offlineMode = true;
        gm.roomOwner = true;
        Kinds[0] = SeatKind.Person;
        Kinds[1] = SeatKind.Computer;
        Kinds[2] = Kinds[3] = SeatKind.Empty;
        for (int i = 0; i < NameInputs.Length; i++)
            if (NameInputs[i] is { } input) input.Text = DefaultName(i);
        currentBidIndex = 0;
        SelectMode(0);
        GameObject.SetActive(true);
        GameObject.SetAsLastSibling();
        Refresh();
    }

    public void Hide()
    {
        GM.offlineMode = false;
        get6Dialog?.SetActive(false);
        World.Input.ClearFocus();
        GameObject.SetActive(false);
    }

    /// <summary>The name a seat shows until it is given one: the player's own for the first seat.</summary>
    public string DefaultName(int seat) => seat == 0 ? (GM.nameMy is { Length: > 0 } mine ? mine : "You") : "Player " + (seat + 1);

    /// <summary>Steps a seat to what it holds next: the computer, a person, empty (the second seat is never empty).</summary>
    public void CycleSeat(int seat)
    {
        if (seat <= 0 || seat >= Kinds.Length) return;
        Kinds[seat] = Kinds[seat] switch
        {
            SeatKind.Computer => SeatKind.Person,
            SeatKind.Person => seat == 1 ? SeatKind.Computer : SeatKind.Empty,
            _ => SeatKind.Computer,
        };
        Refresh();
    }

    public void SelectMode(int index)
    {
        if (index is < 0 or > 2) return;
        Mode = modes[index];
        for (int i = 0; i < ModeToggles.Length; i++) ModeToggles[i]?.SetIsOnWithoutNotify(i == index);
        if (ModeDetail is not null && index < ModeDetails.Length) ModeDetail.Text = ModeDetails[index];
    }

    public void IncreaseBid()
    {
        if (currentBidIndex >= StaticStrings.bidValues.Length - 1) return;
        currentBidIndex++;
        Refresh();
    }

    public void DecreaseBid()
    {
        if (currentBidIndex <= 0) return;
        currentBidIndex--;
        Refresh();
    }

    public int Stake => StaticStrings.bidValues[currentBidIndex];
    public int Seats => Kinds.Count(k => k != SeatKind.Empty);
    public int People => Kinds.Count(k => k == SeatKind.Person);

    /// <summary>The player alone against the computer at a table of two or four.</summary>
    public bool AgainstComputer => People == 1 && Seats is 2 or 4;

    /// <summary>The game's server can seat the table in a room of its own, the only kind of table played for coins.</summary>
    public bool ServerTables => PlayFabManager.Find(World) is { isInLobby: true };

    /// <summary>The table is played for coins: against the computer at one of the server's tables.</summary>
    public bool Staked => AgainstComputer && ServerTables;

    /// <summary>The seats as a friendly table, in order, empty seats left out.</summary>
    public FriendlyTable Table()
    {
        var seats = new List<FriendlySeat>();
        for (int i = 0; i < Kinds.Length; i++)
        {
            if (Kinds[i] == SeatKind.Empty) continue;
            var typed = NameInputs[i]?.Text.Trim() ?? "";
            var name = typed.Length == 0 ? DefaultName(i) : typed;
            seats.Add(new FriendlySeat(Kinds[i] == SeatKind.Person, Kinds[i] == SeatKind.Person ? name : "Computer"));
        }
        return new FriendlyTable(Mode, ComputerNames(seats));
    }

    // Several computers are told apart by a number.
    private static List<FriendlySeat> ComputerNames(List<FriendlySeat> seats)
    {
        int computers = seats.Count(s => !s.Person), n = 0;
        return computers < 2 ? seats : seats.Select(s => s.Person ? s : s with { Name = "Computer " + ++n }).ToList();
    }

    /// <summary>Shows what the seats hold and what the table plays for.</summary>
    public void Refresh()
    {
        for (int i = 0; i < Kinds.Length; i++)
        {
            if (KindLabels[i] is { } label) label.Text = i == 0 ? "You" : Kinds[i].ToString();
            NameInputs[i]?.GameObject.SetActive(Kinds[i] == SeatKind.Person);
        }
        bool staked = Staked;
        StakeRow?.SetActive(staked);
        FriendlyNote?.SetActive(!staked);
        bool practice = !staked && AgainstComputer;
        if (FriendlyTitle is not null) FriendlyTitle.Text = practice ? OfflinePlay.PracticeText : "Friendly match";
        if (!staked && FriendlyStats is not null)
            FriendlyStats.Text = practice ? PracticeStatsText : StatisticsLine(FriendlyStatistics.Load(World.DataDir), Table());
        if (bidText is not null) bidText.Text = StaticStrings.bidValuesStrings[currentBidIndex];
        if (MinusButton is not null) MinusButton.Interactable = currentBidIndex > 0;
        if (PlusButton is not null) PlusButton.Interactable = currentBidIndex < StaticStrings.bidValues.Length - 1;
        if (TableText is not null) TableText.Text = staked ? StakedText : AgainstComputer ? PracticeText : People == 1 ? ThreeSeatsText : FriendlyText;
        if (PlayLabel is not null) PlayLabel.Text = staked ? "Play" : AgainstComputer ? "Play practice" : "Play friendly";
        var saved = SavedFriendlyMatch.Load(World.DataDir, World.Log);
        ResumeRow?.SetActive(saved is not null);
        if (saved is not null && ResumeText is not null) ResumeText.Text = "Unfinished: " + Describe(saved);
    }

    /// <summary>This device's friendly statistics in a line: matches played, and the wins of the people now seated.</summary>
    public static string StatisticsLine(FriendlyStatistics stats, FriendlyTable table)
    {
        if (stats.Played == 0) return "Your first friendly match on this device";
        var wins = table.Seats.Where(s => s.Person).Select(s => s.Name).Distinct().Select(n => $"{n} {stats.WinsOf(n)}");
        return $"{stats.Played} played here · wins: " + string.Join(", ", wins);
    }

    /// <summary>A saved match in a few words: its people, its computers and its variant.</summary>
    public static string Describe(SavedFriendlyMatch saved)
    {
        var people = saved.Seats.Where(s => s.Person).Select(s => s.Name).ToList();
        int computers = saved.Seats.Count(s => !s.Person);
        var names = people.Count == 1 ? people[0] : string.Join(", ", people.Take(people.Count - 1)) + " and " + people[^1];
        if (computers > 0) names += computers == 1 ? " with the computer" : $" with {computers} computers";
        return names + " · " + saved.Mode;
    }

    /// <summary>The play button: a table against the computer (a staked one after its coins check) offers the first-roll
    /// six; a friendly one starts.</summary>
    public void Play()
    {
        var gm = GM;
        if (!AgainstComputer)
        {
            OfflinePlay.PrepareFriendly(World, Table());
            return;
        }
        bool staked = Staked;
        gm.mode = Mode;
        gm.payoutCoins = staked ? Stake : 0;
        if (staked && gm.myPlayerData.GetCoins() < Stake)
        {
            menu?.ShowNotEnoughCoins();
            return;
        }
        if (get6Dialog is null)
        {
            StartStaked();
            return;
        }
        // Either way through the offer (and the video's six, when watched) starts this table.
        if (get6Dialog.GetComponent<Ads.GetSixOnFirstDiceRollController>() is { } offer) offer.startGameHandler = StartStaked;
        if (Ads.IronSourceAdsController.For(World) is { } ads) ads.startGameHandler = StartStaked;
        get6Dialog.SetActive(true);
        get6Dialog.SetAsLastSibling();
    }

    /// <summary>Starts the table against the computer, staked at the server's or a practice match while its rooms cannot be
    /// reached (both ways of the first-roll six offer end here).</summary>
    public void StartStaked()
    {
        get6Dialog?.SetActive(false);
        var refusal = OfflinePlay.StartAgainstComputer(World, Mode, Seats, Stake);
        if (refusal == OfflinePlay.NotEnoughCoinsText) menu?.ShowNotEnoughCoins();
        else if (refusal is not null) UiKit.Toast(World, refusal);
        // At the server's table the matching screen shows the bots sitting down.
        else if (!GameManager.For(World).gameSceneStarted) GameObject.SetActive(false);
    }

    /// <summary>Takes the saved friendly match up again where it stopped.</summary>
    public void Resume()
    {
        if (SavedFriendlyMatch.Load(World.DataDir, World.Log) is not { } saved)
        {
            Refresh();
            return;
        }
        OfflinePlay.PrepareFriendly(World, saved.Table(), saved);
    }
}
