using System.Globalization;
using Tivorra.Engine;
using Tivorra.Game.Services;
using Tivorra.Game.State;
using Tivorra.Game.Ui;

namespace Tivorra.Game.Online;

/// <summary>
/// Every coin movement of the local player: an operation the server's wallet decides, sent in turn with the
/// profile writes. The balance shown changes only to the server's answer; a refusal leaves it at the server's
/// last figure and is told to the player in a toast.
/// </summary>
public static class CoinsWallet
{
    /// <summary>Sends <paramref name="operation"/>; <paramref name="done"/> hears the answer after it is in the profile record.</summary>
    public static void Request(World world, WalletOperation operation, Action<WalletResult>? done = null, Action<BackendError>? refused = null)
        => Request(world, () => operation, done, refused);

    /// <summary>As <see cref="Request(World, WalletOperation, Action{WalletResult}?, Action{BackendError}?)"/>, made when its turn comes.</summary>
    public static void Request(World world, Func<WalletOperation?> make, Action<WalletResult>? done = null, Action<BackendError>? refused = null)
        => ProfileWriteQueue.For(world).EnqueueWallet(make, done, error =>
        {
            UiKit.Toast(world, RefusalText(error));
            refused?.Invoke(error);
        });

    /// <summary>What the player reads when the server refused a coin movement.</summary>
    public static string RefusalText(BackendError error) => string.IsNullOrWhiteSpace(error.Message) ? "The coins could not be moved" : error.Message;

    internal static string Decimal(long value) => value.ToString(CultureInfo.InvariantCulture);
}
