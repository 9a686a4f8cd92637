using System.Text.Json.Nodes;
using Google.Protobuf;
using QM.Data.Common;
using QM.Data.Meta;
using QM.Data.Protocol;
using QM.Server.Actions;
using QM.Server.Economy;
using QM.Server.Features;
using QM.Server.Features.Schema;
using QM.Server.Requests;

namespace QM.Server.Control;

public sealed partial class ServerControl
{
    private static readonly JsonParser StrictJson = new(JsonParser.Settings.Default.WithIgnoreUnknownFields(false));

    /// <summary>"seed", "token", "hint", "mail" and "objective".</summary>
    partial void FeaturesCommand(string cmd, JsonObject node, ref JsonObject? reply)
    {
        reply = cmd switch
        {
            "seed" => Seed(Required(node, "player"), node),
            "token" => Token(Required(node, "player")),
            "hint" => Hint(Required(node, "player"), node),
            "mail" => Mail(node),
            "objective" => Objective(Required(node, "player"), node),
            _ => null,
        };
    }

    private static string Required(JsonObject node, string name) =>
        Str(node, name) ?? throw new ControlException($"missing \"{name}\"");

    /// <summary>A message from protobuf JSON given as an object (or as a string holding one).</summary>
    private static T ParseMessage<T>(JsonObject node, string name)
        where T : class, IMessage<T>, new()
    {
        if (!node.TryGetPropertyValue(name, out var value) || value == null)
            throw new ControlException($"missing \"{name}\"");
        string json = value is JsonValue v && v.TryGetValue<string>(out var text) ? text : value.ToJsonString();
        try
        {
            return StrictJson.Parse<T>(json);
        }
        catch (Exception ex) when (ex is InvalidProtocolBufferException or InvalidJsonException)
        {
            throw new ControlException($"\"{name}\" is not a {typeof(T).Name}: {ex.Message}");
        }
    }

    /// <summary>A registered player's account state as the store holds it; null for an unknown player.</summary>
    public MetaState? StoredState(string player) => target.Host.Store.Read(tx => tx.LoadPlayer(player)?.State);

    /// <summary>Whether the store holds the player's combat of that id (started, finished or not).</summary>
    public bool HasCombat(string player, long combatId) => target.Host.Store.Read(tx => tx.FindCombat(player, combatId) != null);

    /// <summary>Replaces a registered player's account state and pushes it to the player's session.</summary>
    private JsonObject Seed(string player, JsonObject node)
    {
        var state = ParseMessage<MetaState>(node, "meta_state");
        GameRules.Normalize(state);
        var host = target.Host;
        bool found = host.Store.InTransaction(tx =>
        {
            var record = tx.LoadPlayer(player);
            if (record == null)
                return false;
            record.State = state;
            tx.SavePlayer(record);
            return true;
        });
        if (!found)
            throw new ControlException($"unknown player '{player}'");
        host.Log.Info($"control: state of player {player} seeded");
        return new JsonObject { ["ok"] = true, ["pushed"] = host.PushState(player) };
    }

    /// <summary>
    /// Counts progress towards one of the player's daily objectives of today, as the event it stands
    /// for would: {"achievement": "DAILY_ACHIEVEMENT_ONE_ROUND" (or "OneRound"), "amount"?: n (1)}.
    /// </summary>
    private JsonObject Objective(string player, JsonObject node)
    {
        string name = Required(node, "achievement");
        string bare = name.StartsWith("DAILY_ACHIEVEMENT_", StringComparison.Ordinal) ? name["DAILY_ACHIEVEMENT_".Length..] : name;
        if (!Enum.TryParse<DailyAchievement>(bare.Replace("_", "", StringComparison.Ordinal), ignoreCase: true, out var kind)
            || !Enum.IsDefined(kind) || kind == DailyAchievement.Invalid)
            throw new ControlException($"unknown objective '{name}'");
        long amount = Long(node, "amount") ?? 1;
        if (amount <= 0)
            throw new ControlException("the amount is not positive");
        var host = target.Host;
        long now = host.Clock.NowMs;
        bool found = host.Store.InTransaction(tx =>
        {
            if (!tx.PlayerExists(player))
                return false;
            var data = new PlayerData(tx, player);
            DailyObjectives.Count(data, kind, amount, now);
            data.SaveAll();
            return true;
        });
        if (!found)
            throw new ControlException($"unknown player '{player}'");
        host.Log.Info($"control: objective {kind} of player {player} counted {amount}");
        return new JsonObject { ["ok"] = true };
    }

    /// <summary>Issues a recovery token for a player; the token is only in this answer.</summary>
    private JsonObject Token(string player)
    {
        var host = target.Host;
        long now = host.Clock.NowMs;
        var token = host.Store.InTransaction(tx => tx.PlayerExists(player) ? Recovery.Issue(tx, player, now) : null)
            ?? throw new ControlException($"unknown player '{player}'");
        host.Log.Info($"control: recovery token issued for player {player}");
        return new JsonObject { ["ok"] = true, ["token"] = token, ["expires_ms"] = now + Recovery.TokenLifetimeMs };
    }

    /// <summary>Pushes a recovery hint {type, token} to the player's session.</summary>
    private JsonObject Hint(string player, JsonObject node)
    {
        string typeText = Str(node, "type") ?? "token";
        var type = typeText switch
        {
            "token" => RecoverAccountType.Token,
            "link" => RecoverAccountType.Link,
            "none" => RecoverAccountType.None,
            _ => throw new ControlException($"unknown recovery type '{typeText}' (token, link, none)"),
        };
        var hint = new SvRecoverAccountHint { Type = type, RecoveryToken = Str(node, "token") ?? "" };
        if (!target.Host.Push(player, new Message { SvRecoverAccountHint = hint }))
            throw new ControlException($"player '{player}' is not connected");
        return new JsonObject { ["ok"] = true };
    }

    /// <summary>
    /// Sends a mail {title, text, rewards?, expiry? | expires_in_ms?, collected?} to one player, or to
    /// every player without "player"; connected players get their new state. With "collected" the
    /// mail arrives as already collected (an inbox with mail of both kinds, for tests).
    /// </summary>
    private JsonObject Mail(JsonObject node)
    {
        string title = Required(node, "title");
        string text = Str(node, "text") ?? "";
        var rewards = node.ContainsKey("rewards") ? ParseMessage<Rewards>(node, "rewards") : new Rewards();
        var host = target.Host;
        foreach (var stonk in rewards.Stonks)
        {
            if (stonk.Amount <= 0 || !Ledger.CanGrant(stonk.Type, host.Rules.Content.Economy))
                throw new ControlException($"mail rewards: {stonk.Type} × {stonk.Amount} is not a positive amount of something the server can grant");
        }
        var config = host.Rules.Content.Mail;
        long now = host.Clock.NowMs;
        long expiry = Long(node, "expiry") ?? now + (Long(node, "expires_in_ms") ?? config.DefaultLifetimeMs);
        string? player = Str(node, "player");
        bool collected = Bool(node, "collected") ?? false;
        var sent = host.Store.InTransaction(tx =>
        {
            var players = player != null ? [player] : tx.PlayerIds();
            var ids = new List<(string Player, string MailId)>();
            foreach (var p in players)
            {
                if (!tx.PlayerExists(p))
                    return null;
                var data = new PlayerData(tx, p);
                var mail = Mailbox.Send(data.Get<MailboxRecord>(Mailbox.Key), config, title, text, rewards, now, expiry);
                mail.Collected = collected;
                data.SaveAll();
                ids.Add((p, mail.MailId));
            }
            return ids;
        }) ?? throw new ControlException($"unknown player '{player}'");
        foreach (var (p, _) in sent)
            host.PushState(p);
        var answer = new JsonObject { ["ok"] = true, ["sent"] = sent.Count };
        if (player != null)
            answer["mail_id"] = sent[0].MailId;
        return answer;
    }
}
