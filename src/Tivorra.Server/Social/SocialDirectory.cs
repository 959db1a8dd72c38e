using System.Security.Cryptography;
using Tivorra.Server.Security;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Tivorra.Server.Social;

/// <summary>One account of the stand-in's directory with its picture (PNG bytes).</summary>
internal sealed record DirectoryAccount(string UserId, string Name, byte[] Picture, long CreatedAt);

/// <summary>An invitation waiting for its recipient.</summary>
internal sealed record StoredAppRequest(string Request, string To, string FromId, string Message, long SentAt);

/// <summary>
/// The stand-in social network's directory: its accounts (everyone in it counts as everyone's friend) and the
/// invitations sent between them. Kept in one file of the data folder, rewritten whole by write-then-rename.
/// </summary>
internal sealed class SocialDirectory
{
    public const string FileName = "social-standin.json";
    public const int MaxAccounts = 500;
    public const int MaxNameLength = 40;
    /// <summary>Kept well under the server's request body limit once base64-encoded.</summary>
    public const int MaxPictureBytes = 40 * 1024;
    public const int MaxWaitingRequests = 50;
    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private readonly object _gate = new();
    private readonly string _path;
    private readonly ILogger<SocialDirectory> _logger;
    private readonly TimeProvider _time;
    private State _state;

    private sealed class State
    {
        public List<DirectoryAccount> Accounts { get; set; } = [];
        public List<StoredAppRequest> Requests { get; set; } = [];
    }

    public SocialDirectory(ServerSettings settings, TimeProvider time, ILogger<SocialDirectory> logger)
    {
        _path = Path.Combine(Path.GetFullPath(settings.DataDir), FileName);
        _time = time;
        _logger = logger;
        _state = Load();
    }

    public IReadOnlyList<DirectoryAccount> Accounts()
    {
        lock (_gate) return _state.Accounts.ToList();
    }

    public DirectoryAccount? Find(string userId)
    {
        lock (_gate) return _state.Accounts.FirstOrDefault(a => a.UserId == userId);
    }

    /// <summary>Why a name or picture cannot make an account, or null when they can.</summary>
    public static string? Check(string? name, byte[]? picture)
    {
        if (string.IsNullOrWhiteSpace(name)) return "The name is blank.";
        if (name.Trim().Length > MaxNameLength) return $"The name has more than {MaxNameLength} characters.";
        if (name.Any(char.IsControl)) return "The name holds control characters.";
        if (picture is null || picture.Length > MaxPictureBytes || !picture.AsSpan().StartsWith(PngSignature))
            return $"The picture must be a PNG file of at most {MaxPictureBytes / 1024} KiB.";
        return null;
    }

    /// <summary>Adds an account, or answers null when the directory is full.</summary>
    public DirectoryAccount? Create(string name, byte[] picture)
    {
        lock (_gate)
        {
            if (_state.Accounts.Count >= MaxAccounts) return null;
            var account = new DirectoryAccount("sb" + RandomNumberGenerator.GetHexString(14, lowercase: true), name.Trim(), picture,
                _time.GetUtcNow().ToUnixTimeMilliseconds());
            _state.Accounts.Add(account);
            Save();
            return account;
        }
    }

    /// <summary>Every other account of the directory.</summary>
    public IReadOnlyList<DirectoryAccount> FriendsOf(string userId)
    {
        lock (_gate) return _state.Accounts.Where(a => a.UserId != userId).ToList();
    }

    /// <summary>Delivers one invitation to each known recipient (all friends when none is named); answers who got it.</summary>
    public (string Request, IReadOnlyList<string> To) SendAppRequest(string fromId, IReadOnlyList<string> to, string message)
    {
        lock (_gate)
        {
            var friends = _state.Accounts.Where(a => a.UserId != fromId).Select(a => a.UserId).ToHashSet();
            var recipients = (to.Count == 0 ? friends : to.Where(friends.Contains)).Distinct().ToList();
            var request = RandomNumberGenerator.GetHexString(16, lowercase: true);
            var now = _time.GetUtcNow().ToUnixTimeMilliseconds();
            foreach (var r in recipients)
            {
                _state.Requests.Add(new StoredAppRequest(request, r, fromId, message, now));
                var waiting = _state.Requests.Where(q => q.To == r).ToList();
                foreach (var old in waiting.Take(Math.Max(0, waiting.Count - MaxWaitingRequests))) _state.Requests.Remove(old);
            }
            if (recipients.Count > 0) Save();
            return (request, recipients);
        }
    }

    /// <summary>The invitations waiting for <paramref name="userId"/>, oldest first.</summary>
    public IReadOnlyList<StoredAppRequest> RequestsFor(string userId)
    {
        lock (_gate) return _state.Requests.Where(r => r.To == userId).ToList();
    }

    private State Load()
    {
        if (!File.Exists(_path)) return new State();
        try
        {
            return JsonSerializer.Deserialize<State>(File.ReadAllText(_path)) ?? new State();
        }
        catch (Exception e) when (e is JsonException or IOException or NotSupportedException)
        {
            _logger.LogWarning("The social stand-in directory could not be read ({Error}); it starts empty", e.Message);
            return new State();
        }
    }

    private void Save()
    {
        PrivateFile.CreateFolder(Path.GetDirectoryName(_path)!);
        var temp = _path + ".tmp";
        File.WriteAllText(temp, JsonSerializer.Serialize(_state));
        File.Move(temp, _path, overwrite: true);
    }
}
