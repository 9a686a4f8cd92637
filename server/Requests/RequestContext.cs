using QM.Data.Meta;
using QM.Data.Protocol;
using QM.Server.Actions;
using QM.Server.Content;
using QM.Server.Requests.Schema;
using QM.Server.Store;
using GameConfig = QM.Data.Config.Config;

namespace QM.Server.Requests;

/// <summary>The connection a request came over.</summary>
internal sealed record ConnectionInfo(string ConnectionId, string Nonce, string InstallId);

/// <summary>
/// Everything one request handler works with: the player's state (already brought up to now),
/// the store transaction the request runs in, the game time, the content, the player's own
/// generator and records. A handler changes <see cref="State"/> and <see cref="Data"/> freely:
/// when its reply says the operation was not done, all of it is undone before the reply goes out.
/// </summary>
internal sealed class RequestContext
{
    private const string RandomKey = "random";
    private PlayerRandom? random;

    public RequestContext(StoreTransaction tx, PlayerRecord player, long now, GameRules rules, ServerContent content,
        ServerLog log, ConnectionInfo connection)
    {
        Tx = tx;
        Player = player;
        Now = now;
        Rules = rules;
        Content = content;
        Log = log;
        Connection = connection;
        Data = new PlayerData(tx, player.PlayerId);
    }

    public StoreTransaction Tx { get; }
    public PlayerRecord Player { get; }
    public string PlayerId => Player.PlayerId;

    /// <summary>The player's account state; changes are committed with the reply when the operation was done.</summary>
    public MetaState State => Player.State;

    /// <summary>Game time of the request (Unix milliseconds).</summary>
    public long Now { get; }

    public GameRules Rules { get; }
    public GameConfig Config => Rules.Config;
    public ServerContent Content { get; }
    public ServerLog Log { get; }
    public ConnectionInfo Connection { get; }
    public bool DevMode => Config.App?.DevMode ?? false;

    /// <summary>The player's records beside the account state.</summary>
    public PlayerData Data { get; }

    /// <summary>The player's own seeded generator; its position is stored with the player's records.</summary>
    public PlayerRandom Random
    {
        get
        {
            if (random == null)
            {
                var stored = Data.Get<RandomState>(RandomKey);
                random = new PlayerRandom(stored.Started ? stored.State : PlayerRandom.SeedFor(PlayerId));
            }
            return random;
        }
    }

    /// <summary>Set by a handler whose request gets no reply of its own but a state push after it.</summary>
    public bool PushState { get; set; }

    /// <summary>Further messages sent after the reply (only when the operation was done).</summary>
    public List<Message> Pushes { get; } = new();

    /// <summary>Stores the generator's position with the other records.</summary>
    internal void KeepRandom()
    {
        if (random == null)
            return;
        var stored = Data.Get<RandomState>(RandomKey);
        stored.Started = true;
        stored.State = random.State;
    }

    /// <summary>A one-line description of a refusal, logged by handlers.</summary>
    public void Refused(string what, string why) => Log.Info($"player {PlayerId}: {what} refused: {why}");
}
