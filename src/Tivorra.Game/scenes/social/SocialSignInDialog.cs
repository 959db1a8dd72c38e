/*
 * Lets the player pick or create an account in a modal window and hands the result to one
 * callback. Pick builds the window first, then asks the directory for the accounts and adds a row
 * for each when they arrive. Continue, a successful creation and cancelling all destroy the window
 * and then go through Answer, which passes on the first result only; cancelling gives null.
 * BackKeyAction routes the back key into that same cancel path.
 */
using Tivorra.Engine;
using Tivorra.Game.Online;
using Tivorra.Game.Services;

namespace Tivorra.Game.Scenes.Social;

/// <summary>
/// The social stand-in's account window in the game window: the accounts of the server's local directory, each
/// to continue as, and a name field that makes a new account with a generated picture. Clearly marked as the
/// local stand-in, never as the real network.
/// </summary>
public sealed class SocialSignInDialog(World world) : ISocialAccountPicker
{
    public const string ObjectName = "SocialSignInDialog";
    public const string StandInNotice = "Local stand-in: accounts of this game server, not of Facebook";
    public const string Loading = "Loading accounts…";
    public const string Empty = "No accounts yet: make one below.";
    private static readonly Vec2 CardSize = new(800, 628);

    public void Pick(ISocialDirectory directory, string title, string? leaveOut, Action<SocialDirectoryEntry?> chosen)
    {
        using var _ = world.Enter();
        var parent = world.Scenes.SceneRoot;
        // An earlier window of this name is removed first, so two never stand open together.
        parent.Child(ObjectName)?.Destroy();
        var answered = false;
        void Answer(SocialDirectoryEntry? entry)
        {
            // A creation still under way when the player cancels can succeed later; its entry is
            // dropped here because null was already delivered.
            if (answered) return;
            answered = true;
            chosen(entry);
        }

        var dialog = UiKit.Dialog(parent, ObjectName, title, CardSize);
        var card = dialog.Card;
        // The stock close handler and back-key target are detached so that both ways out run
        // Cancel; otherwise the window could close without the caller getting its null.
        dialog.CloseButton.Button.RemoveAllListeners();
        void Cancel() { dialog.Root.Destroy(); Answer(null); }
        dialog.CloseButton.OnClick(Cancel);
        dialog.Root.GetComponent<DialogBackKey>()!.Dialog = null;
        dialog.Root.AddComponent<BackKeyAction>().Action = Cancel;
        dialog.Title.Color = Theme.Text;

        var notice = UiKit.Panel(card, "StandInNotice", new Vec2(CardSize.X / 2, 106), new Vec2(CardSize.X - 80, 44), Theme.Gold.WithAlpha(0.16f), 22);
        notice.BorderColor = Theme.Gold.WithAlpha(0.7f); notice.BorderWidth = 1.5f;
        UiKit.Text(notice.GameObject, "Text", StandInNotice, new Vec2((CardSize.X - 80) / 2, 22), new Vec2(CardSize.X - 110, 32), Theme.CaptionSize + 3, Theme.Gold, bold: true);

        var list = SocialLooks.List(card, "Accounts", new Vec2(40, 140), new Vec2(CardSize.X - 80, 330), Loading);
        // List returns the content object, two levels below the frame that holds EmptyText. That
        // label shows while there are no rows, so it serves in turn as loading, empty and error
        // text.
        var hint = list.Parent!.Parent!.Find("EmptyText")!.GetComponent<Label>()!;

        UiKit.Text(card, "NewCaption", "New account", new Vec2(40, 498), new Vec2(300, 26), Theme.CaptionSize + 1, Theme.TextDim, bold: true, TextAlign.Left, new Vec2(0, 0.5f));
        var name = UiKit.Input(card, "NewName", "Name of the new account", new Vec2(40, 544), new Vec2(CardSize.X - 330, 56), maxLength: 40);
        name.GameObject.Pivot = new Vec2(0, 0.5f);
        var status = UiKit.Text(card, "Status", "", new Vec2(CardSize.X / 2, 598), new Vec2(CardSize.X - 80, 26), Theme.CaptionSize, Theme.Danger);
        var create = UiKit.Button(card, "CreateAccountButton", "Create", new Vec2(CardSize.X - 140, 544), new Vec2(200, 56), ButtonStyle.Facebook, "plus");
        void Create()
        {
            // A name of spaces only trims to nothing and is refused before any request is sent.
            var text = name.Text.Trim();
            if (text.Length == 0) { status.Text = "Type a name first."; return; }
            // The button stays disabled during the request and comes back only on an error, since
            // success destroys the window.
            create.Button.Interactable = false;
            status.Text = "";
            directory.CreateAccount(text, SocialPicture.GeneratePng(text), entry => { dialog.Root.Destroy(); Answer(entry); },
                error => { create.Button.Interactable = true; status.Text = error; });
        }
        create.OnClick(Create);
        name.Submitted += _ => Create();

        dialog.Show();
        directory.ListAccounts(accounts =>
        {
            // The list may arrive after the window was closed, when there is nothing left to fill.
            if (dialog.Root.Destroyed) return;
            hint.Text = Empty;
            foreach (var a in accounts.Where(a => a.UserId != leaveOut))
            {
                var row = SocialLooks.Row(list, "Account");
                var picture = SocialLooks.Avatar(row, "Avatar", "Picture", new Vec2(44, SocialLooks.RowHeight / 2), 56);
                // The picture arrives on its own time: a null result keeps the default avatar, and
                // a destroyed row is left alone.
                PlayerPictures.Fetch(world, a.PictureUrl, p => { if (p is not null && !picture.Destroyed) picture.Sprite = p; });
                UiKit.Text(row, "Name", a.Name, new Vec2(88, SocialLooks.RowHeight / 2), new Vec2(list.Size.X - 330, 36), Theme.BodySize + 2, Theme.Text, bold: true, TextAlign.Left, new Vec2(0, 0.5f));
                var entry = a;
                UiKit.Button(row, "ContinueButton", "Continue", new Vec2(list.Size.X - 110, SocialLooks.RowHeight / 2), new Vec2(190, 52), ButtonStyle.Primary, "play", 21)
                    .OnClick(() => { dialog.Root.Destroy(); Answer(entry); });
            }
        }, error => { if (!dialog.Root.Destroyed) hint.Text = "The social stand-in cannot be reached: " + error; });
    }
}

/// <summary>Runs an action when the back key (Escape) is pressed while its object is shown.</summary>
public sealed class BackKeyAction : Behaviour
{
    public Action? Action;

    public override void Start() => World.Input.BackPressed += OnBack;
    /// <summary>
    /// The input belongs to the world and outlives this component, so the handler must be removed
    /// or it would still run after destruction.
    /// </summary>
    protected override void OnDestroy() => World.Input.BackPressed -= OnBack;

    private void OnBack()
    {
        // A hidden object, or one under a hidden parent, ignores the key.
        if (GameObject.ActiveInHierarchy) Action?.Invoke();
    }
}
