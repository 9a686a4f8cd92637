/*
 * Checks the asset key catalogs by reflection, so that a newly added key is tested without being
 * listed here. Keys gathers the public static strings of a catalog; one test checks their number,
 * uniqueness and form, the other spot-checks keys against their member names.
 */
using System.Reflection;
using QM.Rules;

namespace QM.Rules.Tests.Catalogs;

public class AssetCatalogTests
{
    /// <summary>
    /// Reads properties as well as fields, since a catalog may declare its keys either way;
    /// constants count as static fields. The null target is valid because the members are static.
    /// </summary>
    private static IEnumerable<(string Member, string Key)> Keys(Type catalog)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Static;
        foreach (var property in catalog.GetProperties(flags).Where(p => p.PropertyType == typeof(string)))
            yield return (property.Name, (string)property.GetValue(null)!);
        foreach (var field in catalog.GetFields(flags).Where(f => f.FieldType == typeof(string)))
            yield return (field.Name, (string)field.GetValue(null)!);
    }

    /// <summary>
    /// The counts are exact, so adding or removing a key means changing the number here too.
    /// </summary>
    [Theory]
    [InlineData(typeof(CombatAudioAssets), 68, new[] { "audio" })]
    [InlineData(typeof(EffectAssets), 15, new[] { "effect", "projectile" })]
    public void Every_key_is_bundle_slash_asset(Type catalog, int count, string[] bundles)
    {
        var keys = Keys(catalog).ToList();
        Assert.Equal(count, keys.Count);
        // Two members sharing one key would make the distinct count smaller than the total.
        Assert.Equal(keys.Count, keys.Select(k => k.Key).Distinct().Count());
        foreach (var (member, key) in keys)
        {
            var parts = key.Split('/');
            Assert.True(parts.Length == 2, member + ": " + key);
            Assert.Contains(parts[0], bundles);
            // Allows lower-case letters, digits and hyphens; an upper-case letter, a space or an
            // underscore fails.
            Assert.Matches("^[a-z0-9-]+$", parts[1]);
        }
    }

    [Fact]
    public void Numbered_families_follow_their_numbers()
    {
        var keys = Keys(typeof(CombatAudioAssets)).ToDictionary(k => k.Member, k => k.Key);
        Assert.Equal("audio/wallimpact8", keys["WallImpact8"]);
        Assert.Equal("audio/footstep7", keys["Footstep7"]);
        Assert.Equal("audio/player-injury4", keys["PlayerInjury4"]);
        Assert.Equal("audio/zombiedeath", CombatAudioAssets.ZombieDeath);
        Assert.Equal("audio/spikes", CombatAudioAssets.Spikes);
        Assert.Equal("projectile/rockeffect", EffectAssets.ProjectileRock);
        Assert.Equal("effect/spikeeffect", EffectAssets.Spike);
    }
}
