using Tivorra.Engine;

namespace Tivorra.Game.Online;

/// <summary>
/// The screen objects of the start and menu scenes that the online manager fills and shows: each is the one
/// given to the manager, or the scene's object of the same name when none was given.
/// </summary>
public sealed class LoginScreenFields
{
    private readonly PlayFabManager _m;

    internal LoginScreenFields(PlayFabManager manager) => _m = manager;

    public ScreenObject? LoginDialog => Screen(ref _m.loginCanvas, nameof(PlayFabManager.loginCanvas));
    public ScreenObject? Email => Screen(ref _m.loginEmail, nameof(PlayFabManager.loginEmail));
    public ScreenObject? Password => Screen(ref _m.loginPassword, nameof(PlayFabManager.loginPassword));
    public ScreenObject? InvalidEmailOrPassword => Screen(ref _m.loginInvalidEmailorPassword, nameof(PlayFabManager.loginInvalidEmailorPassword));
    public ScreenObject? RegisterDialog => Screen(ref _m.registerCanvas, nameof(PlayFabManager.registerCanvas));
    public ScreenObject? RegisterEmail => Screen(ref _m.regiterEmail, nameof(PlayFabManager.regiterEmail));
    public ScreenObject? RegisterPassword => Screen(ref _m.registerPassword, nameof(PlayFabManager.registerPassword));
    public ScreenObject? RegisterNickname => Screen(ref _m.registerNickname, nameof(PlayFabManager.registerNickname));
    public ScreenObject? RegisterError => Screen(ref _m.registerInvalidInput, nameof(PlayFabManager.registerInvalidInput));
    public ScreenObject? RecoveryEmail => Screen(ref _m.resetPasswordEmail, nameof(PlayFabManager.resetPasswordEmail));
    public ScreenObject? RecoveryInformation => Screen(ref _m.resetPasswordInformationText, nameof(PlayFabManager.resetPasswordInformationText));
    public ScreenObject? Menu => Screen(ref _m.menuCanvas, nameof(PlayFabManager.menuCanvas));
    public ScreenObject? Splash => Screen(ref _m.splashCanvas, nameof(PlayFabManager.splashCanvas));
    public ScreenObject? PlayerName => Screen(ref _m.playerName, nameof(PlayFabManager.playerName));
    public ScreenObject? PlayerAvatar => Screen(ref _m.playerAvatar, nameof(PlayFabManager.playerAvatar));

    private ScreenObject? Screen(ref ScreenObject? field, string name)
    {
        if (field is { Destroyed: false }) return field;
        field = _m.World.Find(name);
        return field;
    }

    /// <summary>The text of an input field or a label (or of the first one inside the object).</summary>
    public static string TextOf(ScreenObject? o)
        => o?.GetComponent<TextInput>()?.Text ?? o?.GetComponent<Label>()?.Text ?? o?.GetComponentInChildren<TextInput>()?.Text ?? "";

    /// <summary>Puts <paramref name="text"/> into an input field or a label (or the first one inside the object).</summary>
    public static void SetText(ScreenObject? o, string text)
    {
        if (o is null) return;
        if (o.GetComponent<TextInput>() is { } input) input.Text = text;
        else if (o.GetComponent<Label>() is { } label) label.Text = text;
        else if (o.GetComponentInChildren<TextInput>() is { } innerInput) innerInput.Text = text;
        else if (o.GetComponentInChildren<Label>() is { } inner) inner.Text = text;
    }

    /// <summary>Shows a message line with <paramref name="text"/>.</summary>
    public static void ShowLine(ScreenObject? line, string text)
    {
        if (line is null) return;
        SetText(line, text);
        line.SetActive(true);
    }
}
