/*
 * Keeps player records in one object graph and answers each request with a Result, which holds
 * either a value or a BackendError. A typical change checks its arguments, takes the lock, finds
 * the player, alters the record and its lookup index together, and returns through Saved, which
 * writes the whole graph when there is a file. Load runs once from the constructor and rebuilds
 * the indexes from the records. Password hashing and the writing of recovery mails stay outside
 * the lock, because they are slow. Room tokens live in memory only, so a restart forgets them.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Tivorra.Engine;
using Tivorra.Game.State;

namespace Tivorra.Game.Services;

/// <summary>Tuning of the in-process backend.</summary>
public sealed record LocalBackendOptions
{
    /// <summary>PBKDF2 (SHA-256) rounds for new password hashes; stored with each hash.</summary>
    public int PasswordIterations { get; init; } = 100_000;
    /// <summary>How long a recovery code stays valid.</summary>
    public TimeSpan RecoveryCodeLifetime { get; init; } = TimeSpan.FromHours(1);
    /// <summary>Wrong codes after which a recovery code is void.</summary>
    public int RecoveryCodeAttempts { get; init; } = 5;
    /// <summary>
    /// A larger update is refused as a whole with DataTooLarge; UpdateUserData applies this limit
    /// and the three below.
    /// </summary>
    public int MaxKeysPerUpdate { get; init; } = 64;
    /// <summary>
    /// Only keys the player does not have yet count towards it, so a player at the limit can still
    /// overwrite existing values.
    /// </summary>
    public int MaxKeysPerPlayer { get; init; } = 1000;
    public int MaxKeyLength { get; init; } = 128;
    /// <summary>
    /// Counted in UTF-16 characters, as string.Length does, not in bytes.
    /// </summary>
    public int MaxValueLength { get; init; } = 10_000;
    /// <summary>The clock recovery codes expire by; the system clock when not given.</summary>
    public IClock? Clock { get; init; }
    /// <summary>Where problems with the store file are written; standard error when not given.</summary>
    public ILogSink? Log { get; init; }
}

/// <summary>
/// The accounts, user data, statistics and friends of the in-process backend, shared by every session
/// (every <see cref="LocalBackend"/>) of the process. Kept in memory and, when a data folder is given,
/// in "backend.json" there, replaced atomically after every change. Thread-safe.
/// </summary>
public sealed class LocalBackendStore
{
    public const string FileName = "backend.json";
    public const string OutboxFolder = "outbox";

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = false };

    /// <summary>
    /// Guards _file, the indexes, the room tokens and changes to LastRecoveryCodes. NewPlayer,
    /// Ranked and Saved do not take it themselves and rely on the caller holding it.
    /// </summary>
    private readonly object _gate = new();
    private readonly string? _path;
    private readonly LocalBackendOptions _options;
    private readonly IClock _clock;
    private StoreFile _file = new();
    /// <summary>
    /// This and the next two dictionaries map a sign-in key to a player id. They are not saved:
    /// each entry mirrors a field of a PlayerRecord, so both must change under the same lock or a
    /// sign-in would differ after a reload.
    /// </summary>
    private readonly Dictionary<string, string> _byCustomId = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _byEmail = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _bySocial = new(StringComparer.Ordinal);
    /// <summary>
    /// Maps a token to the player it was issued to. It is not part of StoreFile and so is never
    /// written to disk.
    /// </summary>
    private readonly Dictionary<string, string> _roomTokens = new(StringComparer.Ordinal);

    /// <param name="dataDir">The data folder to keep the store in; null keeps it in memory only.</param>
    public LocalBackendStore(string? dataDir = null, LocalBackendOptions? options = null)
    {
        _options = options ?? new LocalBackendOptions();
        _clock = _options.Clock ?? new SystemClock();
        if (dataDir is not null)
        {
            Directory.CreateDirectory(dataDir);
            DataDir = dataDir;
            _path = Path.Combine(dataDir, FileName);
            // Needs _path and _options set first, since Load reads the one and may log through the
            // other. It takes no lock because no other thread can have this instance yet.
            Load();
        }
    }

    public string? DataDir { get; }
    /// <summary>Where recovery mails are written (one file each), or null for a store in memory.</summary>
    public string? OutboxDir => DataDir is null ? null : Path.Combine(DataDir, OutboxFolder);
    public int PlayerCount { get { lock (_gate) return _file.Players.Count; } }

    /// <summary>Codes of the last recovery mails, by e-mail address (a store in memory has no outbox to read).</summary>
    internal Dictionary<string, string> LastRecoveryCodes { get; } = new(StringComparer.Ordinal);

    // ---- errors ----

    internal static BackendError Refused(string code, string message) => new(code, message, false);

    // Coins are moved by the game server's wallet; this store keeps none.
    private static BackendError NoWallet() => Refused("NotSupported", "The local backend keeps no wallet; use the game server.");
    internal Result<WalletResult> Wallet(string playerId, WalletOperation operation) => NoWallet();
    internal Result<RewardedView> StartRewardedView(string playerId, string placement, string? match) => NoWallet();
    internal Result<WalletHistory> WalletHistory(string playerId, int max) => NoWallet();
    private static BackendError NotFound() => Refused("AccountNotFound", "User not found");
    private static BackendError InvalidParams(string message) => Refused("InvalidParams", message);

    // ---- accounts ----

    internal Result<LoginResult> SignInWithCustomId(string customId, bool create)
    {
        // Checked before the lock, as it needs no shared state. The value is used as given,
        // without trimming, so ids that differ in case or outer spaces are different accounts.
        if (string.IsNullOrWhiteSpace(customId) || customId.Length > 100) return InvalidParams("Invalid custom id");
        lock (_gate)
        {
            // A known id signs in even when create is true, and nothing is saved because no record
            // changed.
            if (_byCustomId.TryGetValue(customId, out var id)) return Session(id, false);
            if (!create) return NotFound();
            var player = NewPlayer();
            player.CustomId = customId;
            _byCustomId[customId] = player.Id;
            // The success answer is built first and passed through Saved, which swaps it for an
            // error if the write fails.
            return Saved(Session(player.Id, true));
        }
    }

    internal Result<LoginResult> SignInWithSocialToken(string accessToken, bool create)
    {
        if (string.IsNullOrEmpty(accessToken)) return InvalidParams("Missing access token");
        // The hash is the lookup key, so the same token finds the same player again and the token
        // text does not reach the file.
        var key = SocialKey(accessToken);
        lock (_gate)
        {
            if (_bySocial.TryGetValue(key, out var id)) return Session(id, false);
            if (!create) return NotFound();
            var player = NewPlayer();
            player.SocialKey = key;
            _bySocial[key] = player.Id;
            return Saved(Session(player.Id, true));
        }
    }

    internal Result<bool> LinkSocial(string playerId, string accessToken, bool forceLink)
    {
        if (string.IsNullOrEmpty(accessToken)) return InvalidParams("Missing access token");
        var key = SocialKey(accessToken);
        lock (_gate)
        {
            if (!_file.Players.TryGetValue(playerId, out var player)) return NotFound();
            // A key already held by this same player is no conflict: it falls through and is set
            // again to the same value.
            if (_bySocial.TryGetValue(key, out var holder) && holder != playerId)
            {
                if (!forceLink) return Refused("LinkedAccountAlreadyClaimed", "This social account is linked to another player");
                // The old holder's record must lose the key too, or Load would find two players
                // with it and the later one would win. The index entry needs no removal here
                // because it is overwritten below.
                _file.Players[holder].SocialKey = null;
            }
            // Drops the entry of the player's previous social account; otherwise that token would
            // go on signing in to this player until a restart. This runs before the new entry is
            // added, so relinking the same key does not delete it.
            if (player.SocialKey is not null) _bySocial.Remove(player.SocialKey);
            player.SocialKey = key;
            _bySocial[key] = playerId;
            return Saved(Result<bool>.Ok(true));
        }
    }

    internal Result<LoginResult> Register(string email, string password)
    {
        var key = EmailKey(email);
        if (key is null) return InvalidParams("Invalid email address");
        if (!IsAcceptablePassword(password)) return InvalidParams("Invalid password: 6 to 100 characters");
        // An early look that spares the costly hash when the address is already taken.
        lock (_gate) if (_byEmail.ContainsKey(key)) return Refused("EmailAddressNotAvailable", "Email address not available");
        // Derived outside the lock so that other sessions are not held up for the length of the
        // hash.
        var hash = PasswordHash.Make(password, _options.PasswordIterations);
        lock (_gate)
        {
            // Checked again because another thread may have registered the address while the hash
            // was being made. Only this second check, under the same lock as the insert, keeps
            // addresses unique.
            if (_byEmail.ContainsKey(key)) return Refused("EmailAddressNotAvailable", "Email address not available");
            var player = NewPlayer();
            player.Email = key;
            player.Password = hash;
            _byEmail[key] = player.Id;
            return Saved(Session(player.Id, true));
        }
    }

    internal Result<LoginResult> SignInWithEmail(string email, string password)
    {
        var key = EmailKey(email);
        // One answer for an unknown address and a wrong password, so the reply does not tell which
        // of them was wrong.
        var wrong = Refused("InvalidEmailOrPassword", "Invalid email address or password");
        if (key is null || password is null) return wrong;
        PasswordHash? stored;
        string? id;
        lock (_gate)
        {
            // Takes the hash object out under the lock so that it can be verified outside. A
            // password change replaces the object rather than altering it, so the one held here
            // stays consistent.
            stored = _byEmail.TryGetValue(key, out id) ? _file.Players[id].Password : null;
        }
        // Hash even for an unknown address so that the answer takes as long either way.
        if (stored is null) { PasswordHash.Make(password, _options.PasswordIterations); return wrong; }
        if (!stored.Matches(password)) return wrong;
        // The id cannot be null here: a stored hash was found, which requires that the address
        // lookup succeeded.
        lock (_gate) return Session(id!, false);
    }

    internal Result<bool> SendRecoveryMail(string email)
    {
        var key = EmailKey(email);
        if (key is null) return NotFound();
        // The upper bound is exclusive, so the number runs from 0 to 99,999,999, and D8 pads it to
        // eight digits: 42 becomes "00000042".
        var code = RandomNumberGenerator.GetInt32(0, 100_000_000).ToString("D8", CultureInfo.InvariantCulture);
        lock (_gate)
        {
            if (!_byEmail.TryGetValue(key, out var id)) return NotFound();
            var player = _file.Players[id];
            // Only the hash goes into the record. Asking again overwrites it, so an earlier code
            // stops working and the count of attempts starts afresh.
            player.RecoveryCodeHash = Sha256(code);
            // The clock's ticks are added to TimeSpan ticks of 100 ns; the default hour adds
            // 36,000,000,000.
            player.RecoveryExpires = _clock.Ticks + _options.RecoveryCodeLifetime.Ticks;
            player.RecoveryAttemptsLeft = _options.RecoveryCodeAttempts;
            LastRecoveryCodes[key] = code;
            var saved = Saved(Result<bool>.Ok(true));
            // Stops before the mail is written, so no code goes out whose hash could not be
            // stored.
            if (!saved.IsOk) return saved;
        }
        if (OutboxDir is not null)
        {
            try
            {
                Directory.CreateDirectory(OutboxDir);
                var mail = $"To: {key}\nSubject: Tivorra password reset\n\nYour code to choose a new password is {code}.\nIt is valid for {_options.RecoveryCodeLifetime.TotalMinutes:0} minutes.\n";
                // The time makes the files sort by age to the second, and the Guid keeps two mails
                // of the same second apart.
                var name = $"{DateTime.UtcNow:yyyyMMddHHmmss}-{Guid.NewGuid():N}.txt";
                AtomicFile.WriteAllText(Path.Combine(OutboxDir, name), mail);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The new code is already stored at this point. The error is marked as passing,
                // and a repeated request simply replaces that code with another.
                return new BackendError("ServiceUnavailable", "The recovery mail could not be sent: " + e.Message, true);
            }
        }
        return Result<bool>.Ok(true);
    }

    internal Result<bool> ResetPassword(string email, string code, string newPassword)
    {
        var key = EmailKey(email);
        var invalid = Refused("InvalidRecoveryCode", "The recovery code is wrong or has expired");
        if (key is null || string.IsNullOrEmpty(code)) return invalid;
        if (!IsAcceptablePassword(newPassword)) return InvalidParams("Invalid password: 6 to 100 characters");
        // Made before the lock because it is slow, which means the work is spent even when the
        // code turns out to be wrong.
        var hash = PasswordHash.Make(newPassword, _options.PasswordIterations);
        lock (_gate)
        {
            if (!_byEmail.TryGetValue(key, out var id)) return invalid;
            var player = _file.Players[id];
            // A null hash means no code is open: none was requested, it was used, or its attempts
            // ran out. The code still counts at the exact expiry tick and fails one tick later.
            if (player.RecoveryCodeHash is null || _clock.Ticks > player.RecoveryExpires) return invalid;
            if (!CryptographicOperations.FixedTimeEquals(Convert.FromHexString(player.RecoveryCodeHash), Convert.FromHexString(Sha256(code))))
            {
                // With the default of 5 the count goes 4, 3, 2, 1, 0, so the fifth wrong code
                // clears the hash, and after that even the right code is refused until a new one
                // is requested.
                if (--player.RecoveryAttemptsLeft <= 0) player.RecoveryCodeHash = null;
                // Saved so that a restart does not give the attempts back. Its result is not used,
                // because the answer is the same refusal either way.
                Saved(Result<bool>.Ok(true));
                return invalid;
            }
            // Clearing the hash makes the code good for one use only.
            player.RecoveryCodeHash = null;
            player.Password = hash;
            LastRecoveryCodes.Remove(key);
            return Saved(Result<bool>.Ok(true));
        }
    }

    // ---- user data ----

    internal Result<IReadOnlyDictionary<string, UserDataRecord>> GetUserData(string callerId, string playerId)
    {
        lock (_gate)
        {
            if (!_file.Players.TryGetValue(playerId, out var player)) return NotFound();
            bool own = callerId == playerId;
            // A new dictionary with new records is filled, so the caller can read it after the
            // lock is released while other sessions change the player.
            var map = new Dictionary<string, UserDataRecord>(StringComparer.Ordinal);
            foreach (var (k, v) in player.Data)
                if (own || v.IsPublic) map[k] = new UserDataRecord(v.Value, v.LastUpdated, v.IsPublic);
            return Result<IReadOnlyDictionary<string, UserDataRecord>>.Ok(map);
        }
    }

    internal Result<bool> UpdateUserData(string playerId, IReadOnlyDictionary<string, string> pairs)
    {
        // An empty update succeeds without looking up the player or writing the file.
        if (pairs.Count == 0) return Result<bool>.Ok(true);
        if (pairs.Count > _options.MaxKeysPerUpdate) return Refused("DataTooLarge", $"At most {_options.MaxKeysPerUpdate} keys per update");
        // Checks all pairs before any is stored, so a refused update changes nothing.
        foreach (var (k, v) in pairs)
        {
            if (string.IsNullOrEmpty(k) || k.Length > _options.MaxKeyLength) return InvalidParams("Invalid key: " + (k.Length > 40 ? k[..40] + "..." : k));
            // A null value counts as empty here and is stored as an empty string below; it does
            // not remove the key.
            if ((v ?? "").Length > _options.MaxValueLength) return Refused("DataTooLarge", "Value too long for key " + k);
        }
        lock (_gate)
        {
            if (!_file.Players.TryGetValue(playerId, out var player)) return NotFound();
            // Example with the limit of 1000: a player with 998 keys sends 5, of which 3 exist.
            // Two are new, the total is 1000 and the update passes; one more new key would refuse
            // it.
            int added = pairs.Keys.Count(k => !player.Data.ContainsKey(k));
            if (player.Data.Count + added > _options.MaxKeysPerPlayer) return Refused("DataTooLarge", "Too many keys");
            var now = DateTime.UtcNow;
            // Values written here are marked public, so GetUserData shows them to other players
            // too. All of them share one time stamp.
            foreach (var (k, v) in pairs) player.Data[k] = new StoredValue { Value = v ?? "", LastUpdated = now, IsPublic = true };
            // The coin balance is also the coins leaderboard's statistic.
            if (pairs.TryGetValue(MyPlayerData.CoinsKey, out var coins)
                && int.TryParse(coins, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
                player.Statistics[StaticStrings.leaderboardName] = value;
            return Saved(Result<bool>.Ok(true));
        }
    }

    internal Result<bool> SetDisplayName(string playerId, string name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Length > 64) return InvalidParams("Invalid display name");
        lock (_gate)
        {
            if (!_file.Players.TryGetValue(playerId, out var player)) return NotFound();
            // The comparison is exact and case-sensitive, and the player's own record is skipped
            // so that setting the present name again succeeds.
            if (_file.Players.Values.Any(p => p.Id != playerId && p.DisplayName == name)) return Refused("NameNotAvailable", "Name not available");
            player.DisplayName = name;
            return Saved(Result<bool>.Ok(true));
        }
    }

    // ---- statistics and leaderboards ----

    internal Result<IReadOnlyList<StatisticValue>> GetStatistics(string playerId)
    {
        lock (_gate)
        {
            if (!_file.Players.TryGetValue(playerId, out var player)) return NotFound();
            // Ordered by name so that the list does not depend on dictionary order, and copied by
            // ToList while the lock is held, since a lazy query would run after it is released.
            return Result<IReadOnlyList<StatisticValue>>.Ok(player.Statistics.OrderBy(s => s.Key, StringComparer.Ordinal)
                .Select(s => new StatisticValue(s.Key, s.Value)).ToList());
        }
    }

    internal Result<IReadOnlyList<LeaderboardEntry>> GetLeaderboard(string statistic, int start, int max)
    {
        // The start position is zero-based. A start beyond the last row is allowed and gives an
        // empty list.
        if (start < 0 || max < 1 || max > 100) return InvalidParams("Start position must be 0 or more and results 1 to 100");
        lock (_gate)
            return Result<IReadOnlyList<LeaderboardEntry>>.Ok(Ranked(statistic, null).Skip(start).Take(max).ToList());
    }

    internal Result<IReadOnlyList<LeaderboardEntry>> GetLeaderboardAround(string playerId, string statistic, int max)
    {
        if (max < 1 || max > 100) return InvalidParams("Results must be 1 to 100");
        lock (_gate)
        {
            if (!_file.Players.ContainsKey(playerId)) return NotFound();
            // Passing the player's id puts them in the ranking even without the statistic, so
            // FindIndex below always finds a row.
            var ranked = Ranked(statistic, playerId);
            int at = ranked.FindIndex(e => e.PlayFabId == playerId);
            // Centres the window on the player and shifts it at the ends. With max 5 and 100 rows,
            // position 10 gives first 8 (8 to 12), position 0 gives 0, and position 99 gives 97,
            // clamped to 95. An even max shows one row more below the player than above. With
            // fewer rows than max the window starts at 0.
            int first = Math.Clamp(at - (max - 1) / 2, 0, Math.Max(0, ranked.Count - max));
            return Result<IReadOnlyList<LeaderboardEntry>>.Ok(ranked.Skip(first).Take(max).ToList());
        }
    }

    // Highest value first; equal values by player id so that every call ranks alike.
    private List<LeaderboardEntry> Ranked(string statistic, string? alwaysInclude)
    {
        // Players without the statistic are left out, except alwaysInclude, who is ranked with the
        // value 0.
        var rows = _file.Players.Values
            .Where(p => p.Statistics.ContainsKey(statistic) || p.Id == alwaysInclude)
            .Select(p => (p, value: p.Statistics.GetValueOrDefault(statistic)))
            .OrderByDescending(x => x.value).ThenBy(x => x.p.Id, StringComparer.Ordinal)
            .ToList();
        // The position is the zero-based index in the full ranking, set before callers cut out
        // their page. Players without a display name appear under their id.
        return rows.Select((x, i) => new LeaderboardEntry(x.p.Id, x.p.DisplayName ?? x.p.Id, x.value, i)).ToList();
    }

    // ---- friends ----

    internal Result<IReadOnlyList<FriendInfo>> GetFriends(string playerId)
    {
        lock (_gate)
        {
            if (!_file.Players.TryGetValue(playerId, out var player)) return NotFound();
            // A friend id with no player record stays in the list with a null name.
            return Result<IReadOnlyList<FriendInfo>>.Ok(player.Friends
                .Select(f => new FriendInfo(f, _file.Players.TryGetValue(f, out var fp) ? fp.DisplayName : null)).ToList());
        }
    }

    internal Result<bool> AddFriend(string playerId, string friendId)
    {
        lock (_gate)
        {
            // ContainsKey throws on null, so a null friend id is turned into an empty string and
            // looked up like any other.
            if (!_file.Players.TryGetValue(playerId, out var player) || !_file.Players.ContainsKey(friendId ?? "")) return NotFound();
            if (friendId == playerId) return InvalidParams("A player cannot be their own friend");
            if (player.Friends.Contains(friendId!)) return Refused("UsersAlreadyFriends", "Already friends");
            // Friendship goes one way: only the caller's list changes, and the other player has to
            // add the caller separately.
            player.Friends.Add(friendId!);
            return Saved(Result<bool>.Ok(true));
        }
    }

    internal Result<bool> RemoveFriend(string playerId, string friendId)
    {
        lock (_gate)
        {
            if (!_file.Players.TryGetValue(playerId, out var player)) return NotFound();
            if (!player.Friends.Remove(friendId ?? "")) return Refused("AccountNotFound", "Not a friend");
            return Saved(Result<bool>.Ok(true));
        }
    }

    // ---- room-service tokens ----

    internal Result<string> IssueRoomToken(string playerId, string applicationId)
    {
        if (string.IsNullOrWhiteSpace(applicationId)) return InvalidParams("Missing application id");
        // Turns 32 random bytes into 43 characters of URL-safe Base64: the single padding sign is
        // trimmed, and + and / become - and _.
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        lock (_gate)
        {
            if (!_file.Players.ContainsKey(playerId)) return NotFound();
            // Earlier tokens of the same player stay valid beside the new one. The application id
            // is only checked for being blank and is not recorded.
            _roomTokens[token] = playerId;
        }
        return Result<string>.Ok(token);
    }

    /// <summary>The player a room-service token was issued to, or null for a token this store never issued.</summary>
    public string? PlayerOfRoomToken(string token)
    {
        lock (_gate) return _roomTokens.TryGetValue(token ?? "", out var id) ? id : null;
    }

    // ---- internals ----

    private PlayerRecord NewPlayer()
    {
        string id;
        // Eight random bytes give an id of 16 hex digits; the loop draws again if it is already
        // taken, since storing it would replace that player.
        do id = Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
        while (_file.Players.ContainsKey(id));
        var player = new PlayerRecord { Id = id, Created = DateTime.UtcNow };
        // The record joins the store at once but is not saved here. The caller must still set its
        // sign-in key and index entry and then call Saved, all under the same lock.
        _file.Players[id] = player;
        return player;
    }

    /// <summary>
    /// The third value is 16 fresh random bytes as 32 hex digits for each sign-in; the store keeps
    /// no copy of it.
    /// </summary>
    private static Result<LoginResult> Session(string id, bool created)
        => Result<LoginResult>.Ok(new LoginResult(id, created, Convert.ToHexString(RandomNumberGenerator.GetBytes(16))));

    /// <summary>
    /// A null password fails the pattern, so callers need no null check of their own.
    /// </summary>
    private static bool IsAcceptablePassword(string? password) => password is { Length: >= 6 and <= 100 };

    private static string? EmailKey(string? email)
    {
        var e = email?.Trim();
        if (string.IsNullOrEmpty(e) || e.Length > 254) return null;
        int at = e.IndexOf('@');
        if (at <= 0 || at != e.LastIndexOf('@') || at == e.Length - 1) return null;
        return e.ToLowerInvariant();
    }

    // The stand-in cannot ask the social network whose token it is: each distinct token is one social
    // account, and only its hash is kept.
    private static string SocialKey(string token) => Sha256(token);

    /// <summary>
    /// Yields 64 upper-case hex digits. Stored social keys are compared as text, so another
    /// encoding or letter case would no longer match those in existing files.
    /// </summary>
    private static string Sha256(string text) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>Persists the change; a failed write answers with a passing error (the caller may send again).</summary>
    private Result<T> Saved<T>(Result<T> result)
    {
        // A store in memory and a refused result have nothing to write and are passed through
        // unchanged.
        if (_path is null || !result.IsOk) return result;
        try
        {
            // Writes all players each time, which is why the lock must be held: a change during
            // serialization could break the enumeration. After a failed write the change remains
            // in memory, and the next write that succeeds includes it.
            AtomicFile.WriteAllText(_path, JsonSerializer.Serialize(_file, Json));
            return result;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log($"Could not save the local backend to {_path}: {e.Message}");
            return new BackendError("ServiceUnavailable", "The backend could not store the change", true);
        }
    }

    private void Load()
    {
        // Clears up after a write that was cut short. Failing to do so is ignored, because the
        // store can be read without it.
        try { AtomicFile.DiscardInterruptedWrite(_path!); } catch (IOException) { }
        if (!File.Exists(_path)) return;
        try
        {
            // A file holding the JSON literal null parses without error, so it is turned into a
            // JsonException and handled as damaged. An I/O error is not caught here and reaches
            // the constructor's caller, rather than starting empty over a file that may be intact.
            _file = JsonSerializer.Deserialize<StoreFile>(File.ReadAllText(_path!), Json) ?? throw new JsonException("the file holds no object");
            foreach (var p in _file.Players.Values)
            {
                if (p.CustomId is not null) _byCustomId[p.CustomId] = p.Id;
                if (p.Email is not null) _byEmail[p.Email] = p.Id;
                if (p.SocialKey is not null) _bySocial[p.SocialKey] = p.Id;
            }
        }
        catch (JsonException e)
        {
            _file = new StoreFile();
            _byCustomId.Clear(); _byEmail.Clear(); _bySocial.Clear();
            // Done before any save can take place, since the next one writes a new file under the
            // same path.
            var aside = AtomicFile.KeepAside(_path!);
            Log($"Local backend file {_path} is damaged ({e.Message.Split('\n')[0].Trim()}); starting empty, damaged file kept as {Path.GetFileName(aside)}");
        }
    }

    private void Log(string line)
    {
        if (_options.Log is not null) _options.Log.Write(line);
        else Console.Error.WriteLine(line);
    }

    // ---- stored shapes ----

    private sealed class StoreFile
    {
        [JsonPropertyName("version")] public int Version { get; set; } = 1;
        [JsonPropertyName("players")] public Dictionary<string, PlayerRecord> Players { get; set; } = new(StringComparer.Ordinal);
    }

    /// <summary>
    /// With no naming policy set, the property names are the names in the JSON file. Renaming one
    /// means that existing files load without its value.
    /// </summary>
    private sealed class PlayerRecord
    {
        public string Id { get; set; } = "";
        public DateTime Created { get; set; }
        public string? CustomId { get; set; }
        /// <summary>
        /// Holds the form made by EmailKey, as Load copies it straight into the index.
        /// </summary>
        public string? Email { get; set; }
        public PasswordHash? Password { get; set; }
        public string? SocialKey { get; set; }
        public string? DisplayName { get; set; }
        public Dictionary<string, StoredValue> Data { get; set; } = new(StringComparer.Ordinal);
        public Dictionary<string, int> Statistics { get; set; } = new(StringComparer.Ordinal);
        public List<string> Friends { get; set; } = new();
        /// <summary>
        /// Null while no code is open; the expiry and the attempts left mean something only when
        /// this is set.
        /// </summary>
        public string? RecoveryCodeHash { get; set; }
        public long RecoveryExpires { get; set; }
        public int RecoveryAttemptsLeft { get; set; }
    }

    private sealed class StoredValue
    {
        public string Value { get; set; } = "";
        public DateTime LastUpdated { get; set; }
        public bool IsPublic { get; set; } = true;
    }
}

/// <summary>A salted PBKDF2 (SHA-256) password hash with its round count.</summary>
internal sealed class PasswordHash
{
    public string Salt { get; set; } = "";
    public string Hash { get; set; } = "";
    /// <summary>
    /// Kept with the hash so that Matches repeats the same work after the option for new passwords
    /// has changed.
    /// </summary>
    public int Iterations { get; set; }

    public static PasswordHash Make(string password, int iterations)
    {
        // A new salt for each hash, so equal passwords give different hashes.
        var salt = RandomNumberGenerator.GetBytes(16);
        return new PasswordHash
        {
            Salt = Convert.ToHexString(salt),
            Hash = Convert.ToHexString(Derive(password, salt, iterations)),
            Iterations = iterations,
        };
    }

    /// <summary>
    /// Derives again with the stored salt and round count, not the current options, and compares in
    /// a time that does not depend on where the bytes differ.
    /// </summary>
    public bool Matches(string password)
        => CryptographicOperations.FixedTimeEquals(Derive(password, Convert.FromHexString(Salt), Iterations), Convert.FromHexString(Hash));

    /// <summary>
    /// Pbkdf2 throws for fewer than 1 round, so lower counts are raised to 1. Make and Matches both
    /// pass through here, so a stored 0 is treated alike on both sides.
    /// </summary>
    private static byte[] Derive(string password, byte[] salt, int iterations)
        => Rfc2898DeriveBytes.Pbkdf2(password, salt, Math.Max(1, iterations), HashAlgorithmName.SHA256, 32);
}

/// <summary>An answer of the store: a value or the error to report.</summary>
internal readonly struct Result<T>
{
    private Result(T? value, BackendError? error) { Value = value; Error = error; }
    public T? Value { get; }
    public BackendError? Error { get; }
    /// <summary>
    /// Success is the absence of an error, not a test of Value, so a false or null value can still
    /// be a success. Check this before reading Value, which is only the type's default after a
    /// refusal.
    /// </summary>
    public bool IsOk => Error is null;
    public static Result<T> Ok(T value) => new(value, null);
    /// <summary>
    /// Lets store methods return a BackendError directly, as in "return NotFound();", whatever
    /// their result type.
    /// </summary>
    public static implicit operator Result<T>(BackendError error) => new(default, error);
}
