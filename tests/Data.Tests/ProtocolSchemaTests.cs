/*
 * Pins the wire contract of the protobuf envelope `Message` and the session messages it carries,
 * so that a changed field number, type, name or size limit fails a test. The checks go from schema
 * to bytes: descriptors are compared with a written-out layout, chosen messages with exact hex,
 * and fuller samples are sent through binary and JSON and compared with themselves.
 * `DescriptorWalk` renders descriptors and converts hex, while `ProtocolLimits` supplies the size
 * classification tested at the end. Tests share only read-only expectations and helpers that build
 * new messages, so they can run in any order.
 */
using System.Text;
using Google.Protobuf;
using QM.Data;
using QM.Data.Common;
using QM.Data.Meta;
using QM.Data.Protocol;
using QM.Data.Stonks;

namespace QM.Data.Tests;

/// <summary>
/// The same contract is written down in more than one place here. Renumbering an envelope case, for
/// instance, touches `ProtocolLayout` and possibly the tag rows, and moving a size limit touches
/// the layout's `ProtocolEnums` entry as well as the boundary rows near the end.
/// </summary>
public class ProtocolSchemaTests
{
    // The whole protocol file, the envelope's case list included.
    static readonly string[] ProtocolLayout =
    {
        "file protocol.proto package quillmarsh ns QM.Data.Protocol imports meta.proto,config.proto,actions.proto,common.proto,proto_equipment.proto," +
            "proto_inbox.proto,proto_rift.proto,proto_progression.proto,proto_tutorial.proto,proto_dailyreward.proto,proto_talents.proto," +
            "proto_campaign.proto,proto_patrol.proto,proto_debug.proto,proto_dailyachievements.proto,proto_battlepass.proto",
        "enum ProtocolEnums | PV_NOP 0, PROTOCOL_VERSION 2000000, PROTOCOL_TAG 1314015572, MESSAGE_SIZE_SOFT_LIMIT 65536, MESSAGE_SIZE_HARD_LIMIT 1048576",
        "enum ATTState | UNKNOWN 0, DOES_NOT_APPLY 1, ALLOW 2, DENY 3, RESTRICT 4",
        "enum RecoverAccountType | NONE 0, LINK 1, TOKEN 2",
        "enum AttributionProvider | UNKNOWN 0, KOCHAVA 1, APPSFLYER_CONVERSION 2, APPSFLYER_OPENATTRIBUTION 3",
        "enum CheatType | GOLD 0, MONEY 1, EXPERIENCE 2, BLUEPRINTS 3, GIVE_ALL_EQUIPMENT 4",
        "message SvError | error_message 1 string; extra 2 string; should_retry 3 bool;",
        "message ClHandshake | tag 1 uint32; proto_version 2 uint32; public_key 4 bytes; client_version 5 string; feature_level 6 int32;",
        "message SvHandshake | proto_version 1 uint32; public_key 3 bytes; key_signature 4 bytes; server_version 5 string;",
        "message SvLoginChallenge | connection_id 1 string; nonce 2 string;",
        "message ClLogin | player_id 1 string; hash 2 bytes; install_id 3 string; session_id 4 int64; device_info 5 QMDeviceInfo; feature_level 6 int32; system_info 7 QMSystemInfo;",
        "message QMDeviceInfo | app_version 1 string; platform 2 string; os_name 3 string; os_version 4 string; device_brand 5 string; " +
            "device_manufacturer 6 string; device_model 7 string; carrier 8 string; language 9 string; adid 10 string; idfa 11 string; idfv 12 string; " +
            "local_notifications_enabled 13 bool; att_state 14 ATTState;",
        "message QMSystemInfo reserved 17 | gfx_device_id 1 int32; gfx_device_name 2 string; gfx_device_vendor 3 string; gfx_device_type 4 string; " +
            "gfx_device_vendor_id 5 int32; gfx_device_mem_size 6 int64; gfx_shader_level 7 int32; cpu_count 8 int32; cpu_freq 9 int32; " +
            "system_mem_size 10 int32; package_name 11 string; install_store 12 string; install_mode 13 string; sandbox_mode 14 string; " +
            "screen_width 18 int32; screen_height 19 int32; content_scale_factor 20 float; safe_area_width 21 float; safe_area_height 22 float; " +
            "base_utc_offset_seconds 23 float; current_utc_offset_seconds 24 float;",
        "message SvLoginSuccess | server_time 1 int64;",
        "message ClRegister | public_key 1 bytes; device_info 2 QMDeviceInfo; install_id 3 string; session_id 4 int64; system_info 5 QMSystemInfo;",
        "message SvRegisterSuccess | public_key 1 bytes; hash 2 bytes; player_id 3 string;",
        "message SvMetaState | meta_state 1 MetaState;",
        "message SvConfig | config 1 Config;",
        "message ClMetaStateRequest |",
        "message ClConfigRequest |",
        "message SvPing | time 1 int64;",
        "message ClPong | time 1 int64;",
        "message ClSyncAction | action 1 SyncAction;",
        "message SvSyncActionAck | action_id 1 int64; meta_state 2 MetaState;",
        "message ClPlayerLevelUp |",
        "message SvPlayerLevelUpResponse | success 1 bool; meta_state 2 MetaState; rewards 3 Rewards;",
        "message ClCompleteChapter | campaign_id 1 string; chapter_id 2 string;",
        "message SvCompleteChapterResponse | success 1 bool; campaign_id 2 string; chapter_id 3 string; next_chapter_id 4 string; meta_state 5 MetaState; config 6 Config;",
        "message ClPurchaseItem reserved 2 | shop_item_id 1 string; price_variant 3 string;",
        "message SvPurchaseItemResponse | shop_item_id 1 string; rewards 2 Rewards; result 3 SvPurchaseItemResponse.Result; meta_state 4 MetaState; " +
            "error_message 5 string; price_variant 6 string;",
        "enum SvPurchaseItemResponse.Result | FAILED 0, OKAY 1",
        "message ClReplenishEnergy | local_time 1 int64;",
        "message SvReplenishEnergyResponse | meta_state 1 MetaState; please_wait_duration 2 int64;",
        "message GooglePlayAccountInfo | player_id 1 string; auth_code 2 string;",
        "message GameCenterAccountInfo | public_key_url 1 string; signature 2 bytes; salt 3 bytes; timestamp 4 uint64; player_id 5 string; bundle_id 6 string;",
        "message ClLinkAccount | oneof account { google_play 10 GooglePlayAccountInfo; game_center 11 GameCenterAccountInfo; }",
        "message SvRecoverAccountHint | type 1 RecoverAccountType; recovery_token 2 string;",
        "message ClRecoverAccount | type 1 RecoverAccountType; recovery_token 2 string; public_key 3 bytes;",
        "message SvRecoverAccountResult | success 1 bool; public_key 2 bytes; hash 3 bytes; player_id 4 string;",
        "message ClAttributeInstall | provider 1 AttributionProvider; payload 2 string;",
        "message SvAttributeInstallResult |",
        "message ClCheat | type 1 CheatType;",
        "message XHandshakeCompleted | feature_level 1 int32;",
        "message Message reserved 120-121 | oneof message { " + string.Join(" ", new[]
        {
            "cl_handshake 1 ClHandshake", "sv_handshake 2 SvHandshake", "sv_ping 3 SvPing", "cl_pong 4 ClPong", "sv_error 10 SvError",
            "sv_login_challenge 30 SvLoginChallenge", "cl_login 31 ClLogin", "cl_register 32 ClRegister",
            "sv_register_success 33 SvRegisterSuccess", "sv_login_success 34 SvLoginSuccess",
            "sv_meta_state 50 SvMetaState", "sv_config 51 SvConfig", "cl_meta_state_request 52 ClMetaStateRequest", "cl_config_request 53 ClConfigRequest",
            "cl_sync_action 80 ClSyncAction", "sv_sync_action_ack 81 SvSyncActionAck",
            "cl_player_level_up 90 ClPlayerLevelUp", "sv_player_level_up_response 91 SvPlayerLevelUpResponse",
            "cl_complete_chapter 92 ClCompleteChapter", "sv_complete_chapter_response 93 SvCompleteChapterResponse",
            "cl_purchase_item 102 ClPurchaseItem", "sv_purchase_item_response 103 SvPurchaseItemResponse",
            "cl_link_account 130 ClLinkAccount", "sv_recover_account_hint 131 SvRecoverAccountHint",
            "cl_recover_account 132 ClRecoverAccount", "sv_recover_account_result 133 SvRecoverAccountResult",
            "cl_attribute_install 134 ClAttributeInstall", "sv_attribute_install_result 135 SvAttributeInstallResult",
            "cl_replenish_energy 140 ClReplenishEnergy", "sv_replenish_energy_response 141 SvReplenishEnergyResponse",
            "cl_upgrade_equipment_price 148 ClUpgradeEquipmentPrice", "sv_upgrade_equipment_price_response 149 SvUpgradeEquipmentPriceResponse",
            "cl_upgrade_equipment 150 ClUpgradeEquipment", "sv_upgrade_equipment_response 151 SvUpgradeEquipmentResponse",
            "cl_fuse_equipment 152 ClFuseEquipment", "sv_fuse_equipment_response 153 SvFuseEquipmentResponse",
            "cl_dismantle_equipment 154 ClDismantleEquipment", "sv_dismantle_equipment_response 155 SvDismantleEquipmentResponse",
            "cl_request_inbox 160 ClRequestInbox", "sv_request_inbox_response 161 SvRequestInboxResponse",
            "cl_collect_mail 162 ClCollectMail", "sv_collect_mail_response 163 SvCollectMailResponse",
            "cl_request_rift 170 ClRequestRift", "sv_request_rift_response 171 SvRequestRiftResponse",
            "cl_request_tutorial 172 ClRequestTutorial", "sv_request_tutorial_response 173 SvRequestTutorialResponse",
            "cl_progression_collect_reward 180 ClProgressionCollectReward", "sv_progression_collect_reward_response 181 SvProgressionCollectRewardResponse",
            "cl_daily_login_reward_claim 182 ClDailyLoginRewardClaim", "sv_daily_login_reward_claim_response 183 SvDailyLoginRewardClaimResponse",
            "cl_cheat 200 ClCheat",
            "cl_talent_config_request 210 ClTalentConfigRequest", "sv_talent_config 211 SvTalentConfig",
            "cl_upgrade_talent 212 ClUpgradeTalent", "sv_upgrade_talent_response 213 SvUpgradeTalentResponse",
            "cl_request_combat 214 ClRequestCombat", "sv_request_combat_response 215 SvRequestCombatResponse",
            "cl_fetch_patrol_rewards 216 ClFetchPatrolRewards", "sv_fetch_patrol_rewards_response 217 SvFetchPatrolRewardsResponse",
            "cl_claim_patrol_rewards 218 ClClaimPatrolRewards", "sv_claim_patrol_rewards_response 219 SvClaimPatrolRewardsResponse",
            "cl_daily_achievements_fetch 220 ClDailyAchievementsFetch", "sv_daily_achievements_fetch_response 221 SvDailyAchievementsFetchResponse",
            "cl_daily_achievements_claim 222 ClDailyAchievementsClaim", "sv_daily_achievements_claim_response 223 SvDailyAchievementsClaimResponse",
            "cl_daily_achievements_rewards_claim 224 ClDailyAchievementsRewardsClaim", "sv_daily_achievements_rewards_claim_response 225 SvDailyAchievementsRewardsClaimResponse",
            "cl_battlepass_fetch 240 ClBattlePassFetch", "sv_battlepass_fetch_response 241 SvBattlePassFetchResponse",
            "cl_battlepass_claim 242 ClBattlePassClaim", "sv_battlepass_claim_response 243 SvBattlePassClaimResponse",
            "cl_battlepass_skip 244 ClBattlePassSkip", "sv_battlepass_skip_response 245 SvBattlePassSkipResponse",
            "cl_debug_log 300 ClDebugLog", "sv_debug_log_response 301 SvDebugLogResponse",
            "x_handshake_completed 10000 XHandshakeCompleted",
        }.Select(c => c + ";")) + " }",
    };

    [Fact]
    public void Protocol_file_has_the_expected_layout()
    {
        // The comparison goes element by element and in order, so moving a declaration fails just
        // as renaming one does. Each array element describes one file, enum or message, with a
        // field given as name, number and type. A message without fields still keeps its trailing
        // bar. When the schema is changed on purpose, the matching element has to change with it.
        Assert.Equal(ProtocolLayout, DescriptorWalk.Render(ProtocolReflection.Descriptor));
    }

    [Fact]
    public void Every_envelope_case_is_numbered_like_its_field()
    {
        // `Single()` throws unless the envelope has exactly one oneof, so adding a second one
        // stops the test here.
        var cases = Message.Descriptor.Oneofs.Single().Fields;
        // The generated enum has one member more than there are fields, `None` with value 0, hence
        // the subtraction. Without this count, an enum member with no matching field would slip
        // past the loop, which only walks the fields.
        Assert.Equal(cases.Count, Enum.GetValues<Message.MessageOneofCase>().Length - 1);
        foreach (var field in cases)
        {
            // Only the first letter of each underscore-separated word is raised, and the rest
            // stays as written. So `sv_battlepass_fetch_response` becomes
            // `SvBattlepassFetchResponse` with a small p, although its message type is spelled
            // `SvBattlePassFetchResponse`. Case names follow the field name, not the type name.
            string pascal = string.Concat(field.Name.Split('_').Select(w => char.ToUpperInvariant(w[0]) + w[1..]));
            // Casting a number that has no enum member does not throw; `ToString()` then yields
            // the digits, which cannot equal the name, so a missing case also fails here.
            Assert.Equal(pascal, ((Message.MessageOneofCase)field.FieldNumber).ToString());
        }
    }

    /// <summary>
    /// Builds an envelope whose chosen case is set to a message with no fields filled in. It works
    /// through reflection, so a test can name a case by number alone. The number must belong to an
    /// existing field, since the lookup returns null for others and the next use of it would throw.
    /// </summary>
    static Message WithEmptyCase(int caseNumber)
    {
        var field = Message.Descriptor.FindFieldByNumber(caseNumber);
        var envelope = new Message();
        // Parsing zero bytes is a way to get a default instance of a type known only at run time.
        // Assigning it still selects the case, because a oneof records which member is set even
        // when that member's content is empty.
        field.Accessor.SetValue(envelope, field.MessageType.Parser.ParseFrom(ByteString.Empty));
        return envelope;
    }

    /// <summary>
    /// Each expected string is the field's tag followed by a zero length. The tag is the field
    /// number times 8 plus 2, the wire type for length-delimited data, written as a varint. Case 1
    /// gives 10, or 0A. Case 30 gives 242, which needs two bytes, F2 01. Case 10000 gives 80002,
    /// which needs three, 82 F1 04. Numbers 1 to 15 fit in one tag byte and 16 to 2047 in two.
    /// </summary>
    [Theory]
    [InlineData(1, "ClHandshake", "0A 00")]
    [InlineData(2, "SvHandshake", "12 00")]
    [InlineData(3, "SvPing", "1A 00")]
    [InlineData(4, "ClPong", "22 00")]
    [InlineData(10, "SvError", "52 00")]
    [InlineData(30, "SvLoginChallenge", "F2 01 00")]
    [InlineData(52, "ClMetaStateRequest", "A2 03 00")]
    [InlineData(90, "ClPlayerLevelUp", "D2 05 00")]
    [InlineData(240, "ClBattlepassFetch", "82 0F 00")]
    [InlineData(300, "ClDebugLog", "E2 12 00")]
    [InlineData(10000, "XHandshakeCompleted", "82 F1 04 00")]
    public void Envelope_cases_have_pinned_tags(int caseNumber, string caseName, string hex)
    {
        var envelope = WithEmptyCase(caseNumber);
        Assert.Equal(caseName, envelope.MessageCase.ToString());
        Assert.Equal(hex, DescriptorWalk.Hex(envelope.ToByteArray()));

        // Reading starts from the pinned hex instead of the bytes just written, so the decoder is
        // held to the same fixed form as the encoder.
        var parsed = Message.Parser.ParseFrom(DescriptorWalk.FromHex(hex));
        Assert.Equal((Message.MessageOneofCase)caseNumber, parsed.MessageCase);
        Assert.Equal(envelope, parsed);
    }

    /// <summary>
    /// An envelope with no case chosen is valid on the wire, and zero bytes parse without an
    /// exception. Code that receives a message therefore has to expect `None`.
    /// </summary>
    [Fact]
    public void Empty_envelope_is_zero_bytes_and_back()
    {
        Assert.Empty(new Message().ToByteArray());
        Assert.Equal(Message.MessageOneofCase.None, Message.Parser.ParseFrom(Array.Empty<byte>()).MessageCase);
    }

    /// <summary>
    /// Numbers 120 and 121 are reserved in the envelope, and 999 and 20000 are not assigned in the
    /// layout. Giving one of them to a real case would make its row fail, as the parser would then
    /// recognise it.
    /// </summary>
    [Theory]
    [InlineData(120)]
    [InlineData(121)]
    [InlineData(999)]
    [InlineData(20000)]
    public void Unknown_envelope_cases_are_kept_as_unknown_data(int caseNumber)
    {
        var stream = new MemoryStream();
        var output = new CodedOutputStream(stream);
        // The field is written by hand because no generated property exists for these numbers.
        // `WriteBytes` adds the length itself, so the payload after the tag is 02 08 01.
        output.WriteTag(caseNumber, WireFormat.WireType.LengthDelimited);
        output.WriteBytes(ByteString.CopyFrom(0x08, 0x01));
        // `CodedOutputStream` buffers its output, so without the flush the memory stream could
        // still be empty when it is copied.
        output.Flush();
        byte[] wire = stream.ToArray();

        var parsed = Message.Parser.ParseFrom(wire);
        Assert.Equal(Message.MessageOneofCase.None, parsed.MessageCase);
        // Parsing keeps unrecognised fields and writes them back, so an envelope from a peer with
        // a newer schema survives being read and sent on, even though its case reads as `None`.
        Assert.Equal(wire, parsed.ToByteArray());
        Assert.Equal(parsed, parsed.Clone());

        var target = new Message { SvPing = new SvPing { Time = 5 } };
        // Merging a source whose case is `None` leaves the target's chosen case alone but still
        // brings over the unknown fields. On output these follow the known fields, which is why
        // the expected bytes are the ping, 1A 02 08 05, and then the foreign field.
        target.MergeFrom(parsed);
        Assert.Equal(5, target.SvPing.Time);
        Assert.Equal(new Message { SvPing = new SvPing { Time = 5 } }.ToByteArray().Concat(wire), target.ToByteArray());
    }

    [Fact]
    public void Handshake_serialises_to_the_documented_bytes()
    {
        // The bytes 1 to 32 all differ, so a key that was reversed, shifted or cut short would
        // show up in the hex.
        byte[] key = Enumerable.Range(1, 32).Select(i => (byte)i).ToArray();
        var handshake = new ClHandshake
        {
            Tag = (uint)ProtocolEnums.ProtocolTag,
            ProtoVersion = (uint)ProtocolEnums.ProtocolVersion,
            PublicKey = ByteString.CopyFrom(key),
            ClientVersion = BuildConfig.VersionName,
            FeatureLevel = 102,
        };

        byte[] version = Encoding.ASCII.GetBytes(BuildConfig.VersionName);
        // Read by tag: 08 is field 1, the tag value as a varint; 10 is field 2, where 80 89 7A is
        // 2000000; 22 20 is field 4 with 32 bytes, number 3 being unused; 2A is field 5, the
        // version text; and 30 66 is field 6 with 102. The version's length is written as a single
        // byte, which matches a varint only up to 127 characters.
        string expected = "08 D4 92 C9 F2 04 10 80 89 7A 22 20 " + DescriptorWalk.Hex(key) +
            $" 2A {version.Length:X2} " + DescriptorWalk.Hex(version) + " 30 66";
        Assert.Equal(expected, DescriptorWalk.Hex(handshake.ToByteArray()));
        // The tag number spells TIRN when its lowest byte comes first: 1314015572 is 4E524954 in
        // hex, and 54 49 52 4E are those letters. `BitConverter` uses the machine's byte order, so
        // the comparison relies on a little-endian host.
        Assert.Equal(BitConverter.ToUInt32("TIRN"u8), handshake.Tag);
    }

    /// <summary>
    /// The rows cover encoding rules that are easy to break. Plain fields at their default value
    /// are left out, so a pong for time 0 has no bytes, yet an empty message chosen in a oneof
    /// still writes 52 00. Field 18 as a varint has tag 144, which takes two bytes, 90 01. Field 20
    /// is a float with tag 165, A5 01, followed by four bytes, lowest first. In the purchase rows,
    /// an empty variant is omitted and a filled one uses field 3, tag 1A.
    /// </summary>
    public static TheoryData<string, IMessage, string> WireVectors => new()
    {
        { "pong for time 0 is empty", new ClPong { Time = 0 }, "" },
        { "all-default device info is empty", new QMDeviceInfo { Adid = "", AttState = ATTState.Unknown }, "" },
        { "system field 18 takes two bytes", new QMSystemInfo { ScreenWidth = 1 }, "90 01 01" },
        { "system float field 20", new QMSystemInfo { ContentScaleFactor = 1.5f }, "A5 01 00 00 C0 3F" },
        { "google play link", new ClLinkAccount { GooglePlay = new GooglePlayAccountInfo() }, "52 00" },
        { "game center link", new ClLinkAccount { GameCenter = new GameCenterAccountInfo { Timestamp = 1 } }, "5A 02 20 01" },
        { "purchase with base price", new ClPurchaseItem { ShopItemId = "gold_continue", PriceVariant = "" }, "0A 0D " + DescriptorWalk.Hex("gold_continue"u8.ToArray()) },
        { "purchase with variant", new ClPurchaseItem { ShopItemId = "a", PriceVariant = "ad" }, "0A 01 61 1A 02 61 64" },
    };

    [Theory]
    [MemberData(nameof(WireVectors))]
    public void Session_messages_have_pinned_encodings(string name, IMessage message, string hex)
    {
        // The name serves only to label the row in test output; the discard marks the parameter as
        // used.
        _ = name;
        Assert.Equal(hex, DescriptorWalk.Hex(message.ToByteArray()));
        // The parser is taken from the message's own descriptor, so one test body can serve rows
        // of different message types.
        Assert.Equal(message, message.Descriptor.Parser.ParseFrom(DescriptorWalk.FromHex(hex)));
    }

    [Fact]
    public void Link_account_case_enum_matches_its_numbers()
    {
        Assert.Equal(10, (int)ClLinkAccount.AccountOneofCase.GooglePlay);
        Assert.Equal(11, (int)ClLinkAccount.AccountOneofCase.GameCenter);
        var link = new ClLinkAccount { GooglePlay = new GooglePlayAccountInfo { PlayerId = "g" } };
        // Setting one member of a oneof clears the other, so the last assignment wins and the
        // earlier getter returns null. Code that fills a link must not expect both accounts to be
        // kept.
        link.GameCenter = new GameCenterAccountInfo();
        Assert.Equal(ClLinkAccount.AccountOneofCase.GameCenter, link.AccountCase);
        Assert.Null(link.GooglePlay);
    }

    [Fact]
    public void System_info_keeps_the_reserved_number_as_unknown_data()
    {
        // The added bytes are the tag of field 17 as a varint, 17 times 8, or 136, written 88 01,
        // then the value 5. The layout marks 17 as reserved in this message, so the parser has no
        // property for it and can only carry it along. It has to come after `CpuCount` for the
        // bytes to match again, because unknown fields are written last.
        byte[] wire = DescriptorWalk.Append(new QMSystemInfo { CpuCount = 8 }, "88 01 05"); // field 17 = 5
        var parsed = QMSystemInfo.Parser.ParseFrom(wire);
        Assert.Equal(8, parsed.CpuCount);
        Assert.Equal(wire, parsed.ToByteArray());
    }

    /// <summary>
    /// Fills nested messages with values that a lossy conversion would damage: a session id beyond
    /// the 32-bit range, a 64-byte hash, a negative offset and a fractional height. Both floats can
    /// be represented exactly, so the JSON round trip compares equal.
    /// </summary>
    static Message SampleLogin() => new()
    {
        ClLogin = new ClLogin
        {
            PlayerId = "player-1",
            Hash = ByteString.CopyFrom(Enumerable.Repeat((byte)0xAB, 64).ToArray()),
            InstallId = "a.b_c1234567",
            SessionId = 1_700_000_000_123L,
            DeviceInfo = new QMDeviceInfo { AppVersion = BuildConfig.VersionName, Platform = "Android", LocalNotificationsEnabled = true, AttState = ATTState.Deny },
            FeatureLevel = 102,
            SystemInfo = new QMSystemInfo { GfxDeviceMemSize = 4096, ScreenWidth = 1080, SafeAreaHeight = 2200.5f, CurrentUtcOffsetSeconds = -3600f },
        },
    };

    /// <summary>
    /// Each sample sets a different envelope case and is built anew whenever the property is read.
    /// Some values are chosen for their edges: `ulong.MaxValue` fills a ten-byte varint and has to
    /// survive JSON, where 64-bit integers are written as strings, and the attribution payload
    /// holds quotes that the formatter must escape.
    /// </summary>
    public static TheoryData<string, Message> Envelopes => new()
    {
        { "login", SampleLogin() },
        { "purchase answer", new Message { SvPurchaseItemResponse = new SvPurchaseItemResponse
            {
                ShopItemId = "equip_box_prem", Result = SvPurchaseItemResponse.Types.Result.Okay, PriceVariant = "key",
                Rewards = new Rewards { Stonks = { new Stonk { Type = StonkType.EquipmentboxPremium, Amount = 1 } } },
                MetaState = new MetaState { Shop = new ShopState { PremiumBoxEpicCountdown = 9 } },
            } } },
        { "action ack", new Message { SvSyncActionAck = new SvSyncActionAck { ActionId = 77, MetaState = new MetaState { Energy = new EnergyState { Amount = 20 } } } } },
        { "recovery", new Message { ClRecoverAccount = new ClRecoverAccount { Type = RecoverAccountType.Token, RecoveryToken = "tok", PublicKey = ByteString.CopyFrom(new byte[32]) } } },
        { "game center link", new Message { ClLinkAccount = new ClLinkAccount { GameCenter = new GameCenterAccountInfo { Salt = ByteString.CopyFrom(1, 2), Timestamp = ulong.MaxValue, BundleId = "b" } } } },
        { "cheat", new Message { ClCheat = new ClCheat { Type = CheatType.GiveAllEquipment } } },
        { "attribution", new Message { ClAttributeInstall = new ClAttributeInstall { Provider = AttributionProvider.AppsflyerOpenattribution, Payload = "{\"af\":1}" } } },
    };

    [Theory]
    [MemberData(nameof(Envelopes))]
    public void Envelopes_round_trip_on_the_wire_and_as_json(string name, Message envelope)
    {
        _ = name;
        var parsed = Message.Parser.ParseFrom(envelope.ToByteArray());
        Assert.Equal(envelope, parsed);
        Assert.Equal(envelope.MessageCase, parsed.MessageCase);
        // The clone is compared by content, since generated messages define equality by their
        // fields and not by reference.
        Assert.Equal(envelope, envelope.Clone());

        string json = JsonFormatter.Default.Format(envelope);
        // JSON output leaves out unknown fields, so this equality can hold only for samples made
        // of declared fields. A row carrying foreign data would pass the binary half and fail
        // here.
        Assert.Equal(envelope, JsonParser.Default.Parse<Message>(json));
    }

    [Fact]
    public void Json_form_names_the_case_and_enum_values()
    {
        string json = JsonFormatter.Default.Format(new Message { SvPurchaseItemResponse = new SvPurchaseItemResponse { Result = SvPurchaseItemResponse.Types.Result.Okay } });
        // JSON uses the lower camel case field name and the enum's schema name, `OKAY`, not the C#
        // name `Okay`. Fields at their default are dropped, so a `Failed` result, being 0, would
        // not appear at all.
        Assert.Equal("{ \"svPurchaseItemResponse\": { \"result\": \"OKAY\" } }", json);
    }

    /// <summary>
    /// Both limits are inclusive: exactly 65536 is still `Ok` and exactly 1048576 is still only
    /// over the soft limit, with the next byte tipping each into the next class. The size is a
    /// `long`, so the last row also guards against narrowing to 32 bits.
    /// </summary>
    [Theory]
    [InlineData(0, MessageSizeCheck.Ok)]
    [InlineData(65536, MessageSizeCheck.Ok)]
    [InlineData(65537, MessageSizeCheck.SoftLimitExceeded)]
    [InlineData(1048576, MessageSizeCheck.SoftLimitExceeded)]
    [InlineData(1048577, MessageSizeCheck.HardLimitExceeded)]
    [InlineData(long.MaxValue, MessageSizeCheck.HardLimitExceeded)]
    public void Size_limits_classify_sizes(long size, MessageSizeCheck expected)
    {
        Assert.Equal(expected, ProtocolLimits.Check(size));
    }

    // An error envelope whose serialised size is exactly `size` (for sizes where
    // both length prefixes take three bytes).
    static Message EnvelopeOfSize(int size)
    {
        // The 8 bytes of overhead are two one-byte tags and two three-byte lengths, one pair for
        // the envelope case and one for the text. For 65537 the text has 65529 characters, the
        // inner message 65533 bytes and the whole 65537. Each x is one byte in UTF-8.
        var envelope = new Message { SvError = new SvError { ErrorMessage = new string('x', size - 8) } };
        // Guards the arithmetic above. A length takes three bytes only from 16384 to 2097151, so a
        // much smaller or larger size would miss its target and stop here, not mislead the caller.
        Assert.Equal(size, envelope.CalculateSize());
        return envelope;
    }

    [Theory]
    [InlineData(65536, MessageSizeCheck.Ok)]
    [InlineData(65537, MessageSizeCheck.SoftLimitExceeded)]
    [InlineData(1048576, MessageSizeCheck.SoftLimitExceeded)]
    [InlineData(1048577, MessageSizeCheck.HardLimitExceeded)]
    public void Serialize_applies_the_limits_to_the_envelope(int size, MessageSizeCheck expected)
    {
        // Going over the soft limit still hands back the full bytes, so the caller can send the
        // message and log a warning. Only the hard limit yields null, which means the result has
        // to be checked before the bytes are used.
        var check = ProtocolLimits.Serialize(EnvelopeOfSize(size), out var bytes);
        Assert.Equal(expected, check);
        if (expected == MessageSizeCheck.HardLimitExceeded)
            Assert.Null(bytes);
        else
            Assert.Equal(size, bytes!.Length);
    }

    [Fact]
    public void Soft_limit_warning_names_case_and_size()
    {
        // The text is compared exactly: the case appears under its enum name and the size as plain
        // digits without separators. The hard limit message is a fixed string that carries
        // neither.
        Assert.Equal("Message size soft limit exceeded on message SvError with size 65537",
            ProtocolLimits.SoftLimitWarning(Message.MessageOneofCase.SvError, 65537));
        Assert.Equal("Message size hard limit exceeded", ProtocolLimits.HardLimitError);
    }
}
