/*
 * Checks two things kept in a data folder: the preference store, through saves, reopening, damage
 * and an interrupted write, and the lock that lets one holder at a time use the folder. A store
 * test typically writes through one instance, disposes it and opens a second on the same folder,
 * so the values compared have come from disk. Each test instance has its own randomly named
 * temporary folder and tries to delete it at the end.
 */
using Tivorra.Engine;

namespace Tivorra.Engine.Tests;

public sealed class FilePreferencesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tivorra-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _log = new();
    private string PrefsPath => Path.Combine(_dir, FilePreferences.FileName);

    // Background writes are pushed far out so that only Save and Dispose write in these tests.
    private FilePreferences Open() => new(_dir, _log, TimeSpan.FromHours(1));

    /// <summary>
    /// A folder that was never created raises DirectoryNotFoundException, which is an IOException,
    /// so it is swallowed here too.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [Fact]
    public void Every_type_survives_a_save_and_a_reopen()
    {
        using (var p = Open())
        {
            p.SetInt("EnableSounds", 1);
            p.SetInt("negative", int.MinValue);
            p.SetFloat("volume", 0.1f);
            p.SetFloat("tiny", float.Epsilon);
            p.SetFloat("nan", float.NaN);
            p.SetString("LoggedTypeNew", "Guest");
            p.SetString("unicode", "Zoë \"quoted\" ;'2'\n");
            p.SetString("empty", "");
            p.Save();
        }
        using var q = Open();
        Assert.Equal(1, q.GetInt("EnableSounds"));
        Assert.Equal(int.MinValue, q.GetInt("negative"));
        Assert.Equal(0.1f, q.GetFloat("volume"));
        Assert.Equal(float.Epsilon, q.GetFloat("tiny"));
        Assert.True(float.IsNaN(q.GetFloat("nan")));
        Assert.Equal("Guest", q.GetString("LoggedTypeNew"));
        Assert.Equal("Zoë \"quoted\" ;'2'\n", q.GetString("unicode"));
        Assert.True(q.HasKey("empty"));
        Assert.False(q.HasKey("missing"));
        Assert.Equal(7, q.GetInt("missing", 7));
        // The key exists but holds a string, so reading it as an integer gives the caller's
        // default, 3.
        Assert.Equal(3, q.GetInt("LoggedTypeNew", 3));
    }

    [Fact]
    public void Changes_without_Save_are_written_when_the_store_is_disposed()
    {
        using (var p = Open()) p.SetInt("GamesPlayed", 9);
        using var q = Open();
        Assert.Equal(9, q.GetInt("GamesPlayed"));
    }

    [Fact]
    public void Changes_without_Save_are_written_in_the_background_soon_after()
    {
        using var saved = new ManualResetEventSlim();
        using var p = new FilePreferences(_dir, _log, TimeSpan.Zero);
        // Subscribed before the change, since with a zero delay the write may finish before the
        // next statement runs.
        p.Saved += saved.Set;
        p.SetString("email_account", "a@b.cd");
        Assert.True(saved.Wait(TimeSpan.FromSeconds(30)));
        Assert.Contains("a@b.cd", File.ReadAllText(PrefsPath));
        Assert.False(p.HasUnsavedChanges);
    }

    [Fact]
    public void DeleteAll_empties_the_store_on_disk_too()
    {
        using (var p = Open()) { p.SetInt("a", 1); p.SetString("b", "x"); p.Save(); p.DeleteAll(); p.Save(); }
        using var q = Open();
        Assert.False(q.HasKey("a"));
        Assert.False(q.HasKey("b"));
    }

    [Fact]
    public void DeleteKey_removes_one_key()
    {
        using (var p = Open()) { p.SetInt("a", 1); p.SetInt("b", 2); p.DeleteKey("a"); }
        using var q = Open();
        Assert.False(q.HasKey("a"));
        Assert.Equal(2, q.GetInt("b"));
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("garbage")]
    [InlineData("empty")]
    [InlineData("wrong-shape")]
    public void A_damaged_file_is_logged_once_kept_aside_and_replaced_by_an_empty_store(string damage)
    {
        using (var p = Open()) { p.SetInt("EnableSounds", 1); p.SetString("LoggedTypeNew", "Guest"); }
        var good = File.ReadAllText(PrefsPath);
        // Half the text breaks off inside the JSON, while the default case, used for wrong-shape,
        // is valid JSON with an array at the top where the store keeps an object.
        var bad = damage switch
        {
            "truncated" => good[..(good.Length / 2)],
            "garbage" => "\u0001\u00ff not json at all {{{",
            "empty" => "",
            _ => "[1, 2, 3]",
        };
        File.WriteAllText(PrefsPath, bad);

        using (var q = Open())
        {
            Assert.False(q.HasKey("EnableSounds"));
            q.SetInt("fresh", 1);
        }
        // The sink has also served the first, healthy store, so a single line means that writing
        // the good file logged nothing and the damage was reported once.
        Assert.Single(_log.Lines);
        Assert.Contains("damaged", _log.Lines[0]);
        Assert.DoesNotContain('\n', _log.Lines[0]);
        Assert.Equal(bad, File.ReadAllText(PrefsPath + ".corrupt"));
        using var r = Open();
        Assert.Equal(1, r.GetInt("fresh"));
    }

    [Fact]
    public void A_crash_between_writing_the_temporary_file_and_the_rename_leaves_the_old_values()
    {
        using (var p = Open()) { p.SetInt("coins", 100); }
        // What a crash leaves: the new content half-written beside the intact old file.
        File.WriteAllText(AtomicFile.TempPathFor(PrefsPath), "{\"ints\":{\"coins\":2");

        using (var q = Open()) Assert.Equal(100, q.GetInt("coins"));
        // By now the store has been opened and closed without a change, and the leftover is gone;
        // the empty log shows it was not treated as damage.
        Assert.False(File.Exists(AtomicFile.TempPathFor(PrefsPath)));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void A_save_leaves_no_temporary_file_behind()
    {
        using var p = Open();
        p.SetInt("a", 1);
        p.Save();
        // Looked at while the store is still open, so a leftover could not have been cleared by
        // Dispose.
        Assert.Equal(new[] { FilePreferences.FileName }, Directory.GetFiles(_dir).Select(Path.GetFileName));
    }
}

public sealed class DataFolderLockTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tivorra-lock-" + Guid.NewGuid().ToString("N"));
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [Fact]
    public void A_second_holder_is_refused_with_a_clear_message_until_the_first_lets_go()
    {
        using (var first = DataFolderLock.Acquire(_dir))
        {
            // Both attempts come from the process that already holds the lock, so the refusal
            // applies within one process as well.
            var e = Assert.Throws<DataFolderInUseException>(() => DataFolderLock.Acquire(_dir));
            Assert.Equal($"Another Tivorra is already using the data folder {Path.GetFullPath(_dir)}", e.Message);
            Assert.False(DataFolderLock.TryAcquire(_dir, out var none, out var refusal));
            Assert.Null(none);
            Assert.Equal(e.Message, refusal);
        }
        Assert.True(DataFolderLock.TryAcquire(_dir, out var second, out _));
        // Released before Dispose deletes the folder, as an open file can block the deletion on
        // Windows.
        second!.Dispose();
    }

    [Fact]
    public void The_lock_file_names_the_holding_process_and_stays_after_release()
    {
        DataFolderLock.Acquire(_dir).Dispose();
        // The process id is still there after the release, so the file's presence does not mean
        // that the folder is in use.
        var text = File.ReadAllText(Path.Combine(_dir, DataFolderLock.FileName));
        Assert.Equal(Environment.ProcessId.ToString(), text.Trim());
    }
}
