using System.Globalization;
using Tivorra.Engine;
using Tivorra.Game.Art;
using Tivorra.Game.Match;
using Tivorra.Game.Services;
using Tivorra.Game.State;

namespace Tivorra.Game.Scenes.Social;

/// <summary>
/// The local player's recent matches, newest first: when, the table, the place and the prize, whether the dice
/// check (this device reads each listed record and recomputes its rolls from the seeds) and a button that opens the
/// match's replay.
/// </summary>
public static class RecentMatchesWindow
{
    public const string ObjectName = "RecentMatchesWindow";
    public const string Title = "Recent matches";
    public const string EmptyText = "No match played yet";
    public const string FailedText = "The matches could not be loaded";
    public const string CheckingText = "Checking the dice…";
    public const string ReplayText = "Replay";
    /// <summary>Rows whose dice this device checks (each costs the server one record).</summary>
    public const int CheckedRows = 10;
    private const float RowHeight = 64;

    /// <summary>Opens the window over <paramref name="parent"/> and loads the list from the server.</summary>
    public static ScreenObject Open(ScreenObject parent)
    {
        var history = parent.World.TryGet<IMatchHistory>();
        return LoadedListWindow.Open<IReadOnlyList<MatchSummary>>(parent, ObjectName, Title, "Matches", EmptyText, FailedText,
            history is null ? null : (ok, error) => history.GetMyMatches(ok, error),
            (list, matches) =>
            {
                for (int i = 0; i < matches.Count; i++) Row(list, matches[i], i < CheckedRows ? history : null);
            });
    }

    private static void Row(ScreenObject list, MatchSummary match, IMatchHistory? check)
    {
        var row = LoadedListWindow.Row(list, "Match_" + match.MatchId, RowHeight);
        float w = row.Size.X, h = RowHeight;
        UiKit.Text(row, "Table", TableText(match), new Vec2(18, h / 2 - 12), new Vec2(w * 0.5f, 28), Theme.BodySize, Theme.Text,
            bold: true, TextAlign.Left, new Vec2(0, 0.5f));
        UiKit.Text(row, "When", CoinHistoryWindow.TimeText(match.EndedAt.UtcDateTime), new Vec2(18, h / 2 + 14), new Vec2(w * 0.5f, 22),
            Theme.CaptionSize, Theme.TextDim, align: TextAlign.Left, pivot: new Vec2(0, 0.5f));
        UiKit.Text(row, "Place", PlaceText(match), new Vec2(w * 0.5f + 10, h / 2 - 12), new Vec2(150, 28), Theme.BodySize,
            match.Prize > 0 ? Theme.Gold : Theme.Text, bold: true, TextAlign.Left, new Vec2(0, 0.5f));
        var dice = UiKit.Text(row, "Dice", check is null ? "" : CheckingText, new Vec2(w * 0.5f + 10, h / 2 + 14), new Vec2(170, 22),
            Theme.CaptionSize, Theme.TextDim, align: TextAlign.Left, pivot: new Vec2(0, 0.5f));
        UiKit.Button(row, "ReplayButton", ReplayText, new Vec2(w - 70, h / 2), new Vec2(118, 44), ButtonStyle.Secondary, fontSize: 18)
            .OnClick(() => OpenReplay(row.World, match.MatchId));
        check?.GetMatch(match.MatchId, record =>
        {
            if (dice.GameObject.Destroyed) return;
            var recorded = RecordedMatch.From(record);
            bool verified = recorded?.Dice?.Verified == true;
            (dice.Text, dice.Color) = verified ? (RecordedMatch.DiceVerifiedText, Palette.Success) : (RecordedMatch.DiceFailedText, Palette.Danger);
        }, _ =>
        {
            if (!dice.GameObject.Destroyed) dice.Text = DiceNote.UncheckedText;
        });
    }

    /// <summary>The table as the player reads it: "Classic · 2 players · Stake 500".</summary>
    public static string TableText(MatchSummary match)
    {
        if (!RecordedMatch.TryReadTable(match.Table, out var mode, out int stake)) return match.Table;
        var name = mode.ToString();
        return $"{name} · {match.Players.ToString(CultureInfo.InvariantCulture)} players · Stake {StaticStrings.CoinsLabel(stake)}";
    }

    /// <summary>"1st · +1 000", "2nd", or "No place" for a match left or abandoned.</summary>
    public static string PlaceText(MatchSummary match)
    {
        if (match.Place <= 0) return "No place";
        string place = match.Place switch { 1 => "1st", 2 => "2nd", 3 => "3rd", _ => match.Place.ToString(CultureInfo.InvariantCulture) + "th" };
        return match.Prize > 0 ? place + " · " + CoinHistoryWindow.AmountText((int)Math.Min(int.MaxValue, match.Prize)) : place;
    }

    private static void OpenReplay(World world, string matchId) => GameScreen.ReplaySceneBuilder.Replay(world, matchId);
}
