/*
 * Pins the protobuf form of the sync actions: field numbers, exact bytes, and what survives a
 * write and a read. This matters because queued actions are stored on disk and uploaded, so a
 * changed number would misread data that already exists. The case lists come from the generated
 * descriptors and the payloads from ActionFixtures, which makes a new case without a fixture fail.
 * Further tests feed hand-written bytes to the parsers to cover unknown cases, emptied slots and
 * both encodings of number lists.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using QM.Data;
using QM.Data.Actions;
using QM.Data.Combat;
using QM.Data.Protocol;
using static QM.Data.Tests.ActionFixtures;

namespace QM.Data.Tests;

public class ActionSchemaTests
{
    // The cases of the two oneofs as the server and the stored queue know them.
    public static TheoryData<string, string, string> OneofTables => new()
    {
        {
            "SyncAction", "action",
            "start_combat 100 ActStartCombat, finish_combat 101 ActFinishCombat, start_session 200 ActStartSession, " +
            "end_session 201 ActEndSession, ad_completion 300 ActAdCompletion, analytics_event 400 ActAnalyticsEvent, " +
            "change_equipment_event 500 ActChangeEquipmentEvent"
        },
        {
            "ActAnalyticsEvent", "event",
            "ad_cancel 3 TrackAdCancel, ad_click 4 TrackAdClick, ad_paid_event 5 TrackAdPaidEvent, tutorial_event 6 TrackTutorialEvent, " +
            "notification_event 7 TrackNotificationEvent, combat_revive_event 8 TrackCombatReviveEvent, no_energy_event 9 TrackNoEnergyEvent, " +
            "ad_impression 10 TrackAdImpression, combat_death_event 11 TrackCombatDeathEvent, error_event 12 TrackErrorEvent, " +
            "ad_consent 13 TrackAdConsent, review_like 14 TrackReviewLike, ad_error 15 TrackAdError"
        },
    };

    [Theory]
    [MemberData(nameof(OneofTables))]
    public void OneofCasesHaveTheirWireNumbers(string message, string oneof, string table)
    {
        // Looked up by name in the generated file descriptor; a renamed message gives null and
        // fails on the next statement.
        var descriptor = ActionsReflection.Descriptor.FindTypeByName<MessageDescriptor>(message);

        // Renders each field as "name number type", the format of the table above, for example
        // "finish_combat 101 ActFinishCombat".
        var actual = descriptor.Oneofs.Single(o => o.Name == oneof).Fields
            .Select(f => $"{f.Name} {f.FieldNumber} {f.MessageType.Name}");

        // Compared as a sequence, so a renamed, renumbered, added, removed or reordered case
        // fails.
        Assert.Equal(table.Split(", "), actual);
        // everything outside the oneof is the action header
        Assert.Equal(message == "SyncAction" ? new[] { 1, 2, 3 } : Array.Empty<int>(),
            descriptor.Fields.InFieldNumberOrder().Where(f => f.ContainingOneof is null).Select(f => f.FieldNumber));
    }

    /// <summary>
    /// Read from the schema rather than from the fixtures. A case added to the oneof thus gets a
    /// test run at once, and that run fails until a payload exists for it.
    /// </summary>
    public static TheoryData<string> ActionCases =>
        new(SyncAction.Descriptor.Oneofs[0].Fields.Select(f => f.Name));

    public static TheoryData<string> AnalyticsCases =>
        new(ActAnalyticsEvent.Descriptor.Oneofs[0].Fields.Select(f => f.Name));

    [Theory]
    [MemberData(nameof(ActionCases))]
    public void EveryActionCaseSurvivesTheWire(string caseName)
    {
        // Checked first to give a readable message; Queued would otherwise throw on the missing
        // key.
        Assert.True(ActionPayloads.ContainsKey(caseName), $"no payload fixture for {caseName}");
        var field = SyncAction.Descriptor.FindFieldByName(caseName);
        var action = Queued(caseName);

        var parsed = SyncAction.Parser.ParseFrom(action.ToByteArray());

        Assert.Equal(action, parsed);
        // The generated case enum uses the field numbers as its values, so finish_combat has to
        // parse as 101.
        Assert.Equal(field.FieldNumber, (int)parsed.ActionCase);
        Assert.Equal(ActionPayloads[caseName], field.Accessor.GetValue(parsed));
        // The header lies outside the oneof and has to come through beside whichever payload is
        // set.
        Assert.Equal((action.Timestamp, action.ActionId, action.SessionId), (parsed.Timestamp, parsed.ActionId, parsed.SessionId));
        // Clone is checked separately, as it copies the selected case by another path than the
        // parser.
        Assert.Equal(field.FieldNumber, (int)parsed.Clone().ActionCase);
    }

    [Theory]
    [MemberData(nameof(AnalyticsCases))]
    public void EveryAnalyticsEventSurvivesTheQueue(string caseName)
    {
        Assert.True(AnalyticsPayloads.ContainsKey(caseName), $"no payload fixture for {caseName}");
        var field = ActAnalyticsEvent.Descriptor.FindFieldByName(caseName);
        var analytics = new ActAnalyticsEvent();
        field.Accessor.SetValue(analytics, ConfigWire.DeepCopy(AnalyticsPayloads[caseName]));
        // The event sits two oneofs deep, so the outer case and the inner one are asserted
        // separately below.
        var action = new SyncAction { ActionId = 9, AnalyticsEvent = analytics };

        var parsed = SyncAction.Parser.ParseFrom(action.ToByteArray());

        Assert.Equal(SyncAction.ActionOneofCase.AnalyticsEvent, parsed.ActionCase);
        Assert.Equal(field.FieldNumber, (int)parsed.AnalyticsEvent.EventCase);
        Assert.Equal(AnalyticsPayloads[caseName], field.Accessor.GetValue(parsed.AnalyticsEvent));
    }

    [Fact]
    public void StoredArchiveOfEveryKindReadsBackEqual()
    {
        var archive = Archive();

        var loaded = SyncActionArchive.Parser.ParseFrom(archive.ToByteArray());
        // The same archive from bytes kept as a constant. A change to the fixtures or to the wire
        // form breaks this comparison even when the fresh round trip above still passes, so
        // deliberate fixture changes need the constant renewed.
        var earlier = SyncActionArchive.Parser.ParseFrom(Convert.FromHexString(ConfigStoredFiles.ArchiveHex));

        Assert.Equal(archive, loaded);
        Assert.Equal(archive, earlier);
        // Writing the parsed archive again must reproduce the stored bytes exactly, not just an
        // equal message.
        Assert.Equal(ConfigStoredFiles.ArchiveHex, ConfigWire.Hex(earlier));
        Assert.Equal(archive.Actions.Select(a => a.ActionId), loaded.Actions.Select(a => a.ActionId));
        // Equality alone would also hold if both sides had failed to recognise a case, so None is
        // ruled out explicitly.
        Assert.DoesNotContain(loaded.Actions, a => a.ActionCase == SyncAction.ActionOneofCase.None);
    }

    public static TheoryData<string, MessageParser, string> UnknownCases => new()
    {
        // action_id 5 and case 600 holding {1: 7}: a payload from a newer client or server
        { "action case 600", SyncAction.Parser, "1005c2250208" + "07" },
        // numbers 1 and 2 carry no field, 16 is no case yet
        { "analytics numbers 1, 2 and 16", ActAnalyticsEvent.Parser, "0801" + "120178" + "820100" },
    };

    [Theory]
    [MemberData(nameof(UnknownCases))]
    public void UnknownCaseSurvivesParseAndWrite(string because, MessageParser parser, string hex)
    {
        // These bytes hold field numbers that the schema does not define, so they cannot be built
        // through the generated classes.
        var bytes = Convert.FromHexString(hex);

        var parsed = parser.ParseFrom(bytes);

        var oneof = parsed.Descriptor.Oneofs[0];
        // Null means that no known case is selected; the content is held only as unknown fields.
        Assert.Null(oneof.Accessor.GetCaseFieldDescriptor(parsed));
        // Compared by fields, not as one byte string, because the generated code writes unknown
        // fields after the known ones. The next line repeats the check through a deep copy, which
        // must carry the unknown fields along too.
        Assert.True(ConfigWire.SameFields(bytes, parsed.ToByteArray()), because);
        Assert.True(ConfigWire.SameFields(bytes, ConfigWire.DeepCopy(parsed).ToByteArray()), because);
    }

    [Fact]
    public void UnknownActionIsStoredAndUploadedUnchanged()
    {
        var unknown = SyncAction.Parser.ParseFrom(Convert.FromHexString("1005c225020807"));
        // The unknown action follows a known one, so the test also shows that it keeps its place
        // in the queue.
        var archive = new SyncActionArchive { InstallId = "id", Actions = { Queued("start_session"), unknown } };

        var reloaded = SyncActionArchive.Parser.ParseFrom(archive.ToByteArray());

        // The case reads as None, yet the known action id of 5 is still available, and the payload
        // itself comes back out below.
        Assert.Equal(SyncAction.ActionOneofCase.None, reloaded.Actions[1].ActionCase);
        Assert.Equal(5, reloaded.Actions[1].ActionId);
        Assert.True(ConfigWire.SameFields(Convert.FromHexString("1005c225020807"), reloaded.Actions[1].ToByteArray()));
    }

    /// <summary>
    /// Each row pairs a message with the exact bytes expected for it. Numbers and strings at their
    /// default are left out, whereas a message-typed member is written even when empty, as its
    /// presence alone selects the case.
    /// </summary>
    public static TheoryData<string, IMessage, string> ExactWire => new()
    {
        { "an empty payload still selects its case", new SyncAction { StartSession = new ActStartSession() }, "c20c00" },
        { "zero header fields are not written", new SyncAction { Timestamp = 0, ActionId = 0, SessionId = 0 }, "" },
        {
            "case 400 holding case 12",
            new SyncAction { AnalyticsEvent = new ActAnalyticsEvent { ErrorEvent = new TrackErrorEvent { Error = "FULL_DISK" } } },
            "82190d620b0a0946554c4c5f4449534b"
        },
        { "an empty event still selects its case", new ActAnalyticsEvent { NoEnergyEvent = new TrackNoEnergyEvent() }, "4a00" },
        { "an analytics event without a case is empty", new ActAnalyticsEvent(), "" },
        { "stage 0 and empty extra are not written; load times are fixed32", new TrackTutorialEvent { TotalLoadTime = 1.5f }, "350000c03f" },
        { "an ad error without placement writes only its error", new TrackAdError { Error = "x" }, "0a0178" },
        {
            "an emptied slot stays an entry",
            new ActChangeEquipmentEvent { EquipmentSlots = { [1] = 42, [5] = 0 } },
            "0a040801102a" + "0a020805"
        },
    };

    [Theory]
    [MemberData(nameof(ExactWire))]
    public void WireFormIsExact(string because, IMessage message, string hex) => ConfigWire.AssertExactWire(because, message, hex);

    [Fact]
    public void EmptiedSlotReadsBackAsPresentWithZero()
    {
        var parsed = ActChangeEquipmentEvent.Parser.ParseFrom(Convert.FromHexString("0a040801102a0a020805"));

        // Slot 5 is present with 0 and slot 2 has no entry at all. Code reading the map must keep
        // the two apart: one was emptied, the other was not part of the event.
        Assert.Equal(new Dictionary<int, long> { [1] = 42, [5] = 0 }, parsed.EquipmentSlots);
        Assert.False(parsed.EquipmentSlots.ContainsKey(2));
    }

    /// <summary>
    /// Each row gives the same list twice: packed, with one tag and a length before the values, and
    /// unpacked, with the tag repeated before each value. The number in brackets is the field
    /// number.
    /// </summary>
    public static TheoryData<string, MessageParser, string, string> PackedLists => new()
    {
        // boosters [3, 3, 10]
        { "finish action boosters (16)", ActFinishCombat.Parser, "820103" + "03030a", "800103" + "800103" + "80010a" },
        { "combat record boosters (15)", PlayerState.Parser, "7a03" + "03030a", "7803" + "7803" + "780a" },
        // ids [1, 2, 300]
        { "fuse ids (1)", ClFuseEquipment.Parser, "0a04" + "0102ac02", "0801" + "0802" + "08ac02" },
    };

    [Theory]
    [MemberData(nameof(PackedLists))]
    public void RepeatedNumbersAreWrittenPackedAndReadEitherWay(string because, MessageParser parser, string packed, string unpacked)
    {
        var fromPacked = parser.ParseFrom(Convert.FromHexString(packed));
        var fromUnpacked = parser.ParseFrom(Convert.FromHexString(unpacked));

        Assert.Equal(fromPacked, fromUnpacked);
        // Whichever form was read, the packed one is written, so unpacked input is converted on
        // its next save.
        Assert.True(packed == ConfigWire.Hex(fromUnpacked), because);
        // Finds the list by its shape, so that one test serves three message types. Map fields
        // also count as repeated and are excluded; Single throws once a message gains a second
        // plain list.
        var list = (System.Collections.IList)fromPacked.Descriptor.Fields.InFieldNumberOrder()
            .Single(f => f.IsRepeated && !f.IsMap).Accessor.GetValue(fromPacked);
        // Guards against both parses having skipped the field, since two empty messages would be
        // equal as well.
        Assert.Equal(3, list.Count);
    }

    [Fact]
    public void FinishActionKeepsBoosterOrderAndDuplicates()
    {
        // SecondBullet stands in the list twice because picks add up: each one gives another
        // bullet. Treating the list as a set, or sorting it, would lose what the player chose and
        // when.
        var action = new ActFinishCombat { BoosterPicks = { Booster.Shield, Booster.SecondBullet, Booster.SecondBullet, Booster.Heal } };

        var parsed = ActFinishCombat.Parser.ParseFrom(action.ToByteArray());

        Assert.Equal(new[] { Booster.Shield, Booster.SecondBullet, Booster.SecondBullet, Booster.Heal }, parsed.BoosterPicks);
    }
}
