using QM.Runtime.Engine;

namespace Quillmarsh;

/// <summary>
/// Gives every pet of the simulation a presenter ("pet/dog") under this object and updates each
/// with its record every frame, in record order. Presenters are made when first needed and kept.
/// </summary>
public sealed class CombatPetRenderer : CombatRenderer
{
    public readonly List<CombatPet> combatPets = new();

    protected override void OnFrame()
    {
        var root = Data?.Pet;
        if (root == null)
            return;
        CheckMissing(root.Pets.Count);
        int n = Math.Min(combatPets.Count, root.Pets.Count);
        for (int i = 0; i < n; i++)
            combatPets[i].DoUpdate(root.Pets[i]);
    }

    /// <summary>Instantiates presenters until there is one per record; stops at the first that cannot be made.</summary>
    public void CheckMissing(int records)
    {
        while (combatPets.Count < records)
        {
            var pet = AssetController.InstantiateAssetSync<CombatPet>(RenderContent.PetKey, Transform);
            if (pet == null)
                return;
            combatPets.Add(pet);
        }
    }
}
