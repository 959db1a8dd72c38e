using Microsoft.Data.Sqlite;

namespace Tivorra.Tests.Support;

/// <summary>
/// What a server's SQLite file in <paramref name="dataDir"/> holds, read straight from the file (read-only), so a
/// test sees what was stored rather than what the server answers. Shared by the test projects that run a server.
/// </summary>
public sealed class StoredData(string dataDir)
{
    /// <summary>A player's user data as the database holds it.</summary>
    public Dictionary<string, string> UserData(string playerId)
    {
        using var c = Open();
        using var q = c.CreateCommand();
        q.CommandText = "SELECT data_key, data_value FROM user_data WHERE player_id = $p";
        q.Parameters.AddWithValue("$p", playerId);
        using var r = q.ExecuteReader();
        var data = new Dictionary<string, string>();
        while (r.Read()) data[r.GetString(0)] = r.GetString(1);
        return data;
    }

    /// <summary>A player's statistic as the database holds it, or null.</summary>
    public long? Statistic(string playerId, string name)
    {
        using var c = Open();
        using var q = c.CreateCommand();
        q.CommandText = "SELECT stat_value FROM player_statistics WHERE player_id = $p AND stat_name = $n";
        q.Parameters.AddWithValue("$p", playerId);
        q.Parameters.AddWithValue("$n", name);
        return q.ExecuteScalar() is long v ? v : null;
    }

    private SqliteConnection Open()
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(dataDir, "tivorra.db"), Mode = SqliteOpenMode.ReadOnly, Pooling = false,
        }.ToString());
        c.Open();
        return c;
    }
}
