using Tivorra.Engine;
using Tivorra.Game.Scenes.Social;
using Tivorra.Game.Services;

namespace Tivorra.Game.Tests.Social;

public sealed class SocialSignInDialogTests
{
    /// <summary>A directory in memory whose answers come on the main thread, as the server's would.</summary>
    private sealed class MemoryDirectory(IMainThreadDispatcher main) : ISocialDirectory
    {
        /// <summary>
        /// One picture address points at the local machine and the other is no URL at all, so the
        /// names must be listed without waiting for a picture.
        /// </summary>
        public List<SocialDirectoryEntry> Accounts { get; } = [new("sb1", "Ann Social", "http://127.0.0.1:1/a.png"), new("sb2", "Bob Social", "not-a-url")];
        public List<byte[]> Pictures { get; } = new();

        /// <summary>
        /// The copy is taken when the posted answer runs, so an account added later does not alter
        /// a list already handed to the dialog.
        /// </summary>
        public void ListAccounts(Action<IReadOnlyList<SocialDirectoryEntry>> onSuccess, Action<string> onError) => main.Post(() => onSuccess(Accounts.ToList()));
        public void CreateAccount(string name, byte[] picturePng, Action<SocialDirectoryEntry> onSuccess, Action<string> onError)
        {
            Pictures.Add(picturePng);
            // The id follows from the count before adding: with the two seeded accounts, the first
            // new one becomes "sb3".
            var entry = new SocialDirectoryEntry("sb" + (Accounts.Count + 1), name, "");
            Accounts.Add(entry);
            main.Post(() => onSuccess(entry));
        }
        /// <summary>
        /// The account id is carried into the token unchanged, which lets the tests tell who was
        /// signed in; the token never expires.
        /// </summary>
        public void SignIn(string userId, IReadOnlyList<string> permissions, Action<SocialAccessToken> onSuccess, Action<string> onError) =>
            main.Post(() => onSuccess(new SocialAccessToken("token-" + userId, userId, permissions, DateTimeOffset.MaxValue)));
        public void Graph(string accessToken, string path, HttpMethod method, Action<GraphResult> done) => main.Post(() => done(new GraphResult("{}", null)));
        public void SendAppRequest(string accessToken, string message, IReadOnlyList<string> to, string data, string title, Action<AppRequestResult> done) =>
            main.Post(() => done(new AppRequestResult(false, null, "{}", to)));
    }

    /// <summary>
    /// The network, the share sheet and the directory use the world's own dispatcher, so stepping
    /// the host drives them together. The caller disposes the world.
    /// </summary>
    private static (SocialWorld w, MemoryDirectory directory, StandInSocialNetwork social) Setup()
    {
        var w = new SocialWorld();
        var directory = new MemoryDirectory(w.World.MainThread);
        var social = new StandInSocialNetwork(directory, new SocialSignInDialog(w.World), new LocalShareSheet(w.World.MainThread, w.Log), w.World.MainThread);
        return (w, directory, social);
    }

    /// <summary>
    /// Looks the window up afresh on each call. After it closes the result can be null despite the
    /// operator, which is why the first test checks for that.
    /// </summary>
    private static ScreenObject Dialog(SocialWorld w) => w.Root.Child(SocialSignInDialog.ObjectName)!;

    [Fact]
    public void The_window_lists_the_directory_marked_as_the_stand_in_and_continuing_signs_in_as_that_account()
    {
        var (w, _, social) = Setup();
        using var _w = w;
        SocialLoginResult? result = null;
        social.LogInWithReadPermissions(["public_profile", "email"], r => result = r);
        w.Settle();
        var dialog = Dialog(w);
        Assert.Equal(SocialSignInDialog.StandInNotice, dialog.FindPath("Card/StandInNotice/Text")!.GetComponent<Label>()!.Text);
        var names = dialog.Descendants().Where(o => o.Name == "Name").Select(o => o.GetComponent<Label>()!.Text).ToList();
        Assert.Equal(new[] { "Ann Social", "Bob Social" }, names);

        // The row is found by its name label, and the button is then sought inside that row, as
        // each account has its own.
        var bob = dialog.Descendants().First(o => o.Name == "Account" && o.Find("Name")!.GetComponent<Label>()!.Text == "Bob Social");
        w.Tap(bob.Find("ContinueButton")!);
        w.Settle(0.1);
        Assert.Equal(("sb2", false), (result!.AccessToken!.UserId, result.Cancelled));
        Assert.True(social.IsLoggedIn);
        Assert.True(Dialog(w) is null || Dialog(w).Destroyed);
    }

    /// <summary>
    /// The first tap, with no name typed, must only show a hint and leave the login pending; the
    /// same window then completes it.
    /// </summary>
    [Fact]
    public void A_new_account_is_made_with_the_typed_name_and_a_generated_picture()
    {
        var (w, directory, social) = Setup();
        using var _w = w;
        SocialLoginResult? result = null;
        social.LogInWithReadPermissions(["public_profile"], r => result = r);
        w.Settle();
        var create = Dialog(w).FindPath("Card/CreateAccountButton")!;
        w.Tap(create);
        Assert.Equal("Type a name first.", Dialog(w).FindPath("Card/Status")!.GetComponent<Label>()!.Text);
        Assert.Null(result);

        w.World.Input.Focus(Dialog(w).FindPath("Card/NewName")!.GetComponent<TextInput>()!);
        w.World.Input.Type("Zoë New");
        w.Host.Step();
        w.Tap(create);
        w.Settle(0.1);
        Assert.Equal("Zoë New", directory.Accounts.Last().Name);
        // These four bytes begin the PNG signature. Single also proves that the refused first tap
        // created no account.
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, directory.Pictures.Single()[..4]);
        Assert.Equal(directory.Accounts.Last().UserId, result!.AccessToken!.UserId);
    }

    /// <summary>
    /// Results are gathered in a list, so Single fails if the callback never comes or comes twice.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Closing_the_window_or_the_back_key_cancels_the_sign_in(bool backKey)
    {
        var (w, _, social) = Setup();
        using var _w = w;
        var results = new List<SocialLoginResult>();
        social.LogInWithReadPermissions(["public_profile"], results.Add);
        w.Settle();
        if (backKey) { w.World.Input.Press(Key.Escape); w.Host.Step(); w.Host.Step(); }
        else w.Tap(Dialog(w).FindPath("Card/CloseButton")!);
        Assert.True(results.Single().Cancelled);
        Assert.False(social.IsLoggedIn);
    }
}

/// <summary>
/// Checks the generated account pictures by their bytes alone, without a world or a dialog.
/// </summary>
public sealed class SocialPictureTests
{
    /// <summary>
    /// The names cover a single letter, a letter outside ASCII and a full 40 characters.
    /// </summary>
    [Theory]
    [InlineData("A")]
    [InlineData("Björn Larsson")]
    [InlineData("A name of exactly forty characters, long")]
    public void A_generated_picture_is_a_png_small_enough_for_the_directory(string name)
    {
        var png = SocialPicture.GeneratePng(name);
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, png[..4]);
        // The upper limit is 40 960 bytes.
        Assert.InRange(png.Length, 1, 40 * 1024);
        // The same name must give identical bytes, so nothing random or time-dependent may enter
        // the picture.
        Assert.Equal(png, SocialPicture.GeneratePng(name));
    }
}
