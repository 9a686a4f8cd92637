using System.Text.Json;
using System.Text.Json.Nodes;

namespace QM.Server.Control;

/// <summary>Applied and repeated action counts of one player.</summary>
public readonly record struct ActionStats(long Applied, long Repeated);

/// <summary>What the control channel needs of its server.</summary>
internal interface IControlTarget
{
    ServerClock Clock { get; }

    /// <summary>The server's sessions, store and rules, for the feature commands.</summary>
    Session.SessionHost Host { get; }

    /// <summary>Closes every session (or the player's) at once; the number closed.</summary>
    int CloseSessions(string? player);

    /// <summary>Null for an unknown player.</summary>
    ActionStats? Stats(string player);
}

/// <summary>
/// The test control of one server: arms one-shot faults, moves the game clock, reads action
/// counts. Commands are JSON objects, one per line on the control socket; in process the same
/// commands go through <see cref="Handle"/> or the typed members. It never shares the client port.
/// </summary>
public sealed partial class ServerControl
{
    private readonly IControlTarget target;

    internal ServerControl(IControlTarget target)
    {
        this.target = target;
    }

    /// <summary>The faults armed and not yet taken.</summary>
    public FaultBoard Faults { get; } = new();

    /// <summary>Arms a fault; a "close" fault with when "now" (the default) strikes at once instead.</summary>
    public void Arm(Fault fault)
    {
        ArgumentNullException.ThrowIfNull(fault);
        if (fault.Kind == FaultKind.Close && fault.When is "" or "now")
        {
            target.CloseSessions(fault.Player);
            return;
        }
        Faults.Arm(fault);
    }

    /// <summary>Moves the game clock forward; the new game time.</summary>
    public long AdvanceClock(long ms) => target.Clock.Advance(ms);

    /// <summary>The player's counts, or null for an unknown player.</summary>
    public ActionStats? Stats(string player) => target.Stats(player);

    /// <summary>
    /// Runs one command line and answers with one JSON object: {"ok": true, …} or
    /// {"ok": false, "error": "…"}. Never throws for bad input.
    /// </summary>
    public string Handle(string line)
    {
        try
        {
            var node = JsonNode.Parse(line) as JsonObject ?? throw new ControlException("a command is one JSON object");
            string cmd = Str(node, "cmd") ?? throw new ControlException("missing \"cmd\"");
            JsonObject reply = cmd switch
            {
                "fault" => ArmFromJson(node),
                "clock" => new JsonObject { ["ok"] = true, ["now_ms"] = AdvanceClock(Long(node, "advance_ms") ?? throw new ControlException("missing \"advance_ms\"")) },
                "stats" => StatsJson(Str(node, "player") ?? throw new ControlException("missing \"player\"")),
                _ => FeatureCommand(cmd, node) ?? throw new ControlException($"unknown command '{cmd}'"),
            };
            return reply.ToJsonString();
        }
        catch (Exception ex) when (ex is JsonException or ControlException or InvalidOperationException or FormatException or ArgumentOutOfRangeException)
        {
            return new JsonObject { ["ok"] = false, ["error"] = ex.Message }.ToJsonString();
        }
    }

    /// <summary>The answer of a command that a feature area adds; null when no area knows it.</summary>
    private JsonObject? FeatureCommand(string cmd, JsonObject node)
    {
        JsonObject? reply = null;
        EconomyCommand(cmd, node, ref reply);
        if (reply == null)
            FeaturesCommand(cmd, node, ref reply);
        return reply;
    }

    /// <summary>Commands of the shop, energy and progression area ("set").</summary>
    partial void EconomyCommand(string cmd, JsonObject node, ref JsonObject? reply);

    /// <summary>Commands of the inbox, objectives, battle pass and recovery area.</summary>
    partial void FeaturesCommand(string cmd, JsonObject node, ref JsonObject? reply);

    private JsonObject ArmFromJson(JsonObject node)
    {
        string kindText = Str(node, "kind") ?? throw new ControlException("missing \"kind\"");
        var kind = kindText switch
        {
            "close" => FaultKind.Close,
            "sv_error" => FaultKind.SvError,
            "bad_key_signature" => FaultKind.BadKeySignature,
            "wrong_ack_id" => FaultKind.WrongAckId,
            "withhold_ack" => FaultKind.WithholdAck,
            "split" => FaultKind.Split,
            "coalesce" => FaultKind.Coalesce,
            "withhold_reply" => FaultKind.WithholdReply,
            "refuse" => FaultKind.Refuse,
            _ => throw new ControlException($"unknown fault kind '{kindText}'"),
        };
        string when = Str(node, "when") ?? "";
        if (kind is FaultKind.WithholdReply or FaultKind.Refuse)
        {
            // These strike at one request case: the case number stands in the fault's "when".
            long requestCase = Long(node, "case") ?? throw new ControlException($"fault '{kindText}' needs \"case\"");
            if (target.Host.Requests.Table.Find((QM.Data.Protocol.Message.MessageOneofCase)requestCase) == null)
                throw new ControlException($"case {requestCase} is not a request this server answers");
            Arm(new Fault
            {
                Kind = kind,
                Player = Str(node, "player"),
                When = requestCase.ToString(System.Globalization.CultureInfo.InvariantCulture),
                Apply = Bool(node, "apply") ?? true,
                State = Bool(node, "state") ?? true,
            });
            return new JsonObject { ["ok"] = true };
        }
        string[] allowed = kind switch
        {
            FaultKind.Close => ["", "now", "ack"],
            FaultKind.SvError => ["", "handshake", "login", "reply"],
            _ => [""],
        };
        if (!allowed.Contains(when))
            throw new ControlException($"fault '{kindText}' takes no when '{when}'");
        int parts = (int)(Long(node, "parts") ?? 2);
        if (kind == FaultKind.Split && parts < 2)
            throw new ControlException("\"parts\" must be at least 2");
        var fault = new Fault
        {
            Kind = kind,
            Player = Str(node, "player"),
            When = kind == FaultKind.SvError && when == "" ? "reply" : when,
            ShouldRetry = Bool(node, "should_retry") ?? true,
            Extra = Str(node, "extra") ?? "",
            Message = Str(node, "message") ?? "Injected error",
            Apply = Bool(node, "apply") ?? true,
            Parts = parts,
        };
        Arm(fault);
        return new JsonObject { ["ok"] = true };
    }

    private JsonObject StatsJson(string player)
    {
        var stats = Stats(player) ?? throw new ControlException($"unknown player '{player}'");
        return new JsonObject { ["ok"] = true, ["applied"] = stats.Applied, ["repeated"] = stats.Repeated };
    }

    internal static string? Str(JsonObject node, string name) =>
        node.TryGetPropertyValue(name, out var v) && v != null ? v.GetValue<string>() : null;

    internal static long? Long(JsonObject node, string name) =>
        node.TryGetPropertyValue(name, out var v) && v != null ? v.GetValue<long>() : null;

    internal static bool? Bool(JsonObject node, string name) =>
        node.TryGetPropertyValue(name, out var v) && v != null ? v.GetValue<bool>() : null;

    internal sealed class ControlException : Exception
    {
        public ControlException(string message)
            : base(message)
        {
        }
    }
}
