/*
 * Exercises the credential store on real temporary folders, one for the encrypted data and one for
 * the key. Stores are reopened over the same folders with the same or another key, to show what
 * survives on disk and what reads as null. xUnit builds a new instance for each test, so every
 * test starts with empty folders and Dispose removes them.
 */
using Tivorra.Engine;
using Tivorra.Game.Online;

namespace Tivorra.EndToEnd.Tests;

/// <summary>The protected store of the e-mail password.</summary>
public sealed class ProtectedCredentialsTests : IDisposable
{
    private readonly string _data = TempFolders.Make("creds-data");
    private readonly string _keys = TempFolders.Make("creds-keys");

    public void Dispose()
    {
        TempFolders.Delete(_data);
        TempFolders.Delete(_keys);
    }

    [Fact]
    public void A_secret_is_kept_encrypted_under_a_key_only_its_owner_may_read()
    {
        var store = new ProtectedCredentials(_data, Path.Combine(_keys, "sub"));
        store.Set("password", "correct horse battery");
        // A second instance does the reading, so the value must come from disk and not from the
        // first one's memory.
        Assert.Equal("correct horse battery", new ProtectedCredentials(_data, Path.Combine(_keys, "sub")).Get("password"));
        Assert.DoesNotContain("horse", System.Text.Encoding.UTF8.GetString(File.ReadAllBytes(store.StorePath)));
        // Unix modes cannot be read on Windows; elsewhere the key file must be 0600 and its folder
        // 0700.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.KeyPath));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(store.KeyPath)!));
        }
        store.Delete("password");
        Assert.Null(store.Get("password"));
    }

    [Fact]
    public void A_store_read_with_another_key_or_damaged_reads_as_empty_and_is_replaced_at_the_next_write()
    {
        var log = new MemoryLogSink();
        new ProtectedCredentials(_data, _keys).Set("password", "one");
        var otherKey = new ProtectedCredentials(_data, TempFolders.Make("creds-other"), log);
        Assert.Null(otherKey.Get("password"));

        var store = new ProtectedCredentials(_data, _keys, log);
        // The damage comes after the store is built, so Get must cope with a file that went bad
        // during its lifetime.
        File.WriteAllBytes(store.StorePath, new byte[] { 1, 2, 3, 4, 5 });
        Assert.Null(store.Get("password"));
        store.Set("password", "two");
        Assert.Equal("two", store.Get("password"));
        Assert.Contains(log.Lines, l => l.Contains("could not be read"));
        Assert.DoesNotContain(log.Lines, l => l.Contains("one") || l.Contains("two"));
    }
}
