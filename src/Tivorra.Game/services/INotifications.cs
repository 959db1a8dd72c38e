namespace Tivorra.Game.Services;

/// <summary>
/// The device's local notifications: messages the system shows at a chosen time, even while the game is
/// not in front. Each carries a numeric id by which it is replaced or cancelled.
/// </summary>
public interface INotifications
{
    /// <summary>Shows a notification after <paramref name="delay"/>; an earlier one with the same id is replaced.</summary>
    void Schedule(int id, string title, string text, TimeSpan delay);

    /// <summary>Cancels the notification with <paramref name="id"/>; harmless when none is pending.</summary>
    void Cancel(int id);

    /// <summary>True while a notification with <paramref name="id"/> waits to be shown.</summary>
    bool IsPending(int id);
}
