/*
 * Handles four side requests that are not part of normal play. Cheat collects its rewards in one
 * list and hands it to Ledger.Grant, then asks for a state push; the equipment cheat adds its
 * pieces directly. AttributeInstall keeps one record in the player's data, while LinkAccount and
 * DebugLog only write to the server log. Size limits are checked before client text is stored or
 * logged.
 */
using System.Text;
using Google.Protobuf;
using QM.Data.Common;
using QM.Data.Equipment;
using QM.Data.Protocol;
using QM.Data.Stonks;
using QM.Server.Economy.Schema;
using QM.Server.Requests;

namespace QM.Server.Economy;

/// <summary>Developer cheats, the game-service link, install attribution and client log records.</summary>
internal static class Extras
{
    /// <summary>
    /// Names a record in the same player data as Ledger.RecordKey, so the two keys must stay
    /// different.
    /// </summary>
    public const string AttributionKey = "attribution";

    /// <summary>The largest attribution payload kept, in UTF-8 bytes.</summary>
    public const int MaxAttributionBytes = 16 * 1024;

    /// <summary>The largest client log record taken, serialized, and its most attributes.</summary>
    public const int MaxDebugLogBytes = 4 * 1024;
    /// <summary>
    /// Exactly this many attributes still pass; one more refuses the whole record.
    /// </summary>
    public const int MaxDebugLogAttributes = 32;

    /// <summary>A cheat, in developer mode only; the state is pushed after it.</summary>
    public static bool Cheat(RequestContext ctx, ClCheat request)
    {
        if (!ctx.DevMode)
        {
            ctx.Log.Warn($"player {ctx.PlayerId}: cheat {request.Type} outside developer mode refused");
            return false;
        }
        var rules = ctx.Content.Economy.Cheats ?? new CheatRules();
        var grant = new Rewards();
        switch (request.Type)
        {
            case CheatType.Gold:
                Ledger.AddMerged(grant, StonkType.Gold, rules.Gold);
                break;
            case CheatType.Money:
                Ledger.AddMerged(grant, StonkType.Credits, rules.Money);
                break;
            case CheatType.Experience:
                // Grants just the amount still missing to the next level, so the cheat's size
                // follows the player's progress. Zero or less is taken as the last level and
                // refused.
                long need = ctx.State.PlayerLevel.XpToNext;
                if (need <= 0)
                {
                    ctx.Refused("experience cheat", "at the last level");
                    return false;
                }
                Ledger.AddMerged(grant, StonkType.Experience, need);
                break;
            case CheatType.Blueprints:
                // Each of the four kinds gets the full amount: a rule of 10 hands out 40
                // blueprints in total.
                foreach (var type in new[] { StonkType.BlueprintsWeapon, StonkType.BlueprintsArmor, StonkType.BlueprintsImplant, StonkType.BlueprintsPet })
                    Ledger.AddMerged(grant, type, rules.Blueprints);
                break;
            case CheatType.GiveAllEquipment:
                // AddPiece writes to the state at once, so the grant list stays empty and the
                // Grant call below has nothing to do. Types already owned are added again under
                // new ids; sorting by type number makes the id order predictable.
                foreach (var type in QM.Rules.EquipmentResolver.RegisteredTypes.OrderBy(t => (int)t))
                    Ledger.AddPiece(ctx, type, EquipmentTier.Common, 1);
                break;
            default:
                ctx.Refused("cheat", $"unknown cheat {(int)request.Type}");
                return false;
        }
        Ledger.Grant(ctx, grant);
        ctx.Log.Info($"player {ctx.PlayerId}: cheat {request.Type}");
        // Reached only when a cheat took effect, as refused ones return earlier.
        ctx.PushState = true;
        return true;
    }

    /// <summary>There is no game service on this machine: the link is logged and changes nothing.</summary>
    public static bool LinkAccount(RequestContext ctx, ClLinkAccount request)
    {
        ctx.Log.Info($"player {ctx.PlayerId}: game-service link ({request.AccountCase}) ignored: no game service here");
        return true;
    }

    /// <summary>
    /// The reply is the same empty message whether the payload was kept or dropped; only the log
    /// tells them apart.
    /// </summary>
    public static SvAttributeInstallResult AttributeInstall(RequestContext ctx, ClAttributeInstall request)
    {
        // Counts encoded bytes, not characters: 8,193 letters "é" take 16,386 bytes and exceed the
        // limit of 16,384.
        int size = Encoding.UTF8.GetByteCount(request.Payload);
        if (size > MaxAttributionBytes)
        {
            ctx.Log.Warn($"player {ctx.PlayerId}: install attribution of {size} bytes above {MaxAttributionBytes}; not kept");
            return new SvAttributeInstallResult();
        }
        // The fields are set on the record that Get returns, with no separate save call here. A
        // later request overwrites the earlier one, while an oversized one leaves it untouched.
        var record = ctx.Data.Get<AttributionRecord>(AttributionKey);
        record.Provider = (int)request.Provider;
        record.Payload = request.Payload;
        record.ReceivedMs = ctx.Now;
        ctx.Log.Info($"player {ctx.PlayerId}: install attribution from {request.Provider} kept ({size} bytes)");
        return new SvAttributeInstallResult();
    }

    /// <summary>
    /// Writes one server log line per accepted record, at Info whatever level the client gave; that
    /// level appears only as text.
    /// </summary>
    public static SvDebugLogResponse DebugLog(RequestContext ctx, ClDebugLog request)
    {
        int size = request.CalculateSize();
        if (size > MaxDebugLogBytes || request.Attributes.Count > MaxDebugLogAttributes)
        {
            // Logs the sizes alone, so an oversized record does not reach the log through its own
            // refusal.
            ctx.Log.Warn($"player {ctx.PlayerId}: client log record of {size} bytes and {request.Attributes.Count} attributes refused");
            return new SvDebugLogResponse { Result = new Result { ErrorCode = ErrorCode.BadInput } };
        }
        var line = new StringBuilder();
        line.Append("player ").Append(ctx.PlayerId).Append(": client ").Append(request.Level).Append(' ')
            .Append(request.Channel).Append(": ").Append(Clean(request.Message));
        // Map order is not guaranteed, so sorting by ordinal key gives the same attributes the
        // same line each time.
        foreach (var (key, value) in request.Attributes.OrderBy(a => a.Key, StringComparer.Ordinal))
            line.Append(' ').Append(Clean(key)).Append('=').Append(Clean(value));
        ctx.Log.Info(line.ToString());
        return new SvDebugLogResponse { Result = new Result { Success = true } };
    }

    /// <summary>Client text on one log line: control characters become spaces, so a record can never forge a line.</summary>
    private static string Clean(string text)
    {
        // Works on a copy, as strings cannot be changed in place. Replacing one character by one
        // keeps the length: "a", newline, "b" becomes "a b".
        var chars = text.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            if (char.IsControl(chars[i]))
                chars[i] = ' ';
        }
        return new string(chars);
    }
}
