/*
 * Drives the login, menu and game scenes without a window. A SceneFixture builds a fresh world and
 * loads a scene; taps and keys go in through World.Input, and results are read from named objects
 * and from the in-memory log. Input takes effect as the host steps, so frames have to pass between
 * an action and its check. Objects are found by name, and a wrong name in Get or Tap fails the
 * test with an exception.
 */
using Tivorra.Game.Online;
using Tivorra.Game.Ui;
using Tivorra.Engine;
using Tivorra.Game.Scenes;
using Tivorra.Game.State;

namespace Tivorra.Window.Tests;

public class LoginSplashSceneTests
{
    [Theory]
    [InlineData(null, true)]
    [InlineData("Guest", false)]
    [InlineData("EmailAccount", false)]
    [InlineData("Facebook", false)]
    [InlineData("", false)]  // any remembered value means an automatic sign-in is under way
    public void The_start_screen_offers_the_login_unless_a_sign_in_type_is_remembered(string? loggedType, bool loginShown)
    {
        // The preference is stored before the scene loads, so the start screen finds it there when
        // it picks its canvas. Null leaves the key unset, while an empty string does set it: only
        // the unset key shows the login.
        var s = new SceneFixture(p => { if (loggedType is not null) p.SetString(StartScriptController.LoggedTypeKey, loggedType); })
            .Load(GameScenes.LoginSplash);
        Assert.Equal(loginShown, s.Get("LoginScreen").ActiveInHierarchy);
        Assert.Equal(!loginShown, s.Get("splashCanvas").ActiveInHierarchy);
        if (!loginShown) Assert.Equal(LoginSplashScene.ConnectingText, s.Get("ConnectingText").GetComponent<Label>()!.Text);
    }

    [Fact]
    public void The_guest_and_Facebook_buttons_show_their_starting_coins()
    {
        var s = new SceneFixture().Load(GameScenes.LoginSplash);
        Assert.Equal("+" + StaticStrings.initCoinsCountGuest, s.Get("GuestCoinsText").GetComponent<Label>()!.Text);
        Assert.Equal("+" + StaticStrings.initCoinsCountFacebook, s.Get("FacebookCoinsText").GetComponent<Label>()!.Text);
        // The two checks above follow the constants; these literals pin the amounts, so a changed
        // starting sum has to be changed here too.
        Assert.Equal("+5000", s.Get("GuestCoinsText").GetComponent<Label>()!.Text);
        Assert.Equal("+20000", s.Get("FacebookCoinsText").GetComponent<Label>()!.Text);
    }

    [Fact]
    public void The_e_mail_button_opens_a_dialog_that_keeps_taps_and_closes_on_back()
    {
        var s = new SceneFixture().Load(GameScenes.LoginSplash);
        Assert.False(s.Get("loginCanvas").ActiveSelf);

        s.Tap("EmailButton");
        Assert.True(s.Get("loginCanvas").ActiveInHierarchy);

        // The guest button lies under the dialog's veil: a tap there reaches nothing.
        s.World.Input.Tap(s.Get("GuestButton").WorldCenter);
        // One frame for the press and one for the release: a tap that did get through would be in
        // the log by now.
        s.Host.Step(); s.Host.Step();
        Assert.DoesNotContain(s.Log.Lines, l => l.Contains("guest sign-in"));

        // Typing goes to the field the player tapped.
        s.Tap("loginEmail");
        s.World.Input.Type("ada@example.com");
        s.Host.Step();
        Assert.Equal("ada@example.com", s.Get("loginEmail").GetComponent<TextInput>()!.Text);

        s.World.Input.Press(Key.Escape); // the first Escape leaves the field ...
        s.Host.Step();
        s.World.Input.Press(Key.Escape); // ... the second is the back key
        s.Host.Step();
        Assert.False(s.Get("loginCanvas").ActiveSelf);
    }

    [Fact]
    public void Keyboard_focus_inside_the_dialog_stays_among_its_controls()
    {
        var s = new SceneFixture().Load(GameScenes.LoginSplash);
        s.Tap("EmailButton");
        var order = s.World.Input.FocusOrder().Select(b => b.GameObject.Name).ToList();
        Assert.Contains("loginEmail", order);
        Assert.Contains("LoginButton", order);
        Assert.DoesNotContain("GuestButton", order);
    }

    [Fact]
    public void The_sign_in_buttons_answer_a_tap()
    {
        var s = new SceneFixture().Load(GameScenes.LoginSplash);
        s.Tap("GuestButton");
        s.Tap("FbLoginButton");
        Assert.Contains(s.Log.Lines, l => l.Contains("guest sign-in chosen"));
        Assert.Contains(s.Log.Lines, l => l.Contains("Facebook sign-in chosen"));
    }

    [Theory]
    [InlineData(GameScenes.MenuScene)]
    [InlineData(GameScenes.GameScene)]
    public void Every_scene_of_the_game_loads(string scene)
    {
        var s = new SceneFixture().Load(GameScenes.LoginSplash);
        s.World.Scenes.LoadScene(scene);
        // LoadScene is given a frame to take effect before the current scene is read.
        s.Host.Step();
        Assert.Equal(scene, s.World.Scenes.Current);
        Assert.Null(s.World.Find("LoginScreen"));
        // Anything but MenuScene is looked up by GameSpecific, so a scene added to the data needs
        // its own marker object here.
        Assert.NotNull(s.World.Find(scene == GameScenes.MenuScene ? "menuCanvas" : "GameSpecific"));
    }

    [Fact]
    public void A_toast_fades_away_and_removes_itself()
    {
        var s = new SceneFixture().Load(GameScenes.LoginSplash);
        var toast = UiKit.Toast(s.World, "Saved", seconds: 1);
        // Half way through its one second the toast is still nearly opaque. The next run ends at
        // 1.5 s, half a second past its time, which leaves room for the fade and the removal.
        s.Host.RunFor(0.5);
        Assert.True(toast.Alpha > 0.9f);
        s.Host.RunFor(1.0);
        Assert.True(toast.Destroyed);
    }

    [Fact]
    public void A_switch_slides_its_knob_to_the_state_it_is_in()
    {
        var s = new SceneFixture().Load(GameScenes.MenuScene);
        var toggle = UiKit.Switch(s.World.Scenes.SceneRoot, "Sounds", "Sounds", new Vec2(100, 100), 300);
        var knob = toggle.GameObject.Child("Knob")!;
        // A frame passes first, so that the position read next is the knob's resting place for
        // "off" and can serve as the baseline.
        s.Host.Step();
        float off = knob.Position.X;
        s.World.Input.Tap(toggle.GameObject);
        s.Host.RunFor(1);
        Assert.True(toggle.IsOn);
        Assert.True(knob.Position.X > off + 25);
    }
}
