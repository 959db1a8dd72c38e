/*
 * Plays the sign-in screens in a headless client: the e-mail, registration and recovery dialogs,
 * the Facebook and guest buttons, the connecting splash and the connection-lost dialog. Most tests
 * start from AtLogin, act by taps, typing and keys, and then read what is shown, the toast, the
 * preferences or the backend. Whether an online manager was made decides the outcome: with it
 * accounts are really created in the in-memory backend, without it signing in ends in a toast.
 * Answers arrive on the main thread in virtual time, so a test has to step or settle the world
 * before it checks them.
 */
using Tivorra.Engine;
using Tivorra.Game.Menu;
using Tivorra.Game.Online;
using Tivorra.Game.Scenes;
using Tivorra.Game.Scenes.Login;
using Tivorra.Game.Services;
using Tivorra.Game.State;
using Tivorra.Game.Tests.Services;

namespace Tivorra.Game.Tests.Menu;

public class LoginDialogTests
{
    /// <summary>
    /// Online has to run before Load, so that the manager exists when the login scene starts. The
    /// fresh preferences hold no sign-in type, which is why the login screen shows here and not the
    /// splash; the two asserts stop a test early if that changes.
    /// </summary>
    private static MenuWorld AtLogin(bool manager = false)
    {
        var w = new MenuWorld();
        if (manager) w.Online(manager: true);
        w.Load(GameScenes.LoginSplash);
        Assert.True(w.Shown("LoginScreen"));
        Assert.False(w.Shown("splashCanvas"));
        return w;
    }

    /// <summary>
    /// Searches only the direct children of the scene root and accepts a match among several
    /// toasts, so it proves that the text was shown, not that it is the newest.
    /// </summary>
    private static bool ToastSays(MenuWorld w, string text)
        => w.World.Scenes.SceneRoot.Children.Any(o => o.Name == "Toast" && o.Child("Text")?.GetComponent<Label>()?.Text == text);

    private static void Clear(MenuWorld w, string field)
    {
        w.Tap(field);
        w.Press(Key.End);
        for (int n = w.Get<TextInput>(field).Text.Length; n > 0; n--) w.Press(Key.Backspace);
    }

    [Fact]
    public void The_e_mail_dialog_takes_typing_paste_tab_and_enter_and_forgets_them_when_closed()
    {
        using var w = AtLogin();
        w.Tap("EmailButton");
        Assert.True(w.Shown("loginCanvas"));
        Assert.False(w.Shown("LoginScreen"));
        // Opening the dialog focuses the first field, so the typing below needs no tap.
        Assert.Same(w.Get<TextInput>("loginEmail"), w.World.Input.FocusedInput);

        w.Type("ada@");
        w.Type("example.com");                 // a paste arrives as one piece of text
        w.Press(Key.Tab);
        Assert.Same(w.Get<TextInput>("loginPassword"), w.World.Input.FocusedInput);
        w.Type("secret1");
        Assert.Equal("ada@example.com", w.Get<TextInput>("loginEmail").Text);
        Assert.Equal("secret1", w.Get<TextInput>("loginPassword").Text);
        // Text keeps the real password while Shown holds what is drawn: seven characters, seven
        // bullets.
        Assert.Equal("•••••••", w.Get<TextInput>("loginPassword").Shown);

        w.Press(Key.Enter);                    // from the last field, Enter signs in
        Assert.True(ToastSays(w, LoginScreenController.SignInUnavailableText));

        w.Press(Key.Escape);                   // leaves the field
        w.Press(Key.Escape);                   // closes the dialog
        Assert.False(w.Shown("loginCanvas"));
        Assert.True(w.Shown("LoginScreen"));
        // The closed dialog is hidden but still found by name, so its fields can be read and must
        // be empty.
        Assert.Equal("", w.Get<TextInput>("loginEmail").Text);
        Assert.Equal("", w.Get<TextInput>("loginPassword").Text);
    }

    [Fact]
    public void The_login_dialog_leads_to_the_registration_and_to_the_recovery_and_back()
    {
        using var w = AtLogin();
        w.Tap("EmailButton");
        w.Tap("RegisterLink");
        Assert.True(w.Shown("registerCanvas"));
        Assert.False(w.Shown("loginCanvas"));
        w.Tap("SignInInsteadLink");
        Assert.True(w.Shown("loginCanvas"));
        w.Tap("ForgotPasswordLink");
        Assert.True(w.Shown("forgetPasswordDialog"));
        // The line for the backend's answer stays hidden until a request has been made.
        Assert.False(w.Shown("resetPasswordInformationText"));
        w.Tap("BackToSignInLink");
        Assert.True(w.Shown("loginCanvas"));
        // Searching below loginCanvas picks this dialog's own button, whichever other objects
        // share the name. The two steps after it do what MenuWorld.Tap does for a tap by name.
        w.World.Input.Tap(w.Get("loginCanvas").Find("CloseButton")!);
        w.Host.Step(); w.Host.Step();
        Assert.False(w.Shown("loginCanvas"));
        Assert.True(w.Shown("LoginScreen"));
    }

    [Fact]
    public void The_registration_refuses_input_that_breaks_the_rule()
    {
        using var w = AtLogin();
        w.Tap("EmailButton");
        w.Tap("RegisterLink");
        Assert.Same(w.Get<TextInput>("regiterEmail"), w.World.Input.FocusedInput);
        w.Type("Ada@example.com");
        w.Press(Key.Enter);                    // Enter goes to the next field
        w.Type("secret1");
        w.Press(Key.Enter);
        w.Type("Ada");
        w.Press(Key.Enter);                    // and from the nickname it registers
        // The capital A in the address is what breaks the rule: the same password and nickname
        // pass below once the address is in lower case.
        Assert.True(w.Shown("registerInvalidInput"));
        Assert.Equal(RegistrationInput.InvalidText, w.TextOf("registerInvalidInput"));

        Clear(w, "regiterEmail");
        w.Type("ada@example.com");
        w.Tap("RegisterButton");
        Assert.False(w.Shown("registerInvalidInput"));
        // Reaching this toast shows that the input passed, since the check of the input comes
        // before the missing online manager is noticed.
        Assert.True(ToastSays(w, LoginScreenController.SignInUnavailableText));
    }

    [Fact]
    public void A_valid_registration_creates_the_account_and_shows_the_splash_screen()
    {
        using var w = AtLogin(manager: true);
        w.Tap("EmailButton");
        w.Tap("RegisterLink");
        w.Type("ada@example.com");
        w.Press(Key.Tab);
        w.Type("secret1");
        w.Press(Key.Tab);
        w.Type("Ada");
        w.Tap("RegisterButton");
        // The backend's answer is posted to the main thread, so the account and the splash appear
        // only after some frames have run.
        w.Settle();
        Assert.NotNull(w.Backend.PlayerId);
        Assert.False(w.Shown("registerCanvas"));
        Assert.True(w.Shown("splashCanvas"));
        Assert.False(w.Shown("LoginScreen"));
        // The remembered sign-in type is what a later start reads to go to the splash instead of
        // the login screen.
        Assert.Equal("EmailAccount", w.Prefs.GetString(StartScriptController.LoggedTypeKey));
        Assert.Equal("Ada", w.GM.nameMy);
    }

    [Fact]
    public void The_recovery_dialog_shows_the_backend_s_answer()
    {
        using var w = AtLogin(manager: true);
        bool registered = false;
        // The account is made directly in the backend, so the login screen stays open for the
        // recovery. An error throws at once instead of leaving the flag false without a reason.
        w.Backend.RegisterUser("ada@example.com", "secret1", _ => registered = true, e => throw new InvalidOperationException(e.ToString()));
        w.Settle();
        Assert.True(registered);

        w.Tap("EmailButton");
        w.Tap("ForgotPasswordLink");
        w.Type("nobody@example.com");
        w.Tap("ResetPasswordButton");
        w.Settle();
        Assert.True(w.Shown("resetPasswordInformationText"));
        Assert.Equal(RecoveryDialog.UnknownAccountText, w.TextOf("resetPasswordInformationText"));

        // The refused address is still in the field, and typing without clearing would append to
        // it.
        Clear(w, "resetPasswordEmail");
        w.Type("ada@example.com");
        w.Press(Key.Enter);
        w.Settle();
        Assert.Equal(RecoveryDialog.SentText, w.TextOf("resetPasswordInformationText"));
    }

    [Fact]
    public void Without_a_social_network_the_Facebook_button_says_that_signing_in_is_not_available()
    {
        using var w = AtLogin();
        w.Tap("FbLoginButton");
        Assert.True(ToastSays(w, LoginScreenController.SignInUnavailableText));
        Assert.True(w.Shown("LoginScreen"));
    }

    [Fact]
    public void The_guest_button_signs_in_through_the_online_manager()
    {
        using var w = AtLogin(manager: true);
        w.Tap("GuestButton");
        w.Settle();
        Assert.NotNull(w.Backend.PlayerId);
        Assert.Equal("Guest", w.Prefs.GetString(StartScriptController.LoggedTypeKey));
        Assert.True(w.Shown("splashCanvas"));
        Assert.False(w.Shown("LoginScreen"));
    }

    [Fact]
    public void The_splash_shows_its_hint_while_profile_writes_are_stalled_and_drops_it_when_they_land()
    {
        // A remembered sign-in type makes the login scene open on the splash.
        using var w = new MenuWorld(p => p.SetString(StartScriptController.LoggedTypeKey, "Guest"));
        // Wraps the real backend so that writes fail as transient until told otherwise. It is
        // registered before the scene loads and before the write queue is first asked for here.
        var flaky = new FlakyBackend(w.Backend, w.World.MainThread) { Otherwise = WriteOutcome.Transient };
        w.World.Set<IBackend>(flaky);
        w.Load(GameScenes.LoginSplash);
        Assert.True(w.Shown("splashCanvas"));
        Assert.Equal(LoginSplashScene.ConnectingText, w.TextOf("ConnectingText"));
        Assert.False(w.Shown("ConnectingHint"));

        ProfileWriteQueue.For(w.World).Enqueue(new Dictionary<string, string> { ["LoggedType"] = "Guest" });
        // Stops one second short of the threshold, where the hint must still be hidden.
        w.Host.RunFor(ProfileWriteQueue.StallThreshold.TotalSeconds - 1);
        Assert.False(w.Shown("ConnectingHint"));
        // The missing second reaches the threshold, one Interval gives the splash time to look
        // again, and 0.05 s is slack for frame rounding.
        w.Host.RunFor(1 + SplashConnectingState.Interval + 0.05);
        Assert.True(w.Shown("ConnectingHint"));
        Assert.Equal(SplashConnectingState.HintText, w.TextOf("ConnectingHint"));

        flaky.Otherwise = WriteOutcome.Pass;
        // Writes are retried, so the queue gets up to 120 virtual seconds to empty; the splash
        // then needs one more Interval to drop the hint.
        Assert.True(w.Host.RunUntil(() => ProfileWriteQueue.For(w.World).Pending == 0, 120));
        w.Host.RunFor(SplashConnectingState.Interval + 0.05);
        Assert.False(w.Shown("ConnectingHint"));
    }

    [Fact]
    public void The_connection_lost_dialog_cannot_be_dismissed_but_by_its_buttons()
    {
        using var w = AtLogin();
        var parts = ConnectionLostDialog.Build(w.World.Scenes.PersistentRoot);
        parts.Dialog.Show();
        w.Host.Step();
        Assert.True(w.Shown(ConnectionLostDialog.ObjectName));
        Assert.Equal(ConnectionLostDialog.MessageText, w.TextOf("ConnectionLostText"));
        Assert.False(parts.Dialog.CloseButton.Root.ActiveSelf);
        w.Press(Key.Escape);
        Assert.True(w.Shown(ConnectionLostDialog.ObjectName));
        // The guest button lies under it: a tap there reaches nothing.
        w.World.Input.Tap(w.Get("GuestButton").WorldCenter);
        // Gives a tap handler the frames to run, so that the missing log line means the tap was
        // blocked and not merely pending.
        w.Host.Step(); w.Host.Step();
        Assert.DoesNotContain(w.Log.Lines, l => l.Contains("guest sign-in chosen"));
        var order = w.World.Input.FocusOrder().Select(b => b.GameObject.Name).ToList();
        // Both sides are in alphabetical order, so this checks that the two buttons can be reached
        // by focus, not which comes first.
        Assert.Equal(new[] { "QuitButton", "RetryButton" }, order.Where(n => n is "QuitButton" or "RetryButton").OrderBy(n => n));
    }

    [Fact]
    public void The_online_manager_builds_the_connection_lost_dialog_from_this_look()
    {
        using var w = new MenuWorld();
        // The callback builds the dialog and hands its parts to the controller's fields. This
        // happens before the scene loads, and the dialog must still work afterwards.
        var controller = ConnectionLostController.Create(w.World, c =>
        {
            var parts = ConnectionLostDialog.Build(c.GameObject);
            c.dialog = parts.Dialog.Root;
            c.messageText = parts.Message;
            c.retryButton = parts.Retry.Button;
            c.quitButton = parts.Quit.Button;
        });
        w.Load(GameScenes.LoginSplash);
        int retries = 0;
        controller.showDialog("The guest sign-in failed", () => retries++);
        w.Host.Step();
        Assert.True(w.Shown(ConnectionLostDialog.ObjectName));
        w.Tap("RetryButton");
        // Retry runs the callback given to showDialog exactly once and closes the dialog itself.
        Assert.Equal(1, retries);
        Assert.False(w.Shown(ConnectionLostDialog.ObjectName));
    }
}
