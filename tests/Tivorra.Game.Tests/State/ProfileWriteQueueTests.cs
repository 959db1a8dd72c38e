/*
 * Verifies how profile writes are queued, retried and reported, and the RetryBackoff timing
 * beneath that. A batch given to UpdateUserData raises the GameManager's pending counter, and the
 * counter falls again once the batch is stored, refused or dropped. Batches go out one after
 * another, so one waiting for a retry holds back those behind it. The tests script the outcomes on
 * the fault-injecting backend, advance virtual time and compare the attempts made with the stored
 * data.
 */
using Tivorra.Game.Services;
using Tivorra.Game.State;
using Tivorra.Game.Tests.Services;
using static Tivorra.Game.Tests.Services.WriteOutcome;

namespace Tivorra.Game.Tests.State;

public sealed class ProfileWriteQueueTests : IDisposable
{
    private readonly GameWorld _w = new();
    private readonly List<double> _attemptTimes = new();

    /// <summary>
    /// A player has to be signed in first, since the writes and the later reads of stored data
    /// belong to an account.
    /// </summary>
    public ProfileWriteQueueTests() => _w.SignIn();
    public void Dispose() => _w.Dispose();

    private MyPlayerData Record => _w.GM.myPlayerData;
    // A key the client owns, written as the game writes its own keys.
    private static Dictionary<string, string> Coins(int value) => new() { ["Seq"] = value.ToString() };

    [Fact]
    public void A_passing_failure_is_retried_on_virtual_time_and_the_counter_stays_up_until_it_is_stored()
    {
        // Outcomes are used up in order, one per attempt: two passing failures, then a success.
        _w.Backend.Plan(Transient, Transient, Pass);
        bool stored = false;
        Record.UpdateUserData(Coins(4500), () => stored = true, _ => throw new InvalidOperationException("not refused"));

        // The first attempt fails at once and its retry is due after 0.5 seconds, so at 0.4 there
        // is still one write.
        _w.Host.RunFor(0.4);
        Assert.Single(_w.Backend.Writes);
        Assert.Equal(1, _w.GM.gameStartUserDataUpdateCounter);
        // At 0.7 seconds the second attempt has been made and has failed; the next wait is one
        // second.
        _w.Host.RunFor(0.3);
        Assert.Equal(2, _w.Backend.Writes.Count);
        Assert.Equal(1, _w.GM.gameStartUserDataUpdateCounter);
        Assert.False(stored);
        // At 1.8 seconds the third attempt, due at about 1.5, has gone through.
        _w.Host.RunFor(1.1);
        Assert.Equal(3, _w.Backend.Writes.Count);
        Assert.True(stored);
        Assert.Equal(0, _w.GM.gameStartUserDataUpdateCounter);
        Assert.Equal("4500", _w.Stored()["Seq"].Value);
        Assert.Contains(_w.Log.Lines, l => l.StartsWith("Playfab Error: Cannot reach the backend"));
    }

    [Fact]
    public void Batches_reach_the_backend_in_the_order_they_were_sent_even_when_the_first_has_to_be_retried()
    {
        // Three failures are planned, and the attempt after them falls back to the default
        // outcome, which lets the write pass.
        _w.Backend.Plan(Transient, Transient, Transient);
        var order = new List<string>();
        Record.UpdateUserData(Coins(4500), () => order.Add("first"), null);
        // Lets the first batch fail and start waiting before the second is queued behind it.
        _w.Host.RunFor(0.1);
        Record.UpdateUserData(Coins(4000), () => order.Add("second"), null);
        Assert.Equal(2, _w.GM.gameStartUserDataUpdateCounter);

        // The waits add up to 0.5 + 1 + 2 = 3.5 seconds; jumping skips the idle frames between
        // them.
        _w.Host.RunUntil(() => order.Count == 2, maxSeconds: 60, jump: true);

        Assert.Equal(new[] { "first", "second" }, order);
        // Value 4500 is sent four times, three failures and one success, before 4000 goes out
        // once. The two batches are not merged, although they write the same key.
        Assert.Equal(new[] { "4500", "4500", "4500", "4500", "4000" }, _w.Backend.Writes.Select(x => x.Pairs["Seq"]));
        Assert.Equal("4000", _w.Stored()["Seq"].Value);
        Assert.Equal(0, _w.GM.gameStartUserDataUpdateCounter);
    }

    [Fact]
    public void A_refused_write_is_reported_logged_and_dropped_and_the_next_write_goes_on()
    {
        _w.Backend.Plan(Refuse);
        BackendError? reported = null;
        bool secondStored = false;
        // The success callback throws, so reporting a refused write as stored would fail the test.
        Record.UpdateUserData(new Dictionary<string, string> { ["PlayerName"] = new string('x', 5) }, () => throw new InvalidOperationException(), e => reported = e);
        Record.UpdateUserData(Coins(777), () => secondStored = true, null);
        Assert.Equal(2, _w.GM.gameStartUserDataUpdateCounter);

        _w.Settle();

        Assert.NotNull(reported);
        // A refusal is not transient, which is what makes the queue drop the batch instead of
        // holding up the next one.
        Assert.False(reported!.Transient);
        Assert.True(secondStored);
        Assert.Equal(0, _w.GM.gameStartUserDataUpdateCounter);
        // One attempt per batch: the refused one is not repeated.
        Assert.Equal(2, _w.Backend.Writes.Count);
        Assert.False(_w.Stored().ContainsKey("PlayerName"));
        Assert.Equal("777", _w.Stored()["Seq"].Value);
        Assert.Contains(_w.Log.Lines, l => l.StartsWith("Playfab Error: Refused on purpose"));
    }

    [Fact]
    public void A_write_the_real_backend_refuses_is_not_retried()
    {
        BackendError? reported = null;
        // No outcome is planned here, so the empty key reaches the in-process server, which
        // rejects it as InvalidParams.
        Record.UpdateUserData(new Dictionary<string, string> { [""] = "empty key" }, null, e => reported = e);
        // A minute would leave room for several retries, so a single write shows that none was
        // scheduled.
        _w.Host.RunFor(60);
        Assert.Equal("InvalidParams", reported!.Code);
        Assert.Single(_w.Backend.Writes);
    }

    [Fact]
    public void Retries_wait_half_a_second_then_twice_as_long_each_time_up_to_thirty_seconds_and_the_queue_shows_it_is_stalled()
    {
        _w.Backend.Otherwise = Transient;
        var times = new List<double>();
        double start = _w.World.Time.RealNow;
        // The first attempt is made during this call, so the loop below records only the nine
        // retries.
        Record.UpdateUserData(Coins(1));
        bool stalledSeen = false;
        var queue = ProfileWriteQueue.Current;
        while (_w.Backend.Writes.Count < 10)
        {
            // A jump may run something other than a write, so a time is noted only when the number
            // of writes grew.
            int before = _w.Backend.Writes.Count;
            _w.Host.JumpToNextStep();
            if (_w.Backend.Writes.Count > before) times.Add(_w.World.Time.RealNow - start);
            // The batch was waiting before its first failure, so the failing time can't exceed the
            // waiting time.
            Assert.True(queue.FailingFor <= queue.HeadWaitingFor);
            // Below the threshold the queue must not report a stall; above it, one sighting is
            // enough.
            if (queue.HeadWaitingFor < ProfileWriteQueue.StallThreshold) Assert.False(queue.IsStalled);
            else stalledSeen |= queue.IsStalled;
        }
        var gaps = times.Zip(times.Skip(1), (a, b) => Math.Round(b - a, 3)).ToArray();
        // Each gap is twice the one before until the cap: after 16 would come 32, which is cut to
        // 30. The first wait of 0.5 seconds is checked separately, as it runs from the start and
        // not between two retries.
        Assert.Equal(new[] { 1.0, 2, 4, 8, 16, 30, 30, 30 }, gaps);
        Assert.Equal(0.5, Math.Round(times[0], 3));
        Assert.True(stalledSeen);
        Assert.Equal(1, _w.GM.gameStartUserDataUpdateCounter);

        _w.Backend.Otherwise = Pass;
        _w.Host.RunUntil(() => _w.GM.gameStartUserDataUpdateCounter == 0, maxSeconds: 60, jump: true);
        // Storing the batch empties the queue, which clears the stall and sets both times back to
        // zero.
        Assert.False(queue.IsStalled);
        Assert.Equal(TimeSpan.Zero, queue.FailingFor);
        Assert.Equal(TimeSpan.Zero, queue.HeadWaitingFor);
    }

    [Fact]
    public void A_write_left_unanswered_also_shows_as_stalled()
    {
        var silent = new SilentBackend();
        // Replaces the backend after the sign-in, so only the write below meets the silent one.
        _w.World.Set<IBackend>(silent);
        Record.UpdateUserData(Coins(5));
        // The stall threshold lies between 9.9 and 10.1 seconds of waiting.
        _w.Host.RunFor(9.9);
        Assert.False(ProfileWriteQueue.Current.IsStalled);
        _w.Host.RunFor(0.2);
        Assert.True(ProfileWriteQueue.Current.IsStalled);
        // Without an answer there is no failure to count from, so the stall is found from the
        // waiting time alone.
        Assert.Equal(TimeSpan.Zero, ProfileWriteQueue.Current.FailingFor);
        // An unanswered write is not sent a second time while the queue waits for it.
        Assert.Equal(1, silent.Writes);
    }

    /// <summary>A backend whose user-data writes never answer (a request hanging on a dead connection).</summary>
    private sealed class SilentBackend : IBackend
    {
        public int Writes;
        public string? PlayerId => null;
        /// <summary>
        /// Counts the attempt and calls neither callback, which leaves the batch at the head of the
        /// queue.
        /// </summary>
        public void UpdateUserData(IReadOnlyDictionary<string, string> data, Action onSuccess, Action<BackendError> onError) => Writes++;
        public void LoginWithCustomId(string customId, bool createAccount, Action<LoginResult> onSuccess, Action<BackendError> onError) { }
        public void LoginWithEmailAddress(string email, string password, Action<LoginResult> onSuccess, Action<BackendError> onError) { }
        public void RegisterUser(string email, string password, Action<LoginResult> onSuccess, Action<BackendError> onError) { }
        public void LoginWithFacebook(string accessToken, bool createAccount, Action<LoginResult> onSuccess, Action<BackendError> onError) { }
        public void LinkFacebookAccount(string accessToken, bool forceLink, Action onSuccess, Action<BackendError> onError) { }
        public void SendAccountRecoveryEmail(string email, Action onSuccess, Action<BackendError> onError) { }
        public void ResetPassword(string email, string code, string newPassword, Action onSuccess, Action<BackendError> onError) { }
        public void GetUserData(string playFabId, Action<IReadOnlyDictionary<string, UserDataRecord>> onSuccess, Action<BackendError> onError) { }
        public void UpdateUserTitleDisplayName(string displayName, Action onSuccess, Action<BackendError> onError) { }
        public void GetPlayerStatistics(Action<IReadOnlyList<StatisticValue>> onSuccess, Action<BackendError> onError) { }
        public void GetLeaderboard(string statisticName, int startPosition, int maxResults, Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<BackendError> onError) { }
        public void GetLeaderboardAroundPlayer(string statisticName, int maxResults, Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<BackendError> onError) { }
        public void GetFriendsList(Action<IReadOnlyList<FriendInfo>> onSuccess, Action<BackendError> onError) { }
        public void AddFriend(string friendPlayFabId, Action onSuccess, Action<BackendError> onError) { }
        public void RemoveFriend(string friendPlayFabId, Action onSuccess, Action<BackendError> onError) { }
        public void GetPhotonAuthenticationToken(string applicationId, Action<string> onSuccess, Action<BackendError> onError) { }
        public void Wallet(WalletOperation operation, Action<WalletResult> onSuccess, Action<BackendError> onError) { }
        public void StartRewardedView(string placement, string? match, Action<RewardedView> onSuccess, Action<BackendError> onError) { }
        public void GetWalletHistory(int max, Action<WalletHistory> onSuccess, Action<BackendError> onError) { }
    }

    [Fact]
    public void A_batch_of_one_account_never_lands_on_the_account_signed_in_after_it()
    {
        _w.Backend.Plan(Transient);
        BackendError? dropped = null;
        Record.UpdateUserData(Coins(123456), null, e => dropped = e);
        // The first attempt has failed by now, and its retry is still 0.4 seconds away.
        _w.Settle(0.1);
        // Signing in takes 0.2 virtual seconds, so the account changes before the retry is due.
        var other = _w.SignIn("another-device-game-test");

        _w.Host.RunFor(2);

        // The waiting batch is dropped with its own error code, so its sender learns that it was
        // not stored.
        Assert.Equal("PlayerChanged", dropped!.Code);
        Assert.False(_w.Stored(other).ContainsKey("Coins"));
        // A dropped batch counts as settled too; otherwise the counter would stay up for good.
        Assert.Equal(0, _w.GM.gameStartUserDataUpdateCounter);
    }
}

public sealed class RetryBackoffTests : IDisposable
{
    private readonly GameWorld _w = new();
    public void Dispose() => _w.Dispose();

    [Fact]
    public void The_delay_doubles_to_its_cap_and_a_success_starts_it_over()
    {
        var backoff = new RetryBackoff(_w.World, TimeSpan.FromSeconds(0.5), TimeSpan.FromSeconds(3));
        var delays = new List<double>();
        // NextDelay is read before Failed, because each failure moves it on to the following
        // delay.
        for (int i = 0; i < 5; i++) { delays.Add(backoff.NextDelay.TotalSeconds); backoff.Failed(() => { }); }
        // The fourth delay would be 4 seconds, but the cap holds it and the fifth at 3.
        Assert.Equal(new[] { 0.5, 1, 2, 3, 3 }, delays);
        Assert.Equal(5, backoff.Failures);
        backoff.Succeeded();
        Assert.Equal(0.5, backoff.NextDelay.TotalSeconds);
        Assert.Equal(TimeSpan.Zero, backoff.FailingFor);
    }

    [Fact]
    public void A_retry_runs_after_its_delay_in_real_time_whatever_the_time_scale_and_Cancel_drops_it()
    {
        var backoff = new RetryBackoff(_w.World);
        // With game time frozen, the retry can only come due if the delay is measured in real
        // time.
        _w.World.Time.TimeScale = 0;
        int runs = 0;
        backoff.Failed(() => runs++);
        Assert.True(backoff.RetryPending);
        // The default first delay is 0.5 seconds: nothing has run at 0.45, and the retry has run
        // by 0.55.
        _w.Host.RunFor(0.45);
        Assert.Equal(0, runs);
        _w.Host.RunFor(0.1);
        Assert.Equal(1, runs);
        // Running the retry doesn't end the failing period, which counts from the first failure
        // until Succeeded is called.
        Assert.Equal(0.55, backoff.FailingFor.TotalSeconds, 3);

        backoff.Failed(() => runs++);
        backoff.Cancel();
        // The second delay would be one second, so five seconds are enough to show that the
        // cancelled retry doesn't run.
        _w.Host.RunFor(5);
        Assert.Equal(1, runs);
    }
}
