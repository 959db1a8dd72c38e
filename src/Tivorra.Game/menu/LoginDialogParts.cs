using Tivorra.Engine;

namespace Tivorra.Game.Menu;

/// <summary>The parts of the e-mail sign-in dialog that its controller wires.</summary>
public sealed record EmailLoginParts(UiDialog Dialog, TextInput Email, TextInput Password, Label Invalid,
    UiButton SignIn, UiButton Register, UiButton Forgot);

/// <summary>The parts of the registration dialog that its controller wires.</summary>
public sealed record RegisterParts(UiDialog Dialog, TextInput Email, TextInput Password, TextInput Nickname, Label Invalid,
    UiButton Register, UiButton SignInInstead);

/// <summary>The parts of the password-recovery dialog that its controller wires.</summary>
public sealed record RecoveryParts(UiDialog Dialog, TextInput Email, Label Information, UiButton Send, UiButton Back);
