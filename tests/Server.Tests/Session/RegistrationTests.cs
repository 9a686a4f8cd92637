namespace QM.Server.Tests.Session;

/// <summary>
/// A registration whose reply never reached the client's store (the connection dropped first) leaves
/// no second player behind: the install's next registration forgets it, and nothing else.
/// </summary>
public sealed class RegistrationTests
{
    static async Task<TestCredential> RegisterOnly(TestServer server, string install)
    {
        await using var client = await TestClient.HandshakenAsync(server.Address);
        return await client.RegisterAsync(install);
    }

    static async Task<bool> CanLogIn(TestServer server, TestCredential credential, string install)
    {
        await using var client = await TestClient.HandshakenAsync(server.Address);
        await client.SendLoginAsync(credential, install);
        var reply = await client.NextAsync();
        return reply?.SvLoginSuccess != null;
    }

    [Fact]
    public async Task The_installs_next_registration_forgets_one_never_logged_in_and_keeps_every_other()
    {
        await using var server = await TestServer.StartAsync();
        var dropped = await RegisterOnly(server, "install.A");          // reply lost: never logged in
        var (used, usedLogin, _) = await server.NewPlayerAsync("install.A");  // logged in once
        await used.DisposeAsync();
        var elsewhere = await RegisterOnly(server, "install.B");       // another install's, still pending

        var (client, current, _) = await server.NewPlayerAsync("install.A");
        await client.DisposeAsync();

        Assert.False(await CanLogIn(server, dropped, "install.A"));
        Assert.True(await CanLogIn(server, usedLogin, "install.A"));
        Assert.True(await CanLogIn(server, elsewhere, "install.B"));
        Assert.True(await CanLogIn(server, current, "install.A"));
        lock (server.Log)
        {
            Assert.Single(server.Log, l => l.Contains("forgot player", StringComparison.Ordinal));
            Assert.Contains(server.Log, l => l.Contains("forgot player " + dropped.PlayerId + ", registered by this install and never logged in", StringComparison.Ordinal));
        }
    }
}
