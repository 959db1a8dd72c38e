/*
 * Decides whether a client's request may go on, and converts the property lists of those that may
 * into the form the grains take. RoomHub calls a check before the matching grain call and hands
 * any error back to the client. CheckCreate and CheckJoinRandom share CheckProperties, and their
 * out values are meant for use only when the answer is null. A check stops at its first failure,
 * so a request with several faults reports one of them. Nothing is kept between calls, so the
 * checks can run in any order.
 */
using System.Collections.Immutable;
using System.Text;
using Microsoft.Extensions.Options;
using Tivorra.Protocol.Realtime;
using Tivorra.Server.Api;
using Tivorra.Server.Realtime.Grains;

namespace Tivorra.Server.Realtime;

/// <summary>Checks what clients send against the limits before anything reaches a grain. Every check answers
/// the refusal or null; a refused request changes nothing.</summary>
internal sealed class RequestRules(IOptions<RealtimeOptions> options)
{
    private RealtimeOptions Limits => options.Value;

    /// <summary>
    /// Blank counts as missing here. Joining and watching need a name, while CheckCreate calls this
    /// only when one was given.
    /// </summary>
    public RealtimeError? CheckRoomName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return Invalid("A room name is required.");
        if (name.Length > Limits.MaxRoomNameLength) return TooLarge($"A room name has at most {Limits.MaxRoomNameLength} characters.");
        if (name.Any(char.IsControl)) return Invalid("A room name cannot hold control characters.");
        return null;
    }

    public RealtimeError? CheckCreate(CreateRoomRequest? request, out RoomSpec spec)
    {
        // A placeholder for the early returns; the real spec is built only after the last check
        // has passed.
        spec = null!;
        if (request is null) return Invalid("The room options are missing.");
        // A null name passes, and RoomHub then makes one from a new GUID; an empty name is
        // refused.
        if (request.Name is not null && CheckRoomName(request.Name) is { } nameError) return nameError;
        if (request.MaxPlayers < 0 || request.MaxPlayers > Limits.MaxPlayersPerRoom)
            return Invalid($"Maximum players must be 0 (the largest room) to {Limits.MaxPlayersPerRoom}.");
        if (CheckProperties(request.Properties, out var properties) is { } propertyError) return propertyError;
        var lobbyKeys = request.LobbyProperties ?? [];
        // Counts the names as sent, so duplicates use up the limit although they are removed
        // further down.
        if (lobbyKeys.Length > Limits.MaxProperties) return TooLarge($"At most {Limits.MaxProperties} properties can be listed in the lobby.");
        foreach (var key in lobbyKeys)
            if (CheckKey(key) is { } keyError) return keyError;
        // Sums UTF-8 bytes of names and values, each name once. With "map" listed twice and set to
        // "forest", the sum is 3 + 6 = 9; a listed name without a property adds only its own
        // bytes.
        var listed = lobbyKeys.Distinct(StringComparer.Ordinal)
            .Sum(k => Encoding.UTF8.GetByteCount(k) + (properties.TryGetValue(k, out var v) ? ListedBytes(v) : 0));
        if (listed > Limits.MaxLobbyBytesPerRoom)
            return TooLarge($"The lobby-listed properties of a room hold at most {Limits.MaxLobbyBytesPerRoom} bytes; these hold {listed}.");
        // Zero asks for the largest room, so it becomes the configured maximum here and the spec
        // carries the resolved number.
        int max = request.MaxPlayers == 0 ? Limits.MaxPlayersPerRoom : request.MaxPlayers;
        spec = new RoomSpec(max, request.IsOpen, request.IsVisible, properties, lobbyKeys.Distinct(StringComparer.Ordinal).ToImmutableArray());
        return null;
    }

    /// <summary>
    /// A text costs its UTF-8 length, so "é" counts 2; an integer counts a flat 4. Properties
    /// without a value never get here, because CheckProperties drops them.
    /// </summary>
    private static int ListedBytes(ValueData value) => (RoomValueKind)value.Kind == RoomValueKind.Text ? Encoding.UTF8.GetByteCount(value.Text ?? "") : 4;

    public RealtimeError? CheckJoinRandom(JoinRandomRoomRequest? request, out ImmutableDictionary<string, ValueData> expected)
    {
        expected = ImmutableDictionary<string, ValueData>.Empty;
        if (request is null) return Invalid("The expected properties are missing.");
        if (request.ExpectedMaxPlayers < 0 || request.ExpectedMaxPlayers > Limits.MaxPlayersPerRoom)
            return Invalid($"Expected maximum players must be 0 (any) to {Limits.MaxPlayersPerRoom}.");
        // Null expected properties pass and leave the dictionary empty, as does an empty list.
        return CheckProperties(request.ExpectedProperties, out expected);
    }

    /// <summary>
    /// RoomHub runs this before it takes from the event allowance, so an event refused here uses
    /// none of it.
    /// </summary>
    public RealtimeError? CheckEvent(byte code, RoomValue content)
    {
        if (code > RoomEvent.HighestCode) return new(RealtimeErrors.InvalidEventCode, $"Event code {code} is above {RoomEvent.HighestCode}; codes 0 to {RoomEvent.HighestCode} can be raised.");
        if (!content.IsWellFormed) return Invalid("The event content must be nothing, an integer or a text.");
        // Integers and empty content are done at this point; the remaining checks read the text.
        if (content.Kind != RoomValueKind.Text) return null;
        if (content.Text!.Length > Limits.MaxEventTextLength) return TooLarge($"An event text has at most {Limits.MaxEventTextLength} characters.");
        return Characters(content.Text, "An event text");
    }

    /// <summary>
    /// A null message is accepted, and so is an empty one, since Characters allows empty text.
    /// </summary>
    public RealtimeError? CheckPresence(int status, string? message)
    {
        if (status < ChatStatus.Offline || status > ChatStatus.Highest) return Invalid($"A presence status is 0 to {ChatStatus.Highest}.");
        if (message is null) return null;
        if (message.Length > Limits.MaxPresenceMessageLength)
            return TooLarge($"A presence message has at most {Limits.MaxPresenceMessageLength} characters.");
        return Characters(message, "A presence message");
    }

    /// <summary>
    /// The caller sets the maximum. The count is checked before the loop, which bounds the work; an
    /// empty array passes.
    /// </summary>
    public RealtimeError? CheckUserIds(string[]? userIds, int max)
    {
        if (userIds is null) return Invalid("The user ids are missing.");
        if (userIds.Length > max) return TooLarge($"At most {max} user ids at once.");
        foreach (var id in userIds)
            if (CheckUserId(id) is { } error) return error;
        return null;
    }

    public RealtimeError? CheckUserId(string? id)
    {
        if (string.IsNullOrWhiteSpace(id)) return Invalid("A user id is required.");
        if (id.Length > Limits.MaxUserIdLength) return TooLarge($"A user id has at most {Limits.MaxUserIdLength} characters.");
        return null;
    }

    public RealtimeError? CheckChannels(string[]? channels)
    {
        if (channels is null) return Invalid("The channel names are missing.");
        if (channels.Length > Limits.MaxChannels) return TooLarge($"At most {Limits.MaxChannels} channels.");
        foreach (var c in channels)
        {
            if (string.IsNullOrWhiteSpace(c)) return Invalid("A channel name is required.");
            if (c.Length > Limits.MaxChannelNameLength) return TooLarge($"A channel name has at most {Limits.MaxChannelNameLength} characters.");
        }
        return null;
    }

    public RealtimeError? CheckPrivateMessage(string? target, string? message)
    {
        if (CheckUserId(target) is { } error) return error;
        if (message is null) return Invalid("The message is missing.");
        if (message.Length > Limits.MaxPrivateMessageLength) return TooLarge($"A private message has at most {Limits.MaxPrivateMessageLength} characters.");
        return Characters(message, "A private message");
    }

    /// <summary>
    /// On a refusal the out dictionary stays empty, because it is replaced only after every entry
    /// has passed. Keys compare ordinally, so "Map" and "map" are two properties.
    /// </summary>
    private RealtimeError? CheckProperties(Dictionary<string, RoomValue>? given, out ImmutableDictionary<string, ValueData> properties)
    {
        properties = ImmutableDictionary<string, ValueData>.Empty;
        if (given is null) return null;
        if (given.Count > Limits.MaxProperties) return TooLarge($"At most {Limits.MaxProperties} properties.");
        var builder = ImmutableDictionary.CreateBuilder<string, ValueData>(StringComparer.Ordinal);
        foreach (var (key, value) in given)
        {
            if (CheckKey(key) is { } keyError) return keyError;
            if (!value.IsWellFormed) return Invalid($"Property '{key}' must be an integer or a text.");
            // The length has to be checked here, because Characters passes int.MaxValue and so
            // sets no limit of its own.
            if (value.Kind == RoomValueKind.Text && value.Text!.Length > Limits.MaxPropertyTextLength)
                return TooLarge($"Property '{key}' is longer than {Limits.MaxPropertyTextLength} characters.");
            if (value.Kind == RoomValueKind.Text && Characters(value.Text!, $"Property '{key}'") is { } textError) return textError;
            // A property without a value is left out, though its key was checked and counted: a =
            // nothing, b = 5 yields only b.
            if (value.Kind != RoomValueKind.None) builder[key] = value.ToData();
        }
        properties = builder.ToImmutable();
        return null;
    }

    /// <summary>
    /// Unlike a room name, a key made only of spaces passes.
    /// </summary>
    private RealtimeError? CheckKey(string? key)
    {
        if (string.IsNullOrEmpty(key)) return Invalid("A property name is required.");
        if (key.Length > Limits.MaxPropertyKeyLength) return TooLarge($"A property name has at most {Limits.MaxPropertyKeyLength} characters.");
        if (key.Any(char.IsControl)) return Invalid("A property name cannot hold control characters.");
        return null;
    }

    /// <summary>The rule of the HTTP API for texts: no NUL, no other control characters, no broken UTF-16.</summary>
    private static RealtimeError? Characters(string text, string field) =>
        InputRules.CheckText(text, field, int.MaxValue, allowEmpty: true) is { } problem ? Invalid(problem) : null;

    private static RealtimeError Invalid(string message) => new(RealtimeErrors.InvalidRequest, message);
    /// <summary>
    /// For lengths, counts and byte sums over a limit; a player number out of range answers
    /// InvalidRequest instead.
    /// </summary>
    private static RealtimeError TooLarge(string message) => new(RealtimeErrors.TooLarge, message);
}
