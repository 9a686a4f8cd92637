using QM.Data.Credentials;

namespace QM.Sync.Tests.Wire;

public class CredentialsTests : WireFixture
{
    private string FilePath => StorePath(SyncCredentials.FileName);

    private Credentials Stored() => ReadStore<Credentials>(SyncCredentials.FileName, StoreLabels.Credentials);

    private static Credentials Record(string environment, params (string Env, string Player)[] logins)
    {
        var record = new Credentials { CurrentEnvironment = environment };
        foreach (var (env, player) in logins)
            record.Environments[env] = new Credential { PlayerId = player, Password = new string('a', 64) };
        return record;
    }

    [Theory]
    [InlineData(false, "Dev")]
    [InlineData(true, "Prod")]
    public void A_first_start_has_no_login_and_the_build_s_environment(bool production, string environment)
    {
        var credentials = new SyncCredentials(Dir, production);
        Assert.Equal(environment, credentials.CurrentName);
        Assert.Null(credentials.Current);
        Assert.Equal("", Bridge.Metadata["QM.PlayerId"]);
        Assert.Equal(environment, Bridge.Metadata["QM.CurrentEnvironment"]);
        Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void A_production_build_uses_Prod_and_keeps_the_stored_Dev_login_for_the_next_save()
    {
        WriteStore(SyncCredentials.FileName, StoreLabels.Credentials, Record("Dev", ("Dev", "dev-player")));
        var credentials = new SyncCredentials(Dir, production: true);
        Assert.Equal("Prod", credentials.CurrentName);
        Assert.Null(credentials.Current);

        Assert.True(credentials.SetEnv("Local", "127.0.0.1:9"));
        Assert.Equal("Prod", credentials.CurrentName);
        Assert.Equal("", credentials.CurrentHost);
        Assert.Contains(Log.Messages, m => m == "Switching environment to Prod ()");
        var stored = Stored();
        Assert.Equal("Prod", stored.CurrentEnvironment);
        Assert.Equal("dev-player", stored.Environments["Dev"].PlayerId);
    }

    [Fact]
    public void An_unreadable_file_is_kept_aside_before_anything_is_written()
    {
        byte[] damaged = [1, 2, 3, 4, 5, 6, 7, 8, 9];
        File.WriteAllBytes(FilePath, damaged);
        var credentials = new SyncCredentials(Dir, production: false);
        Assert.Null(credentials.Current);
        var aside = Assert.Single(FilesStartingWith("credentials.unreadable-"));
        Assert.Equal(damaged, File.ReadAllBytes(StorePath(aside)));
        Assert.Contains(Log.Errors, m => m.StartsWith("Store credentials is damaged", StringComparison.Ordinal));

        credentials.SetCurrent("new-player", new string('b', 64));
        Assert.Equal(damaged, File.ReadAllBytes(StorePath(aside)));
        Assert.Equal("new-player", Stored().Environments["Dev"].PlayerId);
    }

    [Fact]
    public void A_reset_keeps_a_copy_and_the_other_environments()
    {
        WriteStore(SyncCredentials.FileName, StoreLabels.Credentials, Record("Dev", ("Dev", "dev-player"), ("Local", "local-player")));
        var before = File.ReadAllBytes(FilePath);
        var credentials = new SyncCredentials(Dir, production: false);

        credentials.ResetCurrent();
        Assert.Null(credentials.Current);
        Assert.Equal("local-player", credentials.GetForEnv("Local")!.PlayerId);
        Assert.Equal("", Bridge.Metadata["QM.PlayerId"]);
        var copy = Assert.Single(FilesStartingWith("credentials.replaced-"));
        Assert.Equal(before, File.ReadAllBytes(StorePath(copy)));
        Assert.False(Stored().Environments.ContainsKey("Dev"));
    }

    [Theory]
    [InlineData("dev-player", 0)]
    [InlineData("other-player", 1)]
    public void A_login_replacing_another_player_keeps_a_copy_first(string playerId, int copies)
    {
        WriteStore(SyncCredentials.FileName, StoreLabels.Credentials, Record("Dev", ("Dev", "dev-player")));
        var credentials = new SyncCredentials(Dir, production: false);
        credentials.SetCurrent(playerId, new string('c', 64));
        Assert.Equal(copies, FilesStartingWith("credentials.replaced-").Length);
        Assert.Equal(playerId, Stored().Environments["Dev"].PlayerId);
        Assert.Equal(playerId, Bridge.Metadata["QM.PlayerId"]);
    }

    [Fact]
    public void The_build_configuration_decides_a_production_build_in_every_project()
    {
#if DEBUG
        const bool release = false;
#else
        const bool release = true;
#endif
        Assert.Equal(release, QM.Data.BuildConfig.BuiltAsProduction);
        Assert.Equal(release, QM.Data.BuildConfig.Production);
        Assert.Equal(release, QM.Runtime.Native.Diagnostics.IsProductionBuild());
    }

    [Fact]
    public void The_file_is_private_to_the_user()
    {
        new SyncCredentials(Dir, production: false).SetCurrent("p", new string('d', 64));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
    }

    [Fact]
    public void A_local_server_on_a_new_port_keeps_the_player()
    {
        var credentials = new SyncCredentials(Dir, production: false);
        Assert.True(credentials.SetEnv("Local", "127.0.0.1:5000"));
        credentials.SetCurrent("local-player", new string('e', 64));
        Assert.True(credentials.SetEnv("Local", "127.0.0.1:5001"));
        var reloaded = new SyncCredentials(Dir, production: false);
        Assert.Equal("local-player", reloaded.Current!.PlayerId);
        Assert.Equal("127.0.0.1:5001", reloaded.CurrentHost);
        Assert.Empty(FilesStartingWith("credentials.replaced-"));
    }
}
