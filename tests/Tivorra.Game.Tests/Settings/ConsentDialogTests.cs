/*
 * Checks when the consent dialog appears and what each way of leaving it stores. Two preference
 * keys matter: one marks that the dialog was shown, the other holds the answer and stays absent
 * until a button is pressed. Tests that need a restart build a second SettingsWorld on the same
 * folder, which keeps the preferences but begins a new run. ShowIfNeeded returns whether it showed
 * the dialog, and Settle follows before taps so that the dialog is ready for input.
 */
using Tivorra.Engine;
using Tivorra.Game.Menu.Settings;
using Tivorra.Game.Scenes.Settings;
using Tivorra.Game.State;

namespace Tivorra.Game.Tests.Settings;

public class ConsentDialogTests
{
    private static ScreenObject Dialog(SettingsWorld w) => w.Root.Child(ConsentDialog.DialogName)!;

    [Fact]
    public void The_dialog_is_marked_when_first_shown_and_asks_once_a_run_until_answered()
    {
        using var folder = new TempFolder();
        using (var w = new SettingsWorld(folder.Path))
        {
            Assert.True(ConsentDialog.ShowIfNeeded(w.Root));
            w.Settle();
            Assert.True(Dialog(w).ActiveSelf);
            // Being shown and being answered are kept apart: showing sets the mark at once, while
            // the answer key must not exist yet.
            Assert.Equal(1, w.Prefs.GetInt(GDPR_Controller.ShownKey));
            Assert.False(w.Prefs.HasKey(GDPR_Strings.playerPrefsKey));

            // Closed without an answer: not asked again in this run, and no answer stored.
            w.Press(Key.Escape);
            Assert.False(Dialog(w).ActiveSelf);
            Assert.False(ConsentDialog.ShowIfNeeded(w.Root));
            Assert.False(Dialog(w).ActiveSelf);
        }
        using (var w = new SettingsWorld(folder.Path))
        {
            Assert.True(ConsentDialog.ShowIfNeeded(w.Root), "unanswered, the question is asked again after a restart");
            w.Settle();
            Assert.True(Dialog(w).ActiveSelf);
            Assert.False(w.Prefs.HasKey(GDPR_Strings.playerPrefsKey));
        }
    }

    [Theory]
    [InlineData("AcceptButton", 1)]
    [InlineData("DeclineButton", 0)]
    public void Each_answer_is_stored_under_the_consent_key_and_closes_the_dialog(string button, int stored)
    {
        using var folder = new TempFolder();
        using (var w = new SettingsWorld(folder.Path))
        {
            ConsentDialog.ShowIfNeeded(w.Root);
            w.Settle();
            w.Tap(Dialog(w).Find(button)!);
            // The fallback of -1 separates a stored refusal, which is 0, from no answer at all.
            Assert.Equal(stored, w.Prefs.GetInt(GDPR_Strings.playerPrefsKey, -1));
            Assert.False(Dialog(w).ActiveSelf);
        }
        using (var w = new SettingsWorld(folder.Path))
        {
            Assert.Equal(stored, w.Prefs.GetInt(GDPR_Strings.playerPrefsKey, -1));
            // A refusal counts as an answer too, so neither 1 nor 0 may bring the question back.
            Assert.False(ConsentDialog.ShowIfNeeded(w.Root));
        }
    }

    [Fact]
    public void After_the_preferences_are_cleared_the_dialog_shows_again()
    {
        using var w = new SettingsWorld();
        Assert.True(ConsentDialog.ShowIfNeeded(w.Root));
        w.Settle();
        w.Tap(Dialog(w).Find("AcceptButton")!);
        // This happens within the same run, so the rule of asking once a run must give way when
        // the stored keys are gone.
        w.Prefs.DeleteAll();
        Assert.True(ConsentDialog.ShowIfNeeded(w.Root));
        // Showing the dialog again must not leave a second one under the root.
        Assert.Single(w.Root.Children, o => o.Name == ConsentDialog.DialogName);
    }

    [Fact]
    public void The_policy_link_opens_the_page_and_the_dialog_stays_up_and_unanswered()
    {
        using var w = new SettingsWorld();
        ConsentDialog.ShowIfNeeded(w.Root);
        w.Settle();
        w.Tap(Dialog(w).Find("PolicyLink")!);

        Assert.Equal(new[] { PrivacyPolicy.Address }, w.Platform.Opened);
        Assert.True(Dialog(w).ActiveSelf);
        Assert.False(w.Prefs.HasKey(GDPR_Strings.playerPrefsKey));
    }

    [Fact]
    public void The_answers_are_reachable_by_keyboard()
    {
        using var w = new SettingsWorld();
        ConsentDialog.ShowIfNeeded(w.Root);
        w.Settle();
        var accept = Dialog(w).Find("AcceptButton")!.GetComponent<Button>()!;
        Assert.Contains(Dialog(w).Find("DeclineButton")!.GetComponent<Button>()!, w.World.Input.FocusOrder());
        // The limit of eight presses ends the loop even if the focus never arrives; Enter would
        // then not accept, and the stored value would not be 1.
        for (int i = 0; i < 8 && w.World.Input.Focused != accept; i++) w.Press(Key.Tab);
        w.Press(Key.Enter);
        Assert.Equal(1, w.Prefs.GetInt(GDPR_Strings.playerPrefsKey, -1));
    }
}
