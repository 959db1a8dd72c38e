using Tivorra.Game.Match;
using Tivorra.Game.Online;

namespace Tivorra.EndToEnd.Tests;

/// <summary>The one-line JSON results the command line prints, field by field and in order.</summary>
public sealed class ResultLineTests
{
    private static readonly OfflineMatchResult Offline = new("Classic", 2, 500, ["A", "B"], 1, 950, 1000, 1450, 31);

    private const string OfflineJson =
        """{"mode":"Classic","players":2,"stake":500,"places":["A","B"],"place":1,"prize":950,"coinsBefore":1000,"coinsAfter":1450,"turns":31""";

    [Fact]
    public void An_offline_result_prints_its_fields()
        => Assert.Equal(OfflineJson + "}", Offline.ToJson());

    [Fact]
    public void An_online_result_prints_the_offline_fields_then_the_room_and_the_opponents()
    {
        var online = new OnlineMatchResult(Offline, "room-7", ["B"]);
        Assert.Equal(OfflineJson + ""","room":"room-7","opponents":["B"]}""", online.ToJson());
        // Read back as a result line, it says the same.
        var line = System.Text.Json.JsonSerializer.Deserialize<ResultLine>(online.ToJson())!;
        Assert.Equal(("Classic", 31, "room-7"), (line.mode, line.turns, line.room));
        Assert.Equal(["B"], line.opponents);
    }
}
