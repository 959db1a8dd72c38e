/*
 * Exercises LocalBackend sessions against one LocalBackendStore kept in a temporary folder that
 * belongs to the running test. A test opens sessions with NewSession or NewSessionSignedIn and
 * sends each request through Call or Do, which step the headless host one frame and return the
 * value or the error. Sessions share the store, so what one player writes another can read, and
 * some tests open a second store on the same folder to see what reached the disk. Time for the
 * shared store comes from a manual clock, which moves only when a test advances it.
 */
using Tivorra.Engine;
using Tivorra.Game.Services;
using Tivorra.Game.Tests.State;

namespace Tivorra.Game.Tests.Services;

public sealed class LocalBackendTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the new Guid gives every
    /// case a folder of its own and no accounts carry over.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tivorra-backend-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Stands still until a test calls Advance, so a recovery code can be made to expire without
    /// waiting.
    /// </summary>
    private readonly ManualClock _clock = new(new DateTime(2024, 5, 1).Ticks);
    private readonly LocalBackendStore _store;
    private readonly GameWorld _w;

    public LocalBackendTests()
    {
        // The store comes first because the game world is built on it.
        _store = new LocalBackendStore(_dir, new LocalBackendOptions { PasswordIterations = 1000, Clock = _clock });
        _w = new GameWorld(_store);
    }

    public void Dispose()
    {
        // The world goes before the folder it works on. A folder that is missing or still in use
        // raises an IOException, which is swallowed so that cleanup does not fail a test that
        // passed.
        _w.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Each session has its own PlayerId but works on the shared store. Its answers go to the main
    /// thread of _w, the one that Call steps; a session on another world's thread would never be
    /// answered there.
    /// </summary>
    private LocalBackend NewSession() => new(_store, _w.World.MainThread);

    /// <summary>Runs a request and the frames its answer needs; returns the value or the error.</summary>
    private (T? Value, BackendError? Error) Call<T>(Action<Action<T>, Action<BackendError>> request)
    {
        // Both callbacks count into the same counter, so an answer given twice, or a success
        // together with an error, fails the check below. On an error Value stays at its default,
        // which is why callers use the null-forgiving mark only where they expect success.
        T? value = default; BackendError? error = null; int answers = 0;
        request(v => { value = v; answers++; }, e => { error = e; answers++; });
        // The answer must not come from inside the request itself; it has to wait for the main
        // thread, and one frame must be enough to deliver it.
        Assert.Equal(0, answers);
        _w.Host.Step();
        Assert.Equal(1, answers);
        return (value, error);
    }

    /// <summary>
    /// Fits a request without a value into Call by answering true in its place. Null means the
    /// request succeeded; the bool itself is dropped.
    /// </summary>
    private BackendError? Do(Action<Action, Action<BackendError>> request)
        => Call<bool>((ok, err) => request(() => ok(true), err)).Error;

    /// <summary>
    /// A key given twice throws, since ToDictionary accepts no duplicates.
    /// </summary>
    private static Dictionary<string, string> Pairs(params (string, string)[] p) => p.ToDictionary(x => x.Item1, x => x.Item2);

    /// <summary>
    /// Signs in three times: a new id, the same id from a second session, and an unknown id with
    /// createAccount false. The last must leave its session without a player, not just report an
    /// error.
    /// </summary>
    [Fact]
    public void Custom_id_sign_in_creates_once_and_refuses_an_unknown_id_without_create()
    {
        var s = NewSession();
        var (made, _) = Call<LoginResult>((ok, err) => s.LoginWithCustomId("dev-1", true, ok, err));
        Assert.True(made!.NewlyCreated);
        Assert.Matches("^[0-9A-F]{16}$", made.PlayFabId);
        Assert.Equal(made.PlayFabId, s.PlayerId);

        var (again, _) = Call<LoginResult>((ok, err) => NewSession().LoginWithCustomId("dev-1", true, ok, err));
        Assert.Equal((made.PlayFabId, false), (again!.PlayFabId, again.NewlyCreated));
        // The account is the same, but each sign-in hands out a ticket of its own.
        Assert.NotEqual(made.SessionTicket, again.SessionTicket);

        var fresh = NewSession();
        var (_, error) = Call<LoginResult>((ok, err) => fresh.LoginWithCustomId("dev-2", false, ok, err));
        Assert.Equal("AccountNotFound", error!.Code);
        // Not transient: asking again with the same id would give the same refusal.
        Assert.False(error.Transient);
        Assert.Null(fresh.PlayerId);
    }

    [Fact]
    public void E_mail_accounts_keep_only_a_salted_hash_and_sign_in_with_the_right_password_only()
    {
        var s = NewSession();
        var (reg, _) = Call<LoginResult>((ok, err) => s.RegisterUser("Ann@Example.com", "secret-pw", ok, err));
        Assert.True(reg!.NewlyCreated);

        Assert.Equal("EmailAddressNotAvailable", Call<LoginResult>((ok, err) => NewSession().RegisterUser("ann@example.com", "other-pw", ok, err)).Error!.Code);
        // A wrong password and an unknown address give the same code, so the answer does not tell
        // whether the address has an account.
        Assert.Equal("InvalidEmailOrPassword", Call<LoginResult>((ok, err) => NewSession().LoginWithEmailAddress("ann@example.com", "wrong-pw", ok, err)).Error!.Code);
        Assert.Equal("InvalidEmailOrPassword", Call<LoginResult>((ok, err) => NewSession().LoginWithEmailAddress("nobody@example.com", "secret-pw", ok, err)).Error!.Code);
        Assert.Equal("InvalidParams", Call<LoginResult>((ok, err) => NewSession().RegisterUser("bob@example.com", "short", ok, err)).Error!.Code);

        var (login, _) = Call<LoginResult>((ok, err) => NewSession().LoginWithEmailAddress(" ann@example.COM", "secret-pw", ok, err));
        Assert.Equal(reg.PlayFabId, login!.PlayFabId);
        Assert.False(login.NewlyCreated);
        // Reads the raw store file, since no request would show whether the plain password had
        // been written.
        Assert.DoesNotContain("secret-pw", File.ReadAllText(Path.Combine(_dir, LocalBackendStore.FileName)));
    }

    /// <summary>
    /// One request that only reports success and one that returns a value, both on a session that
    /// never signed in; the refusal must come as an answer through onError, not as an exception.
    /// </summary>
    [Fact]
    public void Requests_before_sign_in_are_refused()
    {
        var s = NewSession();
        Assert.Equal("NotAuthenticated", Do((ok, err) => s.UpdateUserData(Pairs(("Coins", "1")), ok, err))!.Code);
        Assert.Equal("NotAuthenticated", Call<string>((ok, err) => s.GetPhotonAuthenticationToken("x", ok, err)).Error!.Code);
    }

    /// <summary>
    /// The second write is lower than the first, 4500 after 5000, which shows that the statistic
    /// follows the latest value and does not keep the highest.
    /// </summary>
    [Fact]
    public void User_data_is_written_per_player_and_every_coins_write_sets_the_leaderboard_statistic()
    {
        var a = NewSession(); var b = NewSession();
        Call<LoginResult>((ok, err) => a.LoginWithCustomId("a", true, ok, err));
        Call<LoginResult>((ok, err) => b.LoginWithCustomId("b", true, ok, err));
        Assert.Null(Do((ok, err) => a.UpdateUserData(Pairs(("Coins", "5000"), ("PlayerName", "Ann")), ok, err)));
        Assert.Null(Do((ok, err) => a.UpdateUserData(Pairs(("Coins", "4500")), ok, err)));

        var (seenByB, _) = Call<IReadOnlyDictionary<string, UserDataRecord>>((ok, err) => b.GetUserData(a.PlayerId!, ok, err));
        Assert.Equal("4500", seenByB!["Coins"].Value);
        // The second batch held only Coins, so PlayerName surviving shows that a write merges into
        // the stored data and does not replace it.
        Assert.Equal("Ann", seenByB["PlayerName"].Value);
        Assert.True(seenByB["Coins"].IsPublic);
        var (own, _) = Call<IReadOnlyDictionary<string, UserDataRecord>>((ok, err) => b.GetUserData(b.PlayerId!, ok, err));
        // Player b has written nothing, so an empty answer shows that a's values were not stored
        // under b as well.
        Assert.Empty(own!);

        var (stats, _) = Call<IReadOnlyList<StatisticValue>>((ok, err) => a.GetPlayerStatistics(ok, err));
        Assert.Equal(new[] { new StatisticValue("coinsLeaderboard", 4500) }, stats);
        Assert.Equal("AccountNotFound", Call<IReadOnlyDictionary<string, UserDataRecord>>((ok, err) => a.GetUserData("FFFFFFFFFFFFFFFF", ok, err)).Error!.Code);
    }

    /// <summary>
    /// A null hugeValue stands for a text of 10,001 characters, built in the body because attribute
    /// arguments must be constants. The first case has an empty key with a harmless value, the
    /// second a good key with a value that is too long.
    /// </summary>
    [Theory]
    [InlineData("", "x", "InvalidParams")]
    [InlineData("k", null, "DataTooLarge")]
    public void A_bad_batch_is_refused_whole(string key, string? hugeValue, string code)
    {
        var s = NewSession();
        Call<LoginResult>((ok, err) => s.LoginWithCustomId("a", true, ok, err));
        // Coins is valid by itself and comes first, so it would be stored if the batch were
        // applied pair by pair until the bad one.
        var batch = Pairs(("Coins", "10"), (key, hugeValue ?? new string('v', 10_001)));
        var error = Do((ok, err) => s.UpdateUserData(batch, ok, err));
        Assert.Equal(code, error!.Code);
        Assert.False(error.Transient);
        // Nothing at all may be left, not even the valid Coins pair.
        Assert.Empty(Call<IReadOnlyDictionary<string, UserDataRecord>>((ok, err) => s.GetUserData(s.PlayerId!, ok, err)).Value!);
    }

    /// <summary>
    /// Makes players p0 to p6 with 0, 1000, up to 6000 coins, so ids[i] is the player with i times
    /// 1000 and every expected row can be read from its index.
    /// </summary>
    [Fact]
    public void Leaderboards_rank_by_coins_and_the_window_around_a_player_holds_that_player()
    {
        var ids = new List<string>();
        for (int i = 0; i < 7; i++)
        {
            var s = NewSession();
            Call<LoginResult>((ok, err) => s.LoginWithCustomId("p" + i, true, ok, err));
            // The name is set to the player's own id, which is what the DisplayName check on the
            // first row compares with.
            Do((ok, err) => s.UpdateUserTitleDisplayName(s.PlayerId!, ok, err));
            Do((ok, err) => s.UpdateUserData(Pairs(("Coins", (i * 1000).ToString())), ok, err));
            ids.Add(s.PlayerId!);
        }
        // Signs in to the existing p2, so this session is the player with 2000 coins and not an
        // eighth one.
        var me = NewSession();
        Call<LoginResult>((ok, err) => me.LoginWithCustomId("p2", true, ok, err));

        var (top, _) = Call<IReadOnlyList<LeaderboardEntry>>((ok, err) => me.GetLeaderboard("coinsLeaderboard", 0, 3, ok, err));
        Assert.Equal(new[] { 6000, 5000, 4000 }, top!.Select(e => e.StatValue));
        // Positions count from zero, so the richest player is at 0.
        Assert.Equal(new[] { 0, 1, 2 }, top.Select(e => e.Position));
        Assert.Equal(ids[6], top[0].PlayFabId);
        Assert.Equal(ids[6], top[0].DisplayName);

        // Three rows around p2 are one above, the player and one below: 3000, 2000, 1000.
        var (around, _) = Call<IReadOnlyList<LeaderboardEntry>>((ok, err) => me.GetLeaderboardAroundPlayer("coinsLeaderboard", 3, ok, err));
        Assert.Equal(new[] { 3000, 2000, 1000 }, around!.Select(e => e.StatValue));
        Assert.Equal(ids[2], around[1].PlayFabId);

        // p0 is last and has nobody below, so the window moves up and still holds three rows, with
        // the player at the end. The sign-in inside the lambda runs a complete Call of its own,
        // including a frame, before the outer request is made; the two do not mix because each
        // Call has its own counter.
        var (bottom, _) = Call<IReadOnlyList<LeaderboardEntry>>((ok, err) => NewSessionSignedIn("p0").GetLeaderboardAroundPlayer("coinsLeaderboard", 3, ok, err));
        Assert.Equal(new[] { 2000, 1000, 0 }, bottom!.Select(e => e.StatValue));
        Assert.Equal("InvalidParams", Call<IReadOnlyList<LeaderboardEntry>>((ok, err) => me.GetLeaderboard("coinsLeaderboard", 0, 101, ok, err)).Error!.Code);
    }

    /// <summary>
    /// Creates the account on first use and signs in to the existing one after that, so the same
    /// customId gives the same player within a test. The sign-in result is not checked here; a
    /// failure would show as a null PlayerId in the test.
    /// </summary>
    private LocalBackend NewSessionSignedIn(string customId)
    {
        var s = NewSession();
        Call<LoginResult>((ok, err) => s.LoginWithCustomId(customId, true, ok, err));
        return s;
    }

    /// <summary>
    /// The names are compared between two different players; the first to take one keeps it.
    /// </summary>
    [Fact]
    public void Display_names_are_unique()
    {
        var a = NewSessionSignedIn("a");
        var b = NewSessionSignedIn("b");
        Assert.Null(Do((ok, err) => a.UpdateUserTitleDisplayName("Same", ok, err)));
        Assert.Equal("NameNotAvailable", Do((ok, err) => b.UpdateUserTitleDisplayName("Same", ok, err))!.Code);
    }

    /// <summary>
    /// Friendship goes one way: after a adds b, the list of a holds b while the list of b stays
    /// empty. Adding the same player twice, oneself or an unknown id is refused with a different
    /// code each.
    /// </summary>
    [Fact]
    public void Friends_are_added_listed_and_removed()
    {
        var a = NewSessionSignedIn("a");
        var b = NewSessionSignedIn("b");
        // Gives b a name equal to its id, so the expected FriendInfo below carries the id in both
        // places.
        Do((ok, err) => b.UpdateUserTitleDisplayName(b.PlayerId!, ok, err));
        Assert.Null(Do((ok, err) => a.AddFriend(b.PlayerId!, ok, err)));
        Assert.Equal("UsersAlreadyFriends", Do((ok, err) => a.AddFriend(b.PlayerId!, ok, err))!.Code);
        Assert.Equal("InvalidParams", Do((ok, err) => a.AddFriend(a.PlayerId!, ok, err))!.Code);
        Assert.Equal("AccountNotFound", Do((ok, err) => a.AddFriend("0000000000000000", ok, err))!.Code);

        var (list, _) = Call<IReadOnlyList<FriendInfo>>((ok, err) => a.GetFriendsList(ok, err));
        Assert.Equal(new[] { new FriendInfo(b.PlayerId!, b.PlayerId) }, list);
        Assert.Empty(Call<IReadOnlyList<FriendInfo>>((ok, err) => b.GetFriendsList(ok, err)).Value!);

        Assert.Null(Do((ok, err) => a.RemoveFriend(b.PlayerId!, ok, err)));
        Assert.Empty(Call<IReadOnlyList<FriendInfo>>((ok, err) => a.GetFriendsList(ok, err)).Value!);
    }

    /// <summary>
    /// The token has to lead back to its player through the store, and one extra character must
    /// make it name nobody.
    /// </summary>
    [Fact]
    public void A_room_token_names_its_player()
    {
        var a = NewSessionSignedIn("a");
        var (token, _) = Call<string>((ok, err) => a.GetPhotonAuthenticationToken("app", ok, err));
        Assert.True(token!.Length >= 40);
        Assert.Equal(a.PlayerId, _store.PlayerOfRoomToken(token));
        Assert.Null(_store.PlayerOfRoomToken(token + "x"));
    }

    /// <summary>
    /// Follows one code through its life: a wrong guess leaves it usable, the right one changes the
    /// password, and a second use is refused like a wrong code.
    /// </summary>
    [Fact]
    public void A_recovery_mail_lands_in_the_outbox_and_its_code_sets_a_new_password_once()
    {
        var s = NewSession();
        Call<LoginResult>((ok, err) => s.RegisterUser("ann@example.com", "old-password", ok, err));
        Assert.Equal("AccountNotFound", Do((ok, err) => s.SendAccountRecoveryEmail("nobody@example.com", ok, err))!.Code);
        Assert.Null(Do((ok, err) => s.SendAccountRecoveryEmail("ann@example.com", ok, err)));

        // Exactly one file: the refused request for the unknown address must not have left a mail
        // behind.
        var mail = Assert.Single(Directory.GetFiles(Path.Combine(_dir, LocalBackendStore.OutboxFolder)));
        // Takes the first run of exactly eight digits that stands alone in the mail, which must be
        // the code for the reset below to work.
        var code = System.Text.RegularExpressions.Regex.Match(File.ReadAllText(mail), @"\b\d{8}\b").Value;
        Assert.Contains("To: ann@example.com", File.ReadAllText(mail));
        // Picks a guess that differs from the real code even if that happens to be all zeros.
        var wrong = code == "00000000" ? "11111111" : "00000000";

        Assert.Equal("InvalidRecoveryCode", Do((ok, err) => s.ResetPassword("ann@example.com", wrong, "new-password", ok, err))!.Code);
        Assert.Null(Do((ok, err) => s.ResetPassword("ann@example.com", code, "new-password", ok, err)));
        Assert.Equal("InvalidRecoveryCode", Do((ok, err) => s.ResetPassword("ann@example.com", code, "third-password", ok, err))!.Code);
        // Both passwords are tried, because a reset that merely added the new one would leave the
        // old one working.
        Assert.NotNull(Call<LoginResult>((ok, err) => NewSession().LoginWithEmailAddress("ann@example.com", "old-password", ok, err)).Error);
        Assert.Null(Call<LoginResult>((ok, err) => NewSession().LoginWithEmailAddress("ann@example.com", "new-password", ok, err)).Error);
    }

    /// <summary>
    /// Covers two ways a code stops working. The first code is right but used two hours later; the
    /// second is sent after that and not aged, so only the five wrong tries before it can explain
    /// its refusal.
    /// </summary>
    [Fact]
    public void A_recovery_code_expires_and_dies_after_too_many_wrong_tries()
    {
        var s = NewSession();
        Call<LoginResult>((ok, err) => s.RegisterUser("ann@example.com", "old-password", ok, err));
        Do((ok, err) => s.SendAccountRecoveryEmail("ann@example.com", ok, err));
        // Read from the store rather than from the mail, as the outbox would hold two mails by the
        // end of the test.
        var code = _store.LastRecoveryCodes["ann@example.com"];
        _clock.Advance(TimeSpan.FromHours(2));
        Assert.Equal("InvalidRecoveryCode", Do((ok, err) => s.ResetPassword("ann@example.com", code, "new-password", ok, err))!.Code);

        Do((ok, err) => s.SendAccountRecoveryEmail("ann@example.com", ok, err));
        code = _store.LastRecoveryCodes["ann@example.com"];
        var wrong = code == "00000000" ? "11111111" : "00000000";
        for (int i = 0; i < 5; i++) Do((ok, err) => s.ResetPassword("ann@example.com", wrong, "new-password", ok, err));
        Assert.Equal("InvalidRecoveryCode", Do((ok, err) => s.ResetPassword("ann@example.com", code, "new-password", ok, err))!.Code);
    }

    /// <summary>
    /// The token first belongs to the player of fb. The guest's plain link is refused, the forced
    /// one takes it over, and a later sign-in with the token must then lead to the guest.
    /// </summary>
    [Fact]
    public void Social_sign_in_creates_once_and_linking_moves_a_social_account_only_when_forced()
    {
        var fb = NewSession();
        var (first, _) = Call<LoginResult>((ok, err) => fb.LoginWithFacebook("token-ann", true, ok, err));
        Assert.True(first!.NewlyCreated);
        Assert.False(Call<LoginResult>((ok, err) => NewSession().LoginWithFacebook("token-ann", true, ok, err)).Value!.NewlyCreated);

        var guest = NewSessionSignedIn("guest-device");
        Assert.Equal("LinkedAccountAlreadyClaimed", Do((ok, err) => guest.LinkFacebookAccount("token-ann", false, ok, err))!.Code);
        Assert.Null(Do((ok, err) => guest.LinkFacebookAccount("token-ann", true, ok, err)));
        // createAccount is false, so a token left without an owner would give an error here and
        // not a new account.
        Assert.Equal(guest.PlayerId, Call<LoginResult>((ok, err) => NewSession().LoginWithFacebook("token-ann", false, ok, err)).Value!.PlayFabId);
        Assert.DoesNotContain("token-ann", File.ReadAllText(Path.Combine(_dir, LocalBackendStore.FileName)));
    }

    /// <summary>
    /// Opens the folder again with a second store, which knows only what the first has written to
    /// disk, and then with a third after the file has been cut short.
    /// </summary>
    [Fact]
    public void The_store_survives_a_restart_and_a_damaged_file_is_kept_aside()
    {
        var s = NewSessionSignedIn("dev");
        Do((ok, err) => s.UpdateUserData(Pairs(("Coins", "42")), ok, err));

        var log = new MemoryLogSink();
        var reopened = new LocalBackendStore(_dir, new LocalBackendOptions { PasswordIterations = 1000, Log = log });
        var again = new LocalBackend(reopened, _w.World.MainThread);
        var (login, _) = Call<LoginResult>((ok, err) => again.LoginWithCustomId("dev", false, ok, err));
        Assert.Equal(s.PlayerId, login!.PlayFabId);
        Assert.Equal("42", Call<IReadOnlyDictionary<string, UserDataRecord>>((ok, err) => again.GetUserData(s.PlayerId!, ok, err)).Value!["Coins"].Value);

        var path = Path.Combine(_dir, LocalBackendStore.FileName);
        // Keeps the first 20 characters, which leaves a file that exists but can no longer be read
        // as a whole store.
        File.WriteAllText(path, File.ReadAllText(path)[..20]);
        var damaged = new LocalBackendStore(_dir, new LocalBackendOptions { Log = log });
        // Opening must not throw: the store starts empty, and the unreadable file is kept under a
        // new name.
        Assert.Equal(0, damaged.PlayerCount);
        Assert.True(File.Exists(path + ".corrupt"));
        // Both later stores write to this log, so one line in all means that the normal reopening
        // reported nothing.
        Assert.Single(log.Lines);
    }

    /// <summary>
    /// With no folder there is no outbox to read a mail from, so LastRecoveryCodes is the way to
    /// reach the eight-digit code.
    /// </summary>
    [Fact]
    public void A_store_in_memory_writes_no_files()
    {
        var memory = new LocalBackendStore(null, new LocalBackendOptions { PasswordIterations = 1000 });
        var s = new LocalBackend(memory, _w.World.MainThread);
        Call<LoginResult>((ok, err) => s.RegisterUser("a@b.cd", "password", ok, err));
        Assert.Null(Do((ok, err) => s.SendAccountRecoveryEmail("a@b.cd", ok, err)));
        Assert.Null(memory.OutboxDir);
        Assert.Equal(8, memory.LastRecoveryCodes["a@b.cd"].Length);
    }

    /// <summary>
    /// Four threads each sign in as their own player and write Coins 1 to 100 to the shared store.
    /// The last value has to win for each player, and all accounts have to be in the file at the
    /// end.
    /// </summary>
    [Fact]
    public void Clients_on_their_own_threads_share_one_store_without_losing_writes()
    {
        var ids = new string?[4];
        var threads = Enumerable.Range(0, 4).Select(n => new Thread(() =>
        {
            // Each thread has its own world and host, so its answers wait for its own Step and no
            // main thread is shared. Only the store is.
            var world = new World(new WorldOptions { Log = new MemoryLogSink() });
            var host = new HeadlessHost(world);
            var session = new LocalBackend(_store, world.MainThread);
            // The callback runs in the Step at the end, yet the writes below follow at once. They
            // count on the session being signed in when this call returns, not when its answer
            // arrives.
            session.LoginWithCustomId("thread-" + n, true, r => ids[n] = r.PlayFabId, _ => { });
            for (int i = 1; i <= 100; i++)
                session.UpdateUserData(new Dictionary<string, string> { ["Coins"] = i.ToString(), ["n" + (i % 5)] = "x" }, () => { }, _ => { });
            host.Step();
        })).ToList();
        threads.ForEach(t => t.Start());
        // ids is filled by the threads, one slot each, and may be read only after all have
        // finished.
        threads.ForEach(t => t.Join());

        var reader = NewSessionSignedIn("reader");
        foreach (var id in ids)
            Assert.Equal("100", Call<IReadOnlyDictionary<string, UserDataRecord>>((ok, err) => reader.GetUserData(id!, ok, err)).Value!["Coins"].Value);
        // Four thread players and the reader make five. A new store counts them from the file, so
        // an account lost on the way to disk would show.
        Assert.Equal(5, new LocalBackendStore(_dir, new LocalBackendOptions { PasswordIterations = 1000 }).PlayerCount);
    }
}
