/*
 * Checks how the configuration, account state and action stores load, merge, reset and save. A
 * typical test merges a recognisable server copy into one container, saves, and then builds a
 * second container over the same directory to see what survived. Revisions serve as evidence
 * throughout: they rise when a copy is adopted and stay put when a push is ignored. Damaged files
 * are made by cutting a real store, so the tests need a saved container first.
 */
using QM.Data.Actions;
using QM.Data.Config;
using QM.Data.Meta;
using QM.Data.Protocol;
using QM.Runtime;
using GameConfig = QM.Data.Config.Config;

namespace QM.Sync.Tests.Stores;

public class StoreTests : SyncFixture
{
    /// <summary>
    /// The server flag and the campaign list are what later tests look at to tell this copy from
    /// the built-in one, which has neither.
    /// </summary>
    private static GameConfig ServerConfig() => new()
    {
        IsFromServer = true,
        MinFeatureLevel = 102,
        Energy = new EnergyConfig { IsEnabled = true, SoftMaxEnergy = 20, TimeToReplenish = 60000 },
        CampaignConfig = { new CampaignConfig { CampaignId = "main", Chapters = { "c1", "c2" } } },
    };

    /// <summary>
    /// Gold and level differ from an empty account state, so a kept copy and a lost one cannot be
    /// confused.
    /// </summary>
    private static MetaState ServerState(long gold) => new()
    {
        Currencies = new Currencies { Currency = { ["gold"] = gold } },
        PlayerLevel = new PlayerLevel { Level = 7, XpToNext = 300 },
    };

    [Fact]
    public void First_start_announces_empty_but_populated_stores_once()
    {
        // The first Poll creates the subscription through the ref argument and has to run before
        // the container exists, because the announcement is made while the container initialises.
        Subscription<GameConfig>? sub = null;
        Assert.Null(GlobalMQ<GameConfig>.Poll(ref sub, TopicId.SyncConfigChanged, typeof(StoreTests)));  // subscribe
        var context = NewContext();

        // Initialisation has two passes, yet the revision is 1 and one message is published, so
        // the second pass must not announce again.
        Assert.Equal(1ul, context.Config.Revision);
        Assert.True(context.Config.IsReady);
        Assert.NotNull(context.Config.Config.Energy);
        Assert.NotNull(context.Config.Config.App);
        var message = GlobalMQ<GameConfig>.Poll(ref sub, TopicId.SyncConfigChanged, typeof(StoreTests));
        Assert.NotNull(message);
        Assert.Equal(0, message.Index);  // the first and only publication

        Assert.Equal(1ul, context.MetaState.Revision);
        Assert.NotNull(context.MetaState.MetaState.Currencies);
        Assert.NotNull(context.MetaState.MetaState.Equipment);
        // A first start finds no files, and that is normal: nothing above Info may be logged for
        // it.
        Assert.DoesNotContain(Log.Lines, e => e.Level != DebugLogLevel.Info);
    }

    [Fact]
    public void A_restart_keeps_every_stored_value()
    {
        var first = NewContext();
        Assert.True(first.Config.MergeConfig(ServerConfig()));
        Assert.True(first.MetaState.MergeMetaState(ServerState(50)));
        first.Save();

        var second = NewContext();
        Assert.Equal(first.Config.Config, second.Config.Config);
        Assert.True(second.Config.Config.IsFromServer);
        // The stored configuration is loaded before the first announcement, so it costs a single
        // revision. The account state is announced empty first and therefore reaches 2.
        Assert.Equal(1ul, second.Config.Revision);
        Assert.Equal(first.MetaState.MetaState, second.MetaState.MetaState);
        Assert.Equal(2ul, second.MetaState.Revision);  // the reset, then the stored copy
        Assert.Equal(50, second.MetaState.MetaState.Currencies.Currency["gold"]);
    }

    /// <summary>
    /// A configuration that asks for a higher level, here 103, is still adopted; the mismatch is
    /// only reported, with one error.
    /// </summary>
    [Fact]
    public void A_configuration_above_the_feature_level_is_used_with_an_error()
    {
        var context = NewContext();
        var config = ServerConfig();
        config.MinFeatureLevel = 103;
        context.Config.MergeConfig(config);
        Assert.Single(Log.Errors, m => m.StartsWith("The config requires a higher feature level", StringComparison.Ordinal));
        Assert.Equal(103, context.Config.Config.MinFeatureLevel);
    }

    [Theory]
    [InlineData(SyncConfig.FileName)]
    [InlineData(SyncMetaState.FileName)]
    [InlineData(SyncActionQueue.FileName)]
    public void A_damaged_store_is_kept_aside_and_never_adopted_in_part(string store)
    {
        // All three stores get real content, so whichever one the row names has something to lose
        // when it is cut.
        var first = NewContext();
        first.Config.MergeConfig(ServerConfig());
        first.MetaState.MergeMetaState(ServerState(50));
        first.ActionQueue.TrackError("one");
        first.Save();

        // cut inside the last field: every byte up to there is a valid prefix
        byte[] whole = File.ReadAllBytes(StorePath(store));
        byte[] cut = whole[..(whole.Length - 1)];
        File.WriteAllBytes(StorePath(store), cut);

        var second = NewContext();
        // Saving writes a new file under the store's name. The damaged bytes must already have
        // been moved aside by then, and this second write must not create another copy.
        second.Save();

        var aside = Assert.Single(FilesStartingWith(store + ".unreadable-"));
        Assert.Equal(cut, File.ReadAllBytes(StorePath(aside)));
        Assert.Contains(Log.Errors, m => m.Contains("Store " + store + " is damaged", StringComparison.Ordinal));
        // Each store falls back to its empty state as a whole, although the cut removed a single
        // byte and most fields could still have been parsed.
        switch (store)
        {
            case SyncConfig.FileName:
                Assert.False(second.Config.Config.IsFromServer);
                Assert.Empty(second.Config.Config.CampaignConfig);
                break;
            case SyncMetaState.FileName:
                Assert.Empty(second.MetaState.MetaState.Currencies.Currency);
                Assert.Equal(0u, second.MetaState.MetaState.PlayerLevel.Level);
                // Only the initial reset counts; adopting the stored copy would have made it 2.
                Assert.Equal(1ul, second.MetaState.Revision);
                break;
            default:
                // The first run's session start and its tracked error are both gone, leaving the
                // session start of this run.
                var only = Assert.Single(second.ActionQueue.Archive.Actions);
                Assert.Equal(SyncAction.ActionOneofCase.StartSession, only.ActionCase);
                break;
        }
    }

    [Fact]
    public void A_missing_store_is_silent_and_leaves_nothing_aside()
    {
        NewContext().Save();
        // Copies set aside are named after the store, followed by a dot and a reason. The dot in
        // the prefix therefore skips the regular store files that Save has just written.
        Assert.Empty(FilesStartingWith("config."));
        Assert.Empty(FilesStartingWith("metastate."));
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void Pushes_without_their_message_keep_the_copy_and_the_store()
    {
        var context = NewContext();
        context.Config.MergeConfig(ServerConfig());
        context.MetaState.MergeMetaState(ServerState(50));
        ulong configRevision = context.Config.Revision;
        ulong metaRevision = context.MetaState.Revision;

        // A null push returns false and logs one warning, giving the two warnings counted at the
        // end. The revision must not move, since nothing changed for readers.
        Assert.False(context.MetaState.MergeMetaState(null));
        Assert.False(context.Config.MergeConfig(null));
        // Saving after the ignored pushes shows that they did not leave an empty copy behind that
        // would now overwrite the good files.
        context.Save();

        Assert.Equal(configRevision, context.Config.Revision);
        Assert.Equal(metaRevision, context.MetaState.Revision);
        Assert.Equal(50, ReadStore<MetaState>(SyncMetaState.FileName, StoreLabels.MetaState).Currencies.Currency["gold"]);
        Assert.True(ReadStore<GameConfig>(SyncConfig.FileName, StoreLabels.Config).IsFromServer);
        Assert.Equal(2, Log.Lines.Count(e => e.Level == DebugLogLevel.Warn && e.Text.Contains("was ignored", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_account_reset_empties_the_account_state_but_leaves_the_configuration()
    {
        var context = NewContext();
        context.Config.MergeConfig(ServerConfig());
        context.MetaState.MergeMetaState(ServerState(50));
        ulong configRevision = context.Config.Revision;
        ulong metaRevision = context.MetaState.Revision;

        context.Reset();

        Assert.Equal(configRevision, context.Config.Revision);
        Assert.True(context.Config.Config.IsFromServer);
        // The emptied account state counts as a new copy, so readers that watch the revision
        // notice the reset.
        Assert.Equal(metaRevision + 1, context.MetaState.Revision);
        Assert.Empty(context.MetaState.MetaState.Currencies.Currency);
    }

    [Fact]
    public void Store_labels_have_their_fixed_lengths_and_distinct_nonces()
    {
        Assert.Equal(10, StoreLabels.Config.Length);
        Assert.Equal(9, StoreLabels.MetaState.Length);
        Assert.Equal(15, StoreLabels.SyncActions.Length);
        Assert.Equal(15, StoreLabels.Credentials.Length);
        var labels = new[] { StoreLabels.Config, StoreLabels.MetaState, StoreLabels.SyncActions, StoreLabels.Credentials };
        // Compares the derived nonces and not the labels, because different labels would not help
        // if they led to the same nonce. Four distinct hex strings mean that no two stores share
        // one.
        Assert.Equal(labels.Length, labels.Select(l => Convert.ToHexString(QMCrypto.NonceFromString(l, 12))).Distinct().Count());
    }
}
