/*
 * Runs ObjectNormalizer.EnsureNoNullPointers over the game's generated protobuf records, where the
 * rules shown on small messages must hold together: absent groups are created at each level,
 * repeated elements are filled, map values are left as they are and an action keeps its selected
 * case. Each test builds a sparse record, normalizes it in place and reads it back; two also check
 * that a second pass changes nothing.
 */
using Google.Protobuf;
using QM.Data.Actions;
using QM.Data.CombatData;
using QM.Data.Common;
using QM.Data.Config;
using QM.Data.Meta;
using QM.Data.Stonks;
using QM.Runtime;

namespace QM.Runtime.Tests.Core;

/// <summary>The normalizer on the game's own records.</summary>
public class SchemaNormalizerTests
{
    [Fact]
    public void AccountStateWithoutEquipmentGroupGetsItAndKeepsMapEntries()
    {
        // Only the currencies are set, so each other group asserted below must come from the
        // normalizer.
        var state = new MetaState { Currencies = new Currencies { Currency = { ["gold"] = 5 } } };

        ObjectNormalizer.EnsureNoNullPointers(state);

        Assert.NotNull(state.Equipment);
        Assert.NotNull(state.Shop.Iaps);   // a level below a created group
        Assert.NotNull(state.PlayerLevel);
        Assert.Equal(5, state.Currencies.Currency["gold"]);
        var once = state.ToByteArray();
        ObjectNormalizer.EnsureNoNullPointers(state);
        Assert.Equal(once, state.ToByteArray());
    }

    [Fact]
    public void RepeatedElementsAreFilledButMapValuesAreNot()
    {
        var config = new Config
        {
            ShopConfig = new ShopConfig { Items = { ["pack"] = new ShopItem { ItemId = "pack" } } },
        };
        // One element is wholly empty and one has a name: both must be filled, and the name must
        // survive.
        var chapter = new ChapterConfig { StageConfig = { new StageConfig(), new StageConfig { StageName = "b" } } };
        var rewards = new Rewards { Stonks = { new Stonk { Type = StonkType.Gold, Amount = 3 } } };

        ObjectNormalizer.EnsureNoNullPointers(config);
        ObjectNormalizer.EnsureNoNullPointers(chapter);
        ObjectNormalizer.EnsureNoNullPointers(rewards);

        // The shop config is reached, but the pass does not go into map values, so readers of a
        // map entry still have to expect null sub-messages.
        Assert.Null(config.ShopConfig.Items["pack"].Price);
        Assert.Null(config.ShopConfig.Items["pack"].Rewards);
        Assert.All(chapter.StageConfig, s => Assert.NotNull(s.SpawnConfig));
        Assert.All(chapter.StageConfig, s => Assert.NotNull(s.Rewards));
        Assert.Equal("b", chapter.StageConfig[1].StageName);
        Assert.Equal(3, rewards.Stonks[0].Amount);
    }

    [Fact]
    public void SimulationRootIsFilledWholeAndOnce()
    {
        var root = new CDRoot();
        ObjectNormalizer.EnsureNoNullPointers(root);

        // Going through the descriptor covers fields added to the record later without a change
        // here. An unset message field reads as null; a message-typed oneof would fail this loop,
        // since its unselected members stay unset.
        foreach (var field in CDRoot.Descriptor.Fields.InFieldNumberOrder())
            Assert.NotNull(field.Accessor.GetValue(root));
        var once = root.Clone();
        ObjectNormalizer.EnsureNoNullPointers(root);
        Assert.Equal(once, root);
    }

    [Fact]
    public void QueuedActionKeepsItsCase()
    {
        // Three situations: no member selected, a member with content, and a member selected but
        // empty.
        var none = new SyncAction { ActionId = 1 };
        var start = new SyncAction { ActionId = 2, StartCombat = new ActStartCombat { Seed = 7 } };
        var finish = new SyncAction { ActionId = 3, FinishCombat = new ActFinishCombat() };

        ObjectNormalizer.EnsureNoNullPointers(none);
        ObjectNormalizer.EnsureNoNullPointers(start);
        ObjectNormalizer.EnsureNoNullPointers(finish);

        Assert.Equal(SyncAction.ActionOneofCase.None, none.ActionCase);
        Assert.Equal(SyncAction.ActionOneofCase.StartCombat, start.ActionCase);
        Assert.Equal(7u, start.StartCombat.Seed);
        Assert.NotNull(start.StartCombat.BaseStats);   // the member that is set is filled below
        Assert.Equal(SyncAction.ActionOneofCase.FinishCombat, finish.ActionCase);
        Assert.NotNull(finish.FinishCombat.Rewards);
        // Created sub-messages are written even when empty, so parsing the bytes brings them back
        // and the two compare equal.
        Assert.Equal(start, SyncAction.Parser.ParseFrom(start.ToByteArray()));
    }
}
