/*
 * Drives the game client through its ways of signing in against the shared test server, or against
 * a closed port where no server should answer. Tests of stored credentials first register an
 * account straight at the backend, then write the preferences into a data folder, and only then
 * start a client on that folder. What the player would see is read from named objects of the
 * world, and what was stored is checked on disk or in the server's user data. Random e-mail
 * addresses keep the accounts of different tests apart on the one server.
 */
using Tivorra.Game.Match;
using System.Net;
using System.Net.Sockets;
using Tivorra.Client;
using Tivorra.Engine;
using Tivorra.Game.Online;
using Tivorra.Game.Scenes;
using Tivorra.Game.Services;
using Tivorra.Game.State;

namespace Tivorra.EndToEnd.Tests;

/// <summary>Signing in: guests, e-mail accounts and their stored credentials, registration, recovery, and the refusals of a scripted run.</summary>
[Collection(GameServerCollection.Name)]
public sealed class SignInTests(GameServerFixture server)
{
    /// <summary>
    /// Handed to the clients here as their speed, except in the retry test, which measures pauses
    /// and runs at 1.
    /// </summary>
    private const float Speed = 40f;

    /// <summary>
    /// Both clients use the same data folder, and the second one gets no tap on the guest button,
    /// so the stored id alone must lead to the same player.
    /// </summary>
    [Fact]
    public async Task A_first_guest_start_makes_the_guest_id_and_the_initial_data_and_a_restart_signs_the_same_guest_in()
    {
        var dir = TempFolders.Make("guest");
        string id, customId;
        // The block ends the first client before the second opens the same folder, as a real
        // restart would.
        using (var first = TestClient.Make("Guest1", server.Address, Speed, dataDir: dir))
        {
            // A fresh device shows the login screen; the player taps the guest button.
            await first.StartAsync();
            await first.Until(w => w.Find("GuestButton") is { ActiveInHierarchy: true }, 30, "the login screen");
            await first.Do(w => w.Input.Tap(w.Find("GuestButton")!));
            await first.Until(Probe.SignedInAtMenu, 30, "the menu");
            id = (await first.Read(Probe.PlayerId))!;
            customId = await first.Read(w => w.Prefs.GetString(PlayFabManager.UniqueIdentifierKey, ""));
            Assert.Equal("Guest", await first.Read(w => w.Prefs.GetString(PlayFabManager.LoggedTypeNewKey, "")));
            Assert.Equal(5000, await first.Read(w => Probe.Gm(w).myPlayerData.GetCoins()));
        }
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", customId);
        var data = server.UserData(id);
        // Six digits without a leading zero, so Guest100000 to Guest999999.
        Assert.Matches("^Guest[1-9][0-9]{5}$", data["PlayerName"]);
        Assert.Equal(("Guest", "5000", "1", "0"), (data["LoggedType"], data["Coins"], data["TitleFirstLogin"], data["AvatarIndex"]));
        // Serves as a marker: were the initial data written again at the restart, this time would
        // be set anew.
        var firstWheelTime = data["FortuneWheelLastFreeTime"];

        // The saved sign-in alone signs the same guest in again, without rewriting the first-login data.
        using var again = TestClient.Make("Guest2", server.Address, Speed, dataDir: dir);
        await again.StartAsync();
        await again.Until(Probe.SignedInAtMenu, 30, "the menu after a restart");
        Assert.Equal(id, await again.Read(Probe.PlayerId));
        Assert.Equal(firstWheelTime, server.UserData(id)["FortuneWheelLastFreeTime"]);
        TempFolders.Delete(dir);
    }

    /// <summary>
    /// Starts from a folder with the password in plain text and checks that the move is complete:
    /// gone from the preferences, readable through the protected store, and in neither file as
    /// text.
    /// </summary>
    [Fact]
    public async Task A_plain_stored_password_is_moved_into_the_protected_store_and_signs_the_account_in()
    {
        var (email, password) = await Register("moved");
        var dir = TempFolders.Make("email-ok");
        Remember(dir, email, password);
        using var client = TestClient.Make("EmailOk", server.Address, Speed, dataDir: dir);
        await client.StartAsync();
        await client.Until(Probe.SignedInAtMenu, 30, "the menu");

        Assert.False(await client.Read(w => w.Prefs.HasKey(PlayFabManager.PasswordKey)));
        // A second store opened on the same folders reads what is really on disk, independent of
        // anything the client holds in memory.
        var store = new ProtectedCredentials(dir, client.KeyDir);
        Assert.Equal(password, store.Get(PlayFabManager.PasswordKey));
        Assert.DoesNotContain(password, File.ReadAllText(Path.Combine(dir, FilePreferences.FileName)));
        Assert.DoesNotContain(password, System.Text.Encoding.UTF8.GetString(File.ReadAllBytes(store.StorePath)));
        // Unix file modes do not exist on Windows, where GetUnixFileMode throws. Elsewhere the key
        // and the store must be readable and writable by their owner and closed to everybody else.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.KeyPath));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.StorePath));
        }
        TempFolders.Delete(dir);
    }

    /// <summary>
    /// The address belongs to a registered account, so the refusal comes from the wrong password
    /// and not from an unknown address.
    /// </summary>
    [Fact]
    public async Task Stored_credentials_the_backend_refuses_are_forgotten_and_the_dialog_opens_with_the_address_filled_in()
    {
        var (email, _) = await Register("refused");
        var dir = TempFolders.Make("email-refused");
        Remember(dir, email, "not-the-password");
        using var client = TestClient.Make("EmailRefused", server.Address, Speed, dataDir: dir);
        await client.StartAsync();

        await client.Until(w => w.Find("loginInvalidEmailorPassword") is { ActiveSelf: true }, 30, "the invalid-credentials line");
        Assert.Equal(email, await client.Read(w => w.Find("loginEmail")?.GetComponent<TextInput>()?.Text));
        Assert.True(await client.Read(w => w.Find("loginCanvas") is { ActiveInHierarchy: true }));
        Assert.False(await client.Read(w => w.Prefs.HasKey(PlayFabManager.PasswordKey)));
        // The password must be gone from both places: the plain preference checked above and the
        // protected store it may have been moved to.
        Assert.Null(new ProtectedCredentials(dir, client.KeyDir).Get(PlayFabManager.PasswordKey));
        Assert.False(await client.Read(w => PlayFabManager.Find(w)!.SignedIn));
        TempFolders.Delete(dir);
    }

    [Fact]
    public async Task Registration_checks_its_input_before_sending_and_shows_the_backends_refusal()
    {
        using var client = TestClient.Make("Register", server.Address, Speed);
        await client.StartAsync();
        var email = Unique("reg");
        // Gives null while the line is hidden or missing, so a text left in a hidden label does
        // not count as an answer.
        string? Line(World w) => w.Find("registerInvalidInput") is { ActiveSelf: true } o ? o.GetComponent<Label>()?.Text : null;
        // Fills the fields and submits in one step of the world, so the registration reads exactly
        // these three values.
        async Task Submit(string address, string password, string nick) => await client.Do(w =>
        {
            w.Find("regiterEmail")!.GetComponent<TextInput>()!.Text = address;
            w.Find("registerPassword")!.GetComponent<TextInput>()!.Text = password;
            w.Find("registerNickname")!.GetComponent<TextInput>()!.Text = nick;
            PlayFabManager.Find(w)!.RegisterNewAccountWithID();
        });

        // The capital R is what the input check objects to, as the same address without it gets
        // through further down. The text is read right after the submit, without waiting, because
        // this check needs no answer from the backend.
        await Submit("R" + email, "secret1", "Rita");
        Assert.Equal(PlayFabManager.InvalidInputText, await client.Read(Line));
        // Five characters are too few for a password, while the seven of "secret1" pass.
        await Submit(email, "short", "Rita");
        Assert.Equal(PlayFabManager.InvalidInputText, await client.Read(Line));

        // Takes the address behind the client's back, so that input the client accepts can be
        // refused only by the backend.
        await RegisterDirect(email, "secret1");
        await Submit(email, "secret1", "Rita");
        // The line may still show the earlier input error, so the wait is for a text that differs
        // from it.
        await client.Until(w => Line(w) is { } l && l != PlayFabManager.InvalidInputText, 30, "the backend's answer");
        Assert.Equal("An account with this e-mail address already exists.", await client.Read(Line));
    }

    [Fact]
    public async Task Recovery_mail_for_an_unknown_address_says_so_and_for_a_known_one_says_it_was_sent()
    {
        var (email, _) = await Register("recover");
        using var client = TestClient.Make("Recover", server.Address, Speed);
        await client.StartAsync();
        string? Info(World w) => w.Find("resetPasswordInformationText") is { ActiveSelf: true } o ? o.GetComponent<Label>()?.Text : null;
        // Relies on resetPassword() hiding an earlier answer before it returns; otherwise the
        // second question would read the answer to the first.
        async Task<string> Ask(string address)
        {
            await client.Do(w =>
            {
                w.Find("resetPasswordEmail")!.GetComponent<TextInput>()!.Text = address;
                PlayFabManager.Find(w)!.resetPassword();
            });
            string? answer = null;
            // The condition stores the text it finds, so the value returned is the one that ended
            // the wait.
            await client.Until(w => (answer = Info(w)) is not null, 30, "the recovery answer");
            return answer!;
        }

        Assert.Equal(PlayFabManager.RecoveryUnknownText, await Ask(Unique("nobody")));
        Assert.Equal(PlayFabManager.RecoverySentText, await Ask(email));
    }

    /// <summary>
    /// Each case breaks one condition of a scripted run and leaves the others intact, so the exit
    /// code and message can be traced to that one cause.
    /// </summary>
    [Theory]
    [InlineData("no server", ScriptedMatchRun.NoServer, "Cannot reach the Tivorra server")]
    [InlineData("too few coins", ScriptedMatchRun.CannotPay, "enough coins")]
    [InlineData("no sign-in", ScriptedMatchRun.SignInRefused, "use --guest")]
    [InlineData("refused password", ScriptedMatchRun.SignInRefused, "The sign-in was refused")]
    public async Task A_scripted_run_that_cannot_play_ends_with_a_message_and_its_own_exit_code(string why, int exitCode, string message)
    {
        var address = why == "no server" ? ClosedPort() : server.Address;
        var dir = TempFolders.Make("refusal");
        if (why == "refused password") Remember(dir, (await Register("script")).Email, "wrong-password");
        // A new guest owns 5000 coins, so a stake of 10000 cannot be paid while 500 can.
        var stake = why == "too few coins" ? 10000 : 500;
        // Guest is set for the two cases that must not fail for want of a sign-in method. Of the
        // other two, one has no stored account at all and one has an account with the wrong
        // password.
        using var client = TestClient.Make("Refusal", address, Speed, o => o with
        {
            Guest = why is "no server" or "too few coins",
            Quick = new OnlineTable(MyGameMode.Classic, MyGameType.TwoPlayer, stake),
            Autoplay = true,
        }, dir);
        await client.StartAsync();

        Assert.Equal(exitCode, await client.ExitCodeWithin(60));
        Assert.Contains(message, client.Errors);
        // A result is printed as a JSON object, so the absence of a brace shows that no result
        // line came out.
        Assert.DoesNotContain("{", client.Output);
        TempFolders.Delete(dir);
    }

    /// <summary>
    /// Nothing listens at the address, so each attempt fails and brings the dialog back. The time
    /// between two appearances therefore contains the pause before the attempt.
    /// </summary>
    [Fact]
    public async Task A_failed_sign_in_offers_a_retry_whose_attempts_follow_the_backoff()
    {
        using var client = TestClient.Make("Retry", ClosedPort(), 1, o => o with { Guest = true });
        await client.StartAsync();
        var shownAt = new List<double>();
        for (int i = 0; i < 3; i++)
        {
            await client.Until(w => ConnectionLostController.Find(w) is { IsShowing: true }, 30, "the connection-lost dialog");
            // Retry() has to hide the dialog, or the next round would find it still showing and
            // record a time too early for the checks below.
            shownAt.Add(await client.Read(w => w.Time.RealNow));
            Assert.True(await client.Read(w => ConnectionLostController.Find(w)!.retryButton!.GameObject.ActiveSelf));
            await client.Do(w => ConnectionLostController.Find(w)!.Retry());
        }
        // Each retry waits the backoff's pause before the sign-in is tried again: 0.5 s, then 1 s.
        Assert.True(shownAt[1] - shownAt[0] >= RetryBackoff.DefaultInitialDelay.TotalSeconds);
        // Only lower bounds are checked, because the failing attempt and the polling add time of
        // their own.
        Assert.True(shownAt[2] - shownAt[1] >= 2 * RetryBackoff.DefaultInitialDelay.TotalSeconds);
    }

    // ---- helpers ----

    private static string Unique(string what) => $"{what}{Guid.NewGuid().ToString("N")[..8]}@example.com";

    /// <summary>
    /// Returns the password with the address so that a test can store it; "moved", for example,
    /// gives "secret-moved".
    /// </summary>
    private async Task<(string Email, string Password)> Register(string what)
    {
        var email = Unique(what);
        await RegisterDirect(email, "secret-" + what);
        return (email, "secret-" + what);
    }

    /// <summary>
    /// Goes to the backend without a game client, so no device folder is touched. A refusal becomes
    /// an exception and fails the calling test at once.
    /// </summary>
    private async Task RegisterDirect(string email, string password)
    {
        using var backend = new HttpBackend(server.Address, new Immediately());
        var done = new TaskCompletionSource();
        backend.RegisterUser(email, password, _ => done.SetResult(), e => done.SetException(new InvalidOperationException(e.ToString())));
        await done.Task.WaitAsync(TimeSpan.FromSeconds(30));
    }

    /// <summary>Writes the preferences a device has after an e-mail sign-in of an older version: the password in plain text.</summary>
    private static void Remember(string dataDir, string email, string password)
    {
        // Has to run before a client is started on the folder, since the client finds its sign-in
        // there. The using closes the file access before that.
        using var prefs = new FilePreferences(dataDir);
        prefs.SetString(PlayFabManager.LoggedTypeNewKey, PlayFabManager.EmailAccount);
        prefs.SetString(PlayFabManager.EmailAccountKey, email);
        prefs.SetString(PlayFabManager.PasswordKey, password);
        prefs.Save();
    }

    /// <summary>
    /// Port 0 lets the system choose a free port. Once the listener has stopped, nothing answers
    /// there, and the number is known not to belong to a running service at that moment.
    /// </summary>
    private static Uri ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return new Uri($"http://127.0.0.1:{port}/");
    }

    /// <summary>
    /// Runs the callback on the thread that posts it, without any queue. That is enough for
    /// RegisterDirect, which sends one request and waits for one answer.
    /// </summary>
    private sealed class Immediately : IMainThreadDispatcher
    {
        public void Post(Action action) => action();
    }
}
