using QM.Data.Equipment;
using QM.Data.Stonks;
using QM.Platform;
using QM.Platform.UI;
using QM.Rules;
using QM.Runtime.Engine;
using QM.Runtime;
using QM.Sync;

namespace QM.Toolkit;

/// <summary>Turns an item stack into the asset key of its icon, and loads that icon.</summary>
public static class StonkResolver
{
    public const string UnknownIcon = "icon/curr_unknown";

    /// <summary>The icon key of the stack; "icon/curr_unknown" (reported) for what has no icon of its own.</summary>
    public static string IconPath(Stonk? stonk)
    {
        if (stonk == null)
        {
            Log.NYI("Unknown stonk none in IconPath");
            return UnknownIcon;
        }
        int t = (int)stonk.Type;
        if (t is >= 10 and <= 199) return "icon/curr_" + StonkExt.CurrencyNameForStonk(stonk.Type);
        switch (t)
        {
            case 1 when stonk.Equipment != null:
                return EquipmentIconPath(stonk.Equipment);
            case 5:
                return "icon/curr_energy";
            case 901:
                return "icon/curr_random_blueprint";
            case 902 when stonk.Equipment != null:
                return "icon/curr_equipment_" + EquipmentTypeName(stonk.Equipment.Type);
        }
        Log.NYI(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Unknown stonk {0} in IconPath", stonk.Type));
        return UnknownIcon;
    }

    /// <summary>The icon key the piece's resolver names, with the player's bonus when the sync client runs.</summary>
    public static string EquipmentIconPath(EquipmentPiece? piece)
    {
        if (piece == null)
        {
            Log.NYI("Unknown stonk equipment without piece in IconPath");
            return UnknownIcon;
        }
        var module = ToolkitSync.Context?.Equipment;
        var resolver = SyncEquipment.ResolverForPiece(piece) ?? EquipmentResolver.ResolverForType(piece.Type);
        return resolver.IconAssetKey(SyncEquipment.Context(module, piece));
    }

    /// <summary>The lower-case name of an equipment type as icon keys spell it (random, randomweapon, ...).</summary>
    public static string EquipmentTypeName(EquipmentType type) => (int)type switch
    {
        11 => "random",
        12 => "randomweapon",
        13 => "randomarmor",
        14 => "randomimplant",
        15 => "randompet",
        _ => type.ToString().ToLowerInvariant(),
    };

    /// <summary>The icon texture of the stack (a miss is logged); nothing for no stack or type 0.</summary>
    public static Texture? LoadIconTex2D(Stonk? stonk) =>
        stonk == null || stonk.Type == StonkType.Invalid ? null : AssetController.LoadAssetSync<Texture>(IconPath(stonk), true);

    /// <summary>The icon sprite of the stack (a miss is logged); nothing for no stack or type 0.</summary>
    public static Sprite? LoadIconSprite(Stonk? stonk) =>
        stonk == null || stonk.Type == StonkType.Invalid ? null : AssetController.LoadAssetSync<Sprite>(IconPath(stonk), true);

    /// <summary>Shows the stack's icon on the image; an image without an icon is switched off, never drawn blank.</summary>
    public static void SetStonkIcon(Stonk? stonk, Image? image)
    {
        if (!image.IsAlive()) return;
        var sprite = LoadIconSprite(stonk);
        image!.Sprite = sprite;
        image.Enabled = sprite != null;
        if (sprite == null) Log.NYI(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Stonk without icon {0}", stonk?.Type));
    }
}
