/*
 * Checks that one press of Escape closes one dialog. Both first-run keys are deleted so that the
 * cookies notice and the privacy question are open together. The notice lies on top and must go
 * first, and only a second press may close the question.
 */
using Tivorra.Engine;
using Tivorra.Game.Menu;
using Tivorra.Game.Menu.Settings;
using Tivorra.Game.Scenes;
using Tivorra.Game.Scenes.Settings;

namespace Tivorra.Game.Tests.Menu;

public class BackKeyTests
{
    [Fact]
    public void One_escape_closes_only_the_topmost_of_the_first_sign_in_dialogs()
    {
        using var w = new MenuWorld(p => { p.DeleteKey(InitMenuScript.CookiesDialogKey); p.DeleteKey(GDPR_Controller.ShownKey); })
            .SignedIn().Load(GameScenes.MenuScene);
        w.Settle();
        Assert.True(w.Shown("CookiesDialog"));
        Assert.True(w.Shown(ConsentDialog.DialogName));

        w.Press(Key.Escape);
        w.Settle();
        Assert.False(w.Shown("CookiesDialog"));
        Assert.True(w.Shown(ConsentDialog.DialogName), "the privacy question under it must stay");

        w.Press(Key.Escape);
        w.Settle();
        Assert.False(w.Shown("CookiesDialog"));
        Assert.False(w.Shown(ConsentDialog.DialogName));
    }
}
