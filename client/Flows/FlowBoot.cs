using System.Collections;
using System.Diagnostics;
using System.Text.Json.Nodes;
using QM.Platform;
using QM.Server;
using QM.Server.Control;
using QM.Sync;
using QM.Sync.Host;

namespace QM.Client;

/// <summary>
/// The start of a flow, as a routine of frames: the game boots through the accepted privacy gate
/// against a local server with its control, registers, and (with an account fixture) has its account
/// seeded before it logs in, so the boot and the menu see the seeded account from their first frame.
/// The first login is refused once (a retried server error) to make room for the seed; the retry
/// follows at once. Ends in the main menu with the queue uploaded, or with <see cref="Failure"/>.
/// </summary>
public sealed class FlowBoot
{
    /// <summary>Real seconds the boot may take.</summary>
    public const double TimeoutSeconds = 45;

    public const string HeldLoginMessage = "login held for the account seed";

    readonly Engine engine;
    readonly LocalServer server;
    readonly JsonObject? account;

    public FlowBoot(Engine engine, LocalServer server, JsonObject? account)
    {
        this.engine = engine;
        this.server = server;
        this.account = account;
    }

    /// <summary>Why the boot did not reach the menu; null while it runs and when it did.</summary>
    public string? Failure { get; private set; }

    /// <summary>The player the game registered (or logged in as).</summary>
    public string? PlayerId { get; private set; }

    public bool Done { get; private set; }

    /// <summary>Starts a local server with its control on loopback (in developer mode when asked), its store in <paramref name="directory"/>, and points the sync client at it.</summary>
    public static LocalServer StartServer(string directory, Action<string>? log, bool devMode = false)
    {
        var server = LocalServer.StartAsync(new LocalServerOptions
        {
            Port = 0,
            EnableControl = true,
            DevMode = devMode,
            DataDirectory = directory,
            Log = log ?? (_ => { }),
        }).GetAwaiter().GetResult();
        if (!SyncEndpoints.TrySetServerUrl("ws://" + server.Address + LocalServer.EndpointPath))
            throw new FlowFailure("the sync client does not take the server's address " + server.Address);
        return server;
    }

    /// <summary>The boot; yields once per frame (the caller runs the frame).</summary>
    public IEnumerator Run()
    {
        var clock = Stopwatch.StartNew();
        bool TimedOut() => clock.Elapsed.TotalSeconds > TimeoutSeconds;
        var control = server.Control ?? throw new FlowFailure("the server runs without its control");
        engine.Services.Preferences.SetInt(PreBoot.AcceptedKey, 1);
        // the ad-consent question was answered before: no flow but the consent's own meets it
        engine.Services.Preferences.SetInt(ConsentManager.AskedKey, 1);
        if (account != null)
            control.Arm(new Fault { Kind = FaultKind.SvError, When = "login", ShouldRetry = true, Message = HeldLoginMessage });
        engine.Scenes.Load(GateScene.Name);

        if (account != null)
        {
            while (!(SyncCredentials.Get.Current?.PlayerId is { Length: > 0 } && control.Faults.Count == 0))
            {
                if (TimedOut()) { Fail("the game did not register with the server"); yield break; }
                yield return null;
            }
            PlayerId = SyncCredentials.Get.Current!.PlayerId;
            var seed = new JsonObject { ["cmd"] = "seed", ["player"] = PlayerId, ["meta_state"] = account.DeepClone() };
            var reply = JsonNode.Parse(control.Handle(seed.ToJsonString())) as JsonObject;
            if (reply?["ok"]?.GetValue<bool>() != true)
            {
                Fail("the server refused the account seed: " + reply?["error"]);
                yield break;
            }
            SyncController.Connection?.SkipRetryDelay();
        }

        QMSceneLoader? loader = null;
        while (!(loader?.Outcome != null && engine.FindObjectOfType<NavBar>() is { } bar && bar.buttons.Length > 0 && SetController.Maybe?.CurrentName != null))
        {
            loader ??= engine.FindObjectOfType<QMSceneLoader>();
            if (TimedOut()) { Fail("the boot did not open the main menu"); yield break; }
            yield return null;
        }
        if (loader.Outcome != MainMenu.SceneName) { Fail("the boot opened " + loader.Outcome + " instead of the main menu"); yield break; }
        while (!SyncController.ReadyForDispatchAndSynced)
        {
            if (TimedOut()) { Fail("the game did not log in and upload its queue"); yield break; }
            yield return null;
        }
        PlayerId = SyncCredentials.Get.Current?.PlayerId;
        Done = true;
    }

    void Fail(string what) => Failure = what;
}
