using Microsoft.Extensions.Logging;

namespace Tivorra.Server;

/// <summary>
/// Everything an operator can set. The values given to <see cref="ServerHost"/> are the base; the section
/// "Tivorra" of appsettings.json (beside the program, then in the data folder) and environment variables
/// named Tivorra__Name override them.
/// </summary>
public sealed record ServerSettings
{
    /// <summary>Addresses to listen on, separated by ';'. Port 0 picks a free port.</summary>
    public string Urls { get; init; } = "http://127.0.0.1:0";
    /// <summary>Folder of the SQLite file, the generated signing key and the mail outbox.</summary>
    public string DataDir { get; init; } = DefaultDataDir();
    /// <summary>"sqlite" (one file in <see cref="DataDir"/>) or "postgres" (needs <see cref="ConnectionString"/>).</summary>
    public string DatabaseProvider { get; init; } = "sqlite";
    /// <summary>The PostgreSQL connection string.</summary>
    public string? ConnectionString { get; init; }
    /// <summary>Lowest level written to the log.</summary>
    public LogLevel MinimumLogLevel { get; init; } = LogLevel.Information;

    /// <summary>Base64 key (at least 32 bytes) that signs session and room tokens. Every server of a cluster
    /// needs the same one. When empty, a key is generated once and kept in the data folder.</summary>
    public string? TokenSigningKey { get; init; }
    public TimeSpan SessionLifetime { get; init; } = TimeSpan.FromHours(24);
    public TimeSpan RoomTokenLifetime { get; init; } = TimeSpan.FromHours(1);

    public long MaxRequestBodyBytes { get; init; } = 64 * 1024;
    public int MaxKeysPerBatch { get; init; } = 20;
    public int MaxKeysPerPlayer { get; init; } = 100;
    public int MaxKeyLength { get; init; } = 64;
    public int MaxValueLength { get; init; } = 4096;
    public int MaxDisplayNameLength { get; init; } = 25;
    public int MaxFriends { get; init; } = 200;
    public int MinPasswordLength { get; init; } = 6;
    public int MaxPasswordLength { get; init; } = 100;

    /// <summary>Sign-ins per client address per <see cref="RateLimitWindow"/>.</summary>
    public int SignInPermits { get; init; } = 30;
    /// <summary>Registrations per client address per window.</summary>
    public int RegisterPermits { get; init; } = 5;
    /// <summary>Recovery mails and password resets per client address per window.</summary>
    public int RecoveryPermits { get; init; } = 5;
    /// <summary>Other calls per signed-in player (or per address without a session) per window.</summary>
    public int ApiPermits { get; init; } = 1200;
    public TimeSpan RateLimitWindow { get; init; } = TimeSpan.FromMinutes(1);

    public TimeSpan RecoveryCodeLifetime { get; init; } = TimeSpan.FromMinutes(30);
    /// <summary>Wrong codes accepted before a recovery code is void.</summary>
    public int RecoveryCodeAttempts { get; init; } = 5;

    /// <summary>SMTP server for recovery mails; when empty they are written to the outbox folder of the data folder.</summary>
    public string? SmtpHost { get; init; }
    public int SmtpPort { get; init; } = 587;
    /// <summary>"Auto", "None", "StartTls" or "SslOnConnect".</summary>
    public string SmtpSecurity { get; init; } = "Auto";
    public string? SmtpUserName { get; init; }
    public string? SmtpPassword { get; init; }
    public string MailFrom { get; init; } = "Tivorra <no-reply@localhost>";

    /// <summary>Lets the development grant pay coins (a rename to the grant text in the game). Off on every
    /// server where coins matter.</summary>
    public bool DevelopmentGrants { get; init; }
    /// <summary>Rewarded videos that pay a player per UTC day.</summary>
    public int DailyVideoRewards { get; init; } = 20;
    /// <summary>How long a rewarded video must run, on the server's clock, before it pays.</summary>
    public TimeSpan RewardedVideoLength { get; init; } = TimeSpan.FromSeconds(15);
    /// <summary>The fortune wheel's sectors in wheel order: each one's weight in the draw and the coins it pays.</summary>
    public IReadOnlyList<Wallet.WheelSector> Wheel { get; init; } = Wallet.WalletPrices.Wheel;
    /// <summary>The price of a paid fortune-wheel spin.</summary>
    public int WheelTurnCost { get; init; } = Wallet.WalletPrices.WheelTurnCost;
    /// <summary>Time from one free fortune-wheel spin (or an account's creation) to the next.</summary>
    public TimeSpan FreeSpinPeriod { get; init; } = TimeSpan.FromHours(4);

    /// <summary>Social-network tokens the stand-in verifier accepts (token → social user id). Empty: every
    /// token is refused. For development and tests only, until a real provider is wired in.</summary>
    public Dictionary<string, string> SocialStandInTokens { get; init; } = new();

    public static string DefaultDataDir() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Tivorra", "server");

    internal bool UsesPostgres => string.Equals(DatabaseProvider, "postgres", StringComparison.OrdinalIgnoreCase)
                                  || string.Equals(DatabaseProvider, "postgresql", StringComparison.OrdinalIgnoreCase);

    /// <summary>Refuses settings that cannot work, with the reason.</summary>
    internal void Validate()
    {
        void Require(bool ok, string message) { if (!ok) throw new InvalidOperationException("Server settings: " + message); }
        Require(!string.IsNullOrWhiteSpace(DataDir), "DataDir is empty.");
        Require(UsesPostgres || string.Equals(DatabaseProvider, "sqlite", StringComparison.OrdinalIgnoreCase),
            $"DatabaseProvider '{DatabaseProvider}' is unknown; use sqlite or postgres.");
        Require(!UsesPostgres || !string.IsNullOrWhiteSpace(ConnectionString), "DatabaseProvider postgres needs a ConnectionString.");
        Require(UsesPostgres || string.IsNullOrWhiteSpace(ConnectionString),
            "a ConnectionString is set but DatabaseProvider is sqlite; set DatabaseProvider to postgres.");
        Require(SessionLifetime > TimeSpan.Zero && RoomTokenLifetime > TimeSpan.Zero, "token lifetimes must be positive.");
        Require(MaxKeysPerBatch > 0 && MaxKeysPerPlayer >= MaxKeysPerBatch, "MaxKeysPerPlayer must be at least MaxKeysPerBatch (> 0).");
        Require(MaxKeyLength > 0 && MaxValueLength >= 0 && MaxDisplayNameLength > 0, "length limits must be positive.");
        Require(MinPasswordLength > 0 && MaxPasswordLength >= MinPasswordLength, "password length limits are inconsistent.");
        Require(SignInPermits > 0 && RegisterPermits > 0 && RecoveryPermits > 0 && ApiPermits > 0 && RateLimitWindow > TimeSpan.Zero,
            "rate limits must be positive.");
        Require(RecoveryCodeLifetime > TimeSpan.Zero && RecoveryCodeAttempts > 0, "recovery code limits must be positive.");
        Require(MaxRequestBodyBytes > 0, "MaxRequestBodyBytes must be positive.");
        Require(DailyVideoRewards >= 0 && RewardedVideoLength >= TimeSpan.Zero && FreeSpinPeriod >= TimeSpan.Zero,
            "DailyVideoRewards, RewardedVideoLength and FreeSpinPeriod cannot be negative.");
        Require(Wheel is { Count: >= 2 } && Wheel.All(s => s is { Weight: >= 0, Prize: >= 0 }) && WheelTurnCost >= 0,
            "the Wheel needs two or more sectors without negative weights or prizes, and WheelTurnCost cannot be negative.");
    }
}
