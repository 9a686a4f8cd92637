using QM.Data.Equipment;
using QM.Data.Meta;
using QM.Runtime;
using QM.Rules;
using GameConfig = QM.Data.Config.Config;

namespace QM.Sync;

/// <summary>
/// Equipment rules over the predicted account state: usable slots, fitting, fusing, dismantling, the
/// best candidate per slot and stat previews. Equipping is queued as an action carrying the whole slot map.
/// </summary>
public sealed class SyncEquipment : SyncModule
{
    /// <summary>The equipment id that means no piece.</summary>
    public const long InvalidEquipmentId = 0;

    /// <summary>The highest tier that can be fused.</summary>
    public const EquipmentTier MaxFuseTier = EquipmentTier.Legendary;

    private static readonly EquipmentSlot[] noSlots = Array.Empty<EquipmentSlot>();

    private Subscription<GameConfig>? configSub;
    private Subscription<MetaState>? metaStateSub;
    private readonly HashSet<long> fuseableEquipment = new();
    private readonly HashSet<EquipmentSlot> emptySlots = new();
    private long[] equippableToEmptySlot = Array.Empty<long>();

    private MetaStateView View => Owner.MetaStateView;

    private EquipmentState? State => context?.MetaStateView.EquipmentState;

    /// <summary>
    /// Subscribes before the first frame, so that the first prediction, published earlier in that frame,
    /// already fills the derived sets.
    /// </summary>
    public override void OnPostInitialize()
    {
        GlobalMQ<GameConfig>.Poll(ref configSub, TopicId.SyncConfigChanged, GetType());
        GlobalMQ<MetaState>.Poll(ref metaStateSub, TopicId.SyncMetaStateChanged, GetType());
    }

    /// <inheritdoc/>
    public override void OnUpdate(float deltaTime)
    {
        if (GlobalMQ<GameConfig>.Trigger(ref configSub, TopicId.SyncConfigChanged, GetType()))
            Refresh();
        if (GlobalMQ<MetaState>.Trigger(ref metaStateSub, TopicId.SyncMetaStateChanged, GetType()))
            Refresh();
    }

    /// <summary>Recomputes the fuse set, the empty slots and the pieces that fit them; publishes a change.</summary>
    public void Refresh()
    {
        fuseableEquipment.Clear();
        var pieces = State?.Equipment;
        if (pieces != null)
        {
            foreach (var group in pieces.GroupBy(p => (p.Value.Tier, p.Value.Type)))
            {
                if (group.Key.Tier <= MaxFuseTier && group.Count() >= 3)
                {
                    foreach (var entry in group)
                        fuseableEquipment.Add(entry.Key);
                }
            }
        }

        emptySlots.Clear();
        foreach (var slot in ActiveSlots)
        {
            if (PieceIdForSlot(slot) == InvalidEquipmentId)
                emptySlots.Add(slot);
        }

        var fitting = new List<long>();
        if (pieces != null)
        {
            var worn = WornIds();
            foreach (var entry in pieces)
            {
                // a piece worn in one implant slot fits the other too, but it cannot be in both
                if (!worn.Contains(entry.Key) && SlotsForType(entry.Value.Type).Any(emptySlots.Contains))
                    fitting.Add(entry.Key);
            }
        }
        equippableToEmptySlot = fitting.ToArray();

        GlobalMQ<bool>.Publish(TopicId.SyncEquipmentChanged, true);
    }

    /// <summary>Slots 1 and 2, then 3 and 4 with implants enabled, then 5 with dog pets enabled.</summary>
    public EquipmentSlot[] ActiveSlots
    {
        get
        {
            var slots = new List<EquipmentSlot> { EquipmentSlot.PrimaryWeapon, EquipmentSlot.Armor };
            var toggles = context?.MetaStateView.FeatureToggles;
            if (toggles?.ImplantsEnabled == true)
            {
                slots.Add(EquipmentSlot.ImplantLeft);
                slots.Add(EquipmentSlot.ImplantRight);
            }
            if (toggles?.PetsDogEnabled == true)
                slots.Add(EquipmentSlot.PetLeft);
            return slots.ToArray();
        }
    }

    /// <summary>The slots a piece of the type fits, as a new array.</summary>
    public static EquipmentSlot[] SlotsForType(EquipmentType type)
    {
        int t = (int)type;
        if (t >= 100 && t <= 999)
            return new[] { EquipmentSlot.PrimaryWeapon };
        if (t >= 1000 && t <= 1999)
            return new[] { EquipmentSlot.Armor };
        if (t >= 2000 && t <= 2999)
            return new[] { EquipmentSlot.ImplantLeft, EquipmentSlot.ImplantRight };
        if (t >= 3000 && t <= 3999)
            return new[] { EquipmentSlot.PetLeft };
        return Array.Empty<EquipmentSlot>();
    }

    /// <summary>The slots of the piece of that id; empty when the id is unknown.</summary>
    public EquipmentSlot[] SlotsForPiece(long equipmentId)
    {
        var piece = PieceForId(equipmentId);
        return piece == null ? noSlots.ToArray() : SlotsForType(piece.Type);
    }

    /// <summary>The slot is one of the type's.</summary>
    public static bool CanEquipOnSlot(EquipmentType type, EquipmentSlot slot) => SlotsForType(type).Contains(slot);

    /// <summary>Some slot holds the piece.</summary>
    public bool IsEquipped(long equipmentId) => State?.EquipmentSlots.Values.Contains(equipmentId) ?? false;

    /// <summary>The piece of the id; null when absent.</summary>
    public EquipmentPiece? PieceForId(long equipmentId) => State.PieceForId(equipmentId);

    /// <summary>The piece in the slot; null when empty.</summary>
    public EquipmentPiece? PieceForSlot(EquipmentSlot slot) => State.PieceForSlot(slot);

    /// <summary>The id in the slot map; 0 when the slot is absent.</summary>
    public long PieceIdForSlot(EquipmentSlot slot) =>
        State != null && State.EquipmentSlots.TryGetValue((int)slot, out long id) ? id : InvalidEquipmentId;

    /// <summary>The slot holds no piece.</summary>
    public bool SlotEmpty(EquipmentSlot slot) => PieceIdForSlot(slot) == InvalidEquipmentId;

    /// <summary>The piece exists and may gain another level.</summary>
    public static bool CanUpgrade(EquipmentPiece? piece) => piece != null && piece.CanUpgradePiece();

    /// <summary>The piece exists, is not worn, dismantling is on and its tier is at most the allowed one.</summary>
    public bool CanDismantle(EquipmentPiece? piece)
    {
        if (piece == null || IsEquipped(piece.EquipmentId))
            return false;
        var state = State;
        return View.FeatureToggles?.DismantleEnabled == true && state != null && piece.Tier <= state.MaxDismantleTier;
    }

    /// <summary>The piece's tier is below the highest one.</summary>
    public static bool CanFusePiece(EquipmentPiece piece) => piece != null && piece.Tier < EquipmentTier.LegendaryPlus;

    /// <summary>The piece is among the fuseable ones.</summary>
    public bool CanFusePiece(long equipmentId) => fuseableEquipment.Contains(equipmentId);

    /// <summary>Some piece can be fused.</summary>
    public bool CanFuse => fuseableEquipment.Count > 0;

    /// <summary>The fuseable ids.</summary>
    public long[] FuseList => fuseableEquipment.ToArray();

    /// <summary>The server's hint lists the slot as affordable to upgrade.</summary>
    public bool CanUpgradeSlot(EquipmentSlot slot) => State?.CanAffordUpgradeSlots.Contains((int)slot) ?? false;

    /// <summary>The hint list is not empty.</summary>
    public bool CanUpgradeAnySlots => State?.CanAffordUpgradeSlots.Count > 0;

    /// <summary>Of the pieces fitting the slot, the highest tier, then the higher id; null when none fits.</summary>
    public EquipmentPiece? BestPieceForSlot(EquipmentSlot slot) => BestEntryForSlot(slot, null).Piece;

    // The best fitting piece with the id it is owned under, passing over the ids in skip.
    private (long Id, EquipmentPiece? Piece) BestEntryForSlot(EquipmentSlot slot, HashSet<long>? skip)
    {
        EquipmentPiece? best = null;
        long bestId = InvalidEquipmentId;
        var pieces = State?.Equipment;
        if (pieces == null)
            return (bestId, best);
        foreach (var entry in pieces)
        {
            if (!CanEquipOnSlot(entry.Value.Type, slot) || skip?.Contains(entry.Key) == true)
                continue;
            if (best == null || entry.Value.Tier > best.Tier || (entry.Value.Tier == best.Tier && entry.Key > bestId))
            {
                best = entry.Value;
                bestId = entry.Key;
            }
        }
        return (bestId, best);
    }

    /// <summary>
    /// The first active slot whose best piece beats what is worn there (an empty slot is beaten by any
    /// piece, an equal tier never counts): that piece's id; 0 when there is none. Pieces already worn
    /// in any slot are passed over: the one worn in the other implant slot cannot move without
    /// leaving that slot, and the server drops such a move.
    /// </summary>
    public long BestEquipItemCandidate
    {
        get
        {
            var worn = WornIds();
            foreach (var slot in ActiveSlots)
            {
                var (id, best) = BestEntryForSlot(slot, worn);
                if (best == null)
                    continue;
                var equipped = PieceForSlot(slot);
                if (equipped == null || best.Tier > equipped.Tier)
                    return id;
            }
            return InvalidEquipmentId;
        }
    }

    // The ids held by the predicted slot map (0 is no piece).
    private HashSet<long> WornIds()
    {
        var worn = new HashSet<long>();
        var slots = State?.EquipmentSlots;
        if (slots != null)
        {
            foreach (var id in slots.Values)
            {
                if (id != InvalidEquipmentId)
                    worn.Add(id);
            }
        }
        return worn;
    }

    /// <summary>Some piece fits an empty active slot.</summary>
    public bool HasEquippableEmptySlots => equippableToEmptySlot.Length > 0;

    /// <summary>The pieces not worn anywhere that fit an empty active slot, in equipment-map order.</summary>
    public long[] ItemsEquippableToEmptySlot => equippableToEmptySlot;

    /// <summary>Display name of a tier; empty for an unknown one.</summary>
    public static string TierToName(EquipmentTier tier) => (int)tier switch
    {
        0 => "Common",
        1 => "Uncommon",
        2 => "Rare",
        3 => "Epic",
        4 => "Epic+",
        5 => "Legendary",
        6 => "Legendary+",
        _ => "",
    };

    // ----- stat preview -----

    /// <summary>The equipment talent's bonus on base stats, as a fraction.</summary>
    public float BaseStatBonus
    {
        get
        {
            var talents = context?.MetaStateView.PredictedMetaState?.Talents;
            return talents == null ? 0f : TalentResolver.Equipment(talents) / 100f;
        }
    }

    /// <summary>The piece with the player's base-stat bonus.</summary>
    public EquipmentResolverContext ContextForPiece(EquipmentPiece piece) => new(piece, BaseStatBonus);

    /// <summary>The piece one level up when it can be upgraded, else the piece as it is.</summary>
    public EquipmentResolverContext ContextForPieceLevelUp(EquipmentPiece piece)
    {
        if (!CanUpgrade(piece))
            return ContextForPiece(piece);
        var next = piece.Clone();
        next.Level = piece.Level + 1;
        return ContextForPiece(next);
    }

    /// <summary>The piece one tier up; none at the highest tier.</summary>
    public EquipmentResolverContext? ContextForPieceTierUp(EquipmentPiece piece)
    {
        if (piece == null || piece.Tier >= EquipmentTier.LegendaryPlus)
            return null;
        var next = piece.Clone();
        next.Tier = piece.Tier + 1;
        return ContextForPiece(next);
    }

    /// <summary>The stat resolver of the piece's type; null for no piece.</summary>
    public static EquipmentBaseResolver? ResolverForPiece(EquipmentPiece? piece) =>
        piece == null ? null : EquipmentResolver.ResolverForType(piece.Type);

    /// <summary>The module's context for the piece, or the piece without bonus when there is no module.</summary>
    public static EquipmentResolverContext Context(SyncEquipment? module, EquipmentPiece piece) =>
        module != null ? module.ContextForPiece(piece) : new EquipmentResolverContext(piece, 0f);

    /// <summary>The resolver of the piece's type; null for no piece.</summary>
    public static EquipmentBaseResolver? Resolver(SyncEquipment? module, EquipmentPiece? piece) => ResolverForPiece(piece);

    // ----- changes -----

    /// <summary>Queues the predicted slot map with the slot set to the id (0 empties it).</summary>
    public void AssignPieceToSlot(EquipmentSlot slot, long equipmentId)
    {
        if (slot == EquipmentSlot.Invalid)
        {
            QMLog.E("Can't assign item to invalid slot!");
            return;
        }
        var map = new Dictionary<int, long>();
        var state = State;
        if (state != null)
        {
            foreach (var entry in state.EquipmentSlots)
                map[entry.Key] = entry.Value;
        }
        map[(int)slot] = equipmentId;
        Owner.ActionQueue.ChangeEquipment(map);
    }

    /// <summary>Empties the first slot that holds the piece; nothing when it is not worn.</summary>
    public void Unequip(long equipmentId)
    {
        var state = State;
        if (state == null)
            return;
        foreach (var entry in state.EquipmentSlots)
        {
            if (entry.Value == equipmentId)
            {
                AssignPieceToSlot((EquipmentSlot)entry.Key, InvalidEquipmentId);
                return;
            }
        }
    }
}
