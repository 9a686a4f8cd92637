using QM.Platform;
using QM.Platform.UI;
using QM.Runtime.Engine;

namespace QM.Toolkit;

/// <summary>
/// The distance-field fonts of the icon numbers: a font asset (a file of the content folder) is
/// rasterised once into an atlas at the size the icon text is laid out for.
/// </summary>
public static class StonkFonts
{
    public const string IconFontKey = "fonts/teko-semibold-stonk";
    public const string IconFontMaterialKey = "fonts/teko-semibold-stonk-mat";
    /// <summary>The bundled file behind the icon font: a condensed bold face.</summary>
    public const string IconFontFile = "fonts/RobotoCondensed-Bold.ttf";
    /// <summary>The size the icon text's metrics are given at (font units per text height).</summary>
    public const int BaseSize = 55;

    static readonly Dictionary<string, UiFont?> built = new(StringComparer.Ordinal);
    static readonly Lock gate = new();

    /// <summary>Digits, capitals and the few signs item amounts use.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int> { ' ', '+', '-', '/', 'x', '%', '.', ',', '?' };
        for (int c = '0'; c <= '9'; c++) list.Add(c);
        for (int c = 'A'; c <= 'Z'; c++) list.Add(c);
        return list.ToArray();
    }

    /// <summary>Registers the icon font and its material.</summary>
    public static void Register(AssetRegistry assets)
    {
        assets.RegisterFactory(IconFontKey, () => UiFonts.FindContentFile(IconFontFile) is { } path ? new Font { FilePath = path, BaseSize = BaseSize } : null);
        assets.RegisterFactory(IconFontMaterialKey, () => Load(IconFontKey) is { } f ? SdfText.MaterialFor(f) : null);
    }

    /// <summary>The distance-field font of the font asset under the key, built once; null (logged) when missing.</summary>
    public static UiFont? Load(string key)
    {
        lock (gate)
        {
            if (built.TryGetValue(key, out var known)) return known;
            var asset = AssetController.LoadAssetSync<Font>(key, true);
            UiFont? font = asset?.FilePath is { } path ? UiFont.LoadTtf(path, asset.BaseSize, Codepoints(), sdf: true) : null;
            built[key] = font;
            return font;
        }
    }

    /// <summary>Forgets the built fonts (for tests).</summary>
    public static void Reset()
    {
        lock (gate) built.Clear();
    }
}
