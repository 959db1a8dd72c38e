using Tivorra.Engine;
using Tivorra.Game.Services;

namespace Tivorra.Game.State;

/// <summary>One participant of a match: the local player, a remote player or a bot.</summary>
public sealed class PlayerObject
{
    public ScreenObject? dice;
    public ScreenObject[] pawns = new ScreenObject[4];
    public ScreenObject? homeLockObjects;
    public bool canEnterHome;
    public string name;
    public Picture? avatar;
    public string id;
    public ScreenObject? timer;
    public bool isActive;
    public ScreenObject? AvatarObject;
    public ScreenObject? ChatBubble;
    public ScreenObject? ChatBubbleText;
    public ScreenObject? ChatbubbleImage;
    public MyPlayerData? data;
    public bool isBot;
    public int finishedPawns;
    /// <summary>A person at this device plays this participant: the local player, or one of the people sharing it.</summary>
    public bool isLocal;

    public PlayerObject(string name, string id, Picture? avatar)
    {
        isActive = true;
        this.name = name;
        this.id = id;
        this.avatar = avatar;
        if (id.Contains("_BOT"))
        {
            isBot = true;
            data = new MyPlayerData(InventedBotData(World.Current.Random), false);
        }
        else
        {
            isBot = false;
            // The people of a table played on this device have no account to read.
            if (!FriendlyTable.IsPersonId(id)) getPlayerDataRequest(id);
        }
    }

    /// <summary>Statistics for a bot's information window, drawn so that they look like a real player's.</summary>
    internal static Dictionary<string, UserDataRecord> InventedBotData(IRandomSource random)
    {
        UserDataRecord R(int value) => new(value.ToString(System.Globalization.CultureInfo.InvariantCulture), DateTime.UtcNow, true);
        return new Dictionary<string, UserDataRecord>
        {
            [MyPlayerData.GamesPlayedKey] = R(random.Range(500, 1000)),
            [MyPlayerData.TwoPlayerWinsKey] = R(random.Range(1, 250)),
            [MyPlayerData.FourPlayerWinsKey] = R(random.Range(1, 250)),
            [MyPlayerData.TotalEarningsKey] = R(100 * random.Range(10000, 50000)),
            [MyPlayerData.CoinsKey] = R(100 * random.Range(1, 10000)),
        };
    }

    /// <summary>Fetches the participant's user data and replaces <see cref="data"/> with it.</summary>
    public void getPlayerDataRequest(string id)
    {
        var backend = GameServices.BackendOrNull;
        if (backend is null) return;
        backend.GetUserData(id,
            map => data = new MyPlayerData(map, false),
            error => Debug.Log("Data updated error " + error.ErrorMessage));
    }
}
