/*
 * Checks how the encrypted stores read and write their files: one in the earlier envelope is
 * loaded and rewritten, a damaged one is refused, logged and moved aside, and a missing one is
 * reported when its sibling store exists. The tests write a store, change its raw bytes or remove
 * its content, read it again and inspect the result, the directory and the log. The byte positions
 * follow the layout of magic (4 bytes), version (1), nonce (12), body and tag (32), so a change of
 * layout has to be repeated here.
 */
using QM.Data.Actions;
using QM.Data.Credentials;
using QM.Runtime;

namespace QM.Sync.Tests.Stores;

/// <summary>The stores' envelope: files of the earlier envelope load once and are rewritten; any damage is refused before parsing.</summary>
public sealed class EnvelopeTests : SyncFixture
{
    static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Stores", "Fixtures", name);

    static Credentials Login() => new()
    {
        CurrentEnvironment = "Dev",
        Environments = { ["Dev"] = new Credential { PlayerId = "p-1", Password = new string('c', 64) } },
    };

    /// <summary>
    /// Tells the envelopes apart by the leading four bytes alone; nothing is decrypted.
    /// </summary>
    bool IsCurrentEnvelope(string name) => File.ReadAllBytes(StorePath(name)).AsSpan().StartsWith("QMSE"u8);

    [Fact]
    public void Files_of_the_earlier_envelope_load_and_are_rewritten_in_the_current_one()
    {
        File.Copy(Fixture(SyncCredentials.FileName), StorePath(SyncCredentials.FileName));
        File.Copy(Fixture(SyncActionQueue.FileName), StorePath(SyncActionQueue.FileName));
        Assert.False(IsCurrentEnvelope(SyncCredentials.FileName));

        // Reading is what rewrites the files; this test never writes a store itself.
        var login = ReadStore<Credentials>(SyncCredentials.FileName, StoreLabels.Credentials);
        var archive = ReadStore<SyncActionArchive>(SyncActionQueue.FileName, StoreLabels.SyncActions);
        Assert.Equal("fixture-player", login.Environments["Dev"].PlayerId);
        Assert.Equal(new string('a', 32) + new string('5', 32), login.Environments["Dev"].Password);
        Assert.Equal(("fixture-install", 4_000_000_000_001L), (archive.InstallId, archive.LastActionId));
        Assert.Equal(4_000_000_000_000L, Assert.Single(archive.Actions).ActionId);
        Assert.Equal(2, Log.Count("earlier envelope"));

        // rewritten: the next read checks the tag and says nothing
        Assert.True(IsCurrentEnvelope(SyncCredentials.FileName) && IsCurrentEnvelope(SyncActionQueue.FileName));
        Assert.Equal(login, ReadStore<Credentials>(SyncCredentials.FileName, StoreLabels.Credentials));
        Assert.Equal(archive, ReadStore<SyncActionArchive>(SyncActionQueue.FileName, StoreLabels.SyncActions));
        Assert.Equal(2, Log.Count("earlier envelope"));
        // The rewrite must leave no temporary or backup file beside the two stores.
        Assert.Equal(["credentials", "syncactions"], Directory.GetFiles(Dir).Select(f => Path.GetFileName(f)!).Order().ToArray());
    }

    public enum Damage
    {
        Empty,
        Magic,
        Version,
        Nonce,
        FirstBody,
        LastBody,
        Tag,
        Truncated,
        Appended,
        OtherStore,
    }

    /// <summary>
    /// Magic and version have their own messages because they are checked before the tag. Damage
    /// behind them is reported by the tag check.
    /// </summary>
    [Theory]
    [InlineData(Damage.Empty, "the file is empty")]
    [InlineData(Damage.Magic, "header is damaged")]
    [InlineData(Damage.Version, "unknown envelope version")]
    [InlineData(Damage.Nonce, "authentication tag")]
    [InlineData(Damage.FirstBody, "authentication tag")]
    [InlineData(Damage.LastBody, "authentication tag")]
    [InlineData(Damage.Tag, "authentication tag")]
    [InlineData(Damage.Truncated, "authentication tag")]
    [InlineData(Damage.Appended, "authentication tag")]
    [InlineData(Damage.OtherStore, "authentication tag")]
    public void Any_damage_is_refused_logged_and_kept_aside(Damage damage, string reason)
    {
        WriteStore(SyncCredentials.FileName, StoreLabels.Credentials, Login());
        string path = StorePath(SyncCredentials.FileName);
        var bytes = File.ReadAllBytes(path);
        // Index 17, the first body byte after magic, version and nonce.
        int body = 4 + 1 + 12;
        switch (damage)
        {
            case Damage.Empty: bytes = []; break;
            case Damage.Magic: bytes[0] ^= 0x01; break;
            case Damage.Version: bytes[4] ^= 0x01; break;
            case Damage.Nonce: bytes[5] ^= 0x80; break;
            case Damage.FirstBody: bytes[body] ^= 0x01; break;
            // The tag is the last 32 bytes, so the 33rd from the end is the last byte of the body.
            case Damage.LastBody: bytes[^33] ^= 0x01; break;
            case Damage.Tag: bytes[^1] ^= 0x01; break;
            // One byte less or more shifts which 32 bytes stand at the end as the tag, so this
            // case and the next fail on the tag.
            case Damage.Truncated: bytes = bytes[..^1]; break;
            case Damage.Appended: bytes = [.. bytes, 0]; break;
            case Damage.OtherStore:
                // a whole file of another store under the same key
                WriteStore(SyncActionQueue.FileName, StoreLabels.SyncActions, new SyncActionArchive { InstallId = "x" });
                // These bytes are undamaged, but they were written under the SyncActions label and
                // are read below under the Credentials label, which the tag check has to notice.
                bytes = File.ReadAllBytes(StorePath(SyncActionQueue.FileName));
                break;
        }
        File.WriteAllBytes(path, bytes);

        // Damage comes back as a status with a null value, not as an exception.
        Assert.Equal(StoreReadStatus.Unreadable, new EncryptedStore<Credentials>(Dir, SyncCredentials.FileName, StoreLabels.Credentials).Read(out var read));
        Assert.Null(read);
        Assert.Single(Log.Errors, e => e.StartsWith("Store credentials is damaged (", StringComparison.Ordinal) && e.Contains(reason, StringComparison.Ordinal));
        Assert.False(File.Exists(path));
        // The file is moved, not deleted: its damaged bytes must be found unchanged under the new
        // name.
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(Dir, Assert.Single(FilesStartingWith("credentials.unreadable-")))));
    }

    [Fact]
    public void Each_write_has_its_own_nonce_and_no_key_reaches_the_log()
    {
        WriteStore(SyncCredentials.FileName, StoreLabels.Credentials, Login());
        var first = File.ReadAllBytes(StorePath(SyncCredentials.FileName));
        WriteStore(SyncCredentials.FileName, StoreLabels.Credentials, Login());
        var second = File.ReadAllBytes(StorePath(SyncCredentials.FileName));
        // Both files hold the same login, so their lengths match. The nonce at 5..17 must differ,
        // and with it the body at 17..^32, which leaves out the tag.
        Assert.Equal(first.Length, second.Length);
        Assert.NotEqual(first[5..17], second[5..17]);
        Assert.NotEqual(first[17..^32], second[17..^32]);
        // An empty file makes the next read log an error, so the search for the key covers that
        // line too.
        File.WriteAllBytes(StorePath(SyncCredentials.FileName), []);
        _ = new EncryptedStore<Credentials>(Dir, SyncCredentials.FileName, StoreLabels.Credentials).Read(out _);
        string key = Convert.ToHexString(QMCrypto.SaveKey);
        // ToHexString gives upper case, so the search ignores case to find a lower-case key as
        // well.
        Assert.DoesNotContain(Log.Messages, m => m.Contains(key, StringComparison.OrdinalIgnoreCase));
    }

    [Theory]
    [InlineData(true, "is damaged (the file is empty)")]
    [InlineData(false, "is missing although the other stores exist")]
    public void A_login_lost_beside_the_other_stores_is_logged_never_silently_empty(bool emptyFile, string line)
    {
        // With the queue file present, a missing login can be told from a first start, and the log
        // has to say so.
        WriteStore(SyncActionQueue.FileName, StoreLabels.SyncActions, new SyncActionArchive { InstallId = "i" });
        if (emptyFile)
            File.WriteAllBytes(StorePath(SyncCredentials.FileName), []);
        var credentials = new SyncCredentials(Dir, production: false);
        // Both cases give no login; only the log line tells them apart.
        Assert.Null(credentials.Current);
        Assert.Single(Log.Errors, e => e.Contains("Store credentials " + line, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true, "is damaged (the file is empty)")]
    [InlineData(false, "is missing although the login exists")]
    public void A_queue_lost_beside_the_login_is_logged_never_silently_empty(bool emptyFile, string line)
    {
        WriteStore(SyncCredentials.FileName, StoreLabels.Credentials, Login());
        if (emptyFile)
            File.WriteAllBytes(StorePath(SyncActionQueue.FileName), []);
        // A lost queue does not stop the start: the context opens with a new one and logs the
        // loss.
        var context = NewContext();
        Assert.Single(context.ActionQueue.Archive.Actions); // this start's session
        Assert.Single(Log.Errors, e => e.Contains("Store syncactions " + line, StringComparison.Ordinal));
    }
}
