/*
 * Follows one DeveloperOnly gate through its two inputs, the build kind and the server's developer
 * mode. The test starts as a production build, merges server configurations by hand into the sync
 * context, and steps frames after each change so the gate can apply it to its target.
 */
using QM.Data;
using QM.Data.Config;
using QM.Platform;
using QM.Runtime.Engine;
using QM.Sync;
using QM.Sync.Host;
using GameConfig = QM.Data.Config.Config;

namespace QM.Toolkit.Tests.Widgets;

/// <summary>Developer-only objects: shown in a development build, or while the server's configuration has developer mode on.</summary>
[Collection(ProcessState.Collection)]
public sealed class DeveloperOnlyTests : ProcessStateTest
{
    readonly string dir = Directory.CreateTempSubdirectory("qm-devonly-").FullName;
    HeadlessHost? host;

    /// <summary>
    /// The engine shuts down before its data directory is deleted. A directory that still cannot be
    /// removed does not fail the test.
    /// </summary>
    public override void Dispose()
    {
        host?.Engine.Shutdown();
        BuildConfig.ProductionOverride = null;
        base.Dispose();
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void A_players_build_shows_the_object_while_the_server_turns_developer_mode_on_and_hides_it_again()
    {
        BuildConfig.ProductionOverride = true;
        var host = this.host = new HeadlessHost(dir);
        EngineStartup.Run();
        SyncEndpoints.TrySetServerUrl("ws://127.0.0.1:9/connect");
        var target = new SceneObject(host.Engine, "Developer button");
        // The gate lives on a separate object, so deactivating the target does not stop the gate
        // from updating.
        new SceneObject(host.Engine, "Gate").AddComponent<DeveloperOnly>(d => d.target = target);
        host.Step(2);
        Assert.False(target.ActiveSelf);

        new SceneObject(host.Engine, "Sync").AddComponent<SyncController>();
        host.Step(2);
        var config = SyncController.Context!.Config;
        config.MergeConfig(new GameConfig { IsFromServer = true, App = new AppConfig { DevMode = true } });
        host.Step(2);
        Assert.True(target.ActiveSelf);

        config.MergeConfig(new GameConfig { IsFromServer = true, App = new AppConfig { DevMode = false } });
        host.Step(2);
        Assert.False(target.ActiveSelf);

        // The server's developer mode is still off here, so the build kind alone brings the object
        // back.
        BuildConfig.ProductionOverride = false;
        host.Step(1);
        Assert.True(target.ActiveSelf);
    }
}
