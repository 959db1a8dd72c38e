using Tivorra.Engine;
using Tivorra.Game.State;

namespace Tivorra.Game.Menu;

/// <summary>
/// The screens' way into the online manager's entry points (sign-in, matchmaking), called by the names the
/// manager gives them. Without a manager (a screen opened on its own) or without that entry point the call
/// is logged and reported as not made, and the screen stays as it is.
/// </summary>
public static class OnlineManagerCalls
{
    public const string Login = "Login";
    public const string LoginWithEmailAccount = "LoginWithEmailAccount";
    public const string RegisterNewAccountWithID = "RegisterNewAccountWithID";
    public const string ResetPassword = "resetPassword";
    public const string JoinRoomAndStartGame = "JoinRoomAndStartGame";
    public const string CreatePrivateRoom = "CreatePrivateRoom";

    /// <summary>Runs the manager's parameterless entry point <paramref name="method"/> now; false when there is none to run.</summary>
    public static bool Call(World world, string method)
    {
        var manager = GameManager.For(world).playfabManager;
        if (manager is null || manager.Destroyed)
        {
            world.Log.Write($"Online manager missing: {method} not called");
            return false;
        }
        return NamedCalls.TryCall(world, manager, method);
    }
}
