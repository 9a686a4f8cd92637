using QM.Platform;
using QM.Toolkit.Art;
using static QM.Toolkit.Art.Glyphs;
using static QM.Toolkit.Art.Shapes;

namespace QM.Client;

/// <summary>
/// The pictures of the shop's items ("icon/shop_" + item id), drawn in code in the icon style and
/// tinted by <see cref="ShopItemInfoView.HeroTint"/>: crates for the crates, stacks of credit chips
/// for the sentinel packs, and a sign of what each other item gives.
/// </summary>
public static class ShopArt
{
    const float L = IconPainter.Line;
    const float S = IconPainter.Shade;

    static readonly KeyValuePair<string, Action<IconPainter>>[] Drawings =
    {
        new(ShopItemInfoView.HeroAssetKey("equip_box_std"), p => Crate(p, 0.5f, 0.56f, 0.78f, premium: false)),
        new(ShopItemInfoView.HeroAssetKey("equip_box_prem"), p => Crate(p, 0.5f, 0.56f, 0.78f, premium: true)),
        new(ShopItemInfoView.HeroAssetKey("equip_box_prem10"), p =>
        {
            Crate(p, 0.3f, 0.68f, 0.44f, premium: true);
            Crate(p, 0.7f, 0.68f, 0.44f, premium: true);
            Crate(p, 0.5f, 0.3f, 0.44f, premium: true);
        }),
        new(ShopItemInfoView.HeroAssetKey("gold_to_money_1"), p => Chips(p, 1)),
        new(ShopItemInfoView.HeroAssetKey("gold_to_money_2"), p => Chips(p, 2)),
        new(ShopItemInfoView.HeroAssetKey("gold_to_money_3"), p => Chips(p, 3)),
        new(ShopItemInfoView.HeroAssetKey("energy_refresh"), p => p
            .Fill(Outline(Circle(0.5f, 0.5f, 0.4f), L * 1.2f), S)
            .Fill(At(Bolt(), 0.5f, 0.5f, 0.78f))),
        new(ShopItemInfoView.HeroAssetKey("gold_continue"), p => p
            .Fill(Circle(0.5f, 0.5f, 0.4f))
            .Cut(Union(Box(0.5f, 0.5f, 0.42f, 0.12f, 0.02f), Box(0.5f, 0.5f, 0.12f, 0.42f, 0.02f)))),
        new(ShopItemInfoView.HeroAssetKey("daily1"), Daily),
        new(ShopItemInfoView.HeroAssetKey("patrolbonus"), p => p
            .Fill(At(Eye(), 0.44f, 0.5f, 0.86f))
            .Fill(Union(Box(0.8f, 0.24f, 0.26f, 0.08f, 0.02f), Box(0.8f, 0.24f, 0.08f, 0.26f, 0.02f)), S)),
    };

    public static IEnumerable<string> Keys => Drawings.Select(d => d.Key);

    public static void Register(AssetRegistry assets) => IconArt.Register(assets, Drawings);

    // a crate with a lid and a band; the elite one carries a star
    static void Crate(IconPainter p, float cx, float cy, float w, bool premium)
    {
        float h = w * 0.78f;
        p.Fill(Box(cx, cy + h * 0.08f, w, h * 0.84f, IconPainter.Corner * w * 1.5f));
        p.Fill(Box(cx, cy - h * 0.4f, w * 1.08f, h * 0.2f, IconPainter.Corner * w), S);
        p.Cut(Box(cx, cy - h * 0.27f, w * 1.2f, h * 0.04f, 0));
        p.Cut(Outline(Box(cx, cy + h * 0.1f, w * 0.76f, h * 0.6f, IconPainter.Corner * w), L * w * 0.7f));
        if (premium) p.Cut(At(StarSign(), cx, cy + h * 0.1f, w * 0.55f));
        else p.Cut(Box(cx, cy + h * 0.1f, w * 0.14f, h * 0.6f, 0));
    }

    // one, two or three stacks of credit chips
    static void Chips(IconPainter p, int stacks)
    {
        // fewer stacks are drawn larger, so every pack fills its picture
        float k = stacks switch { 1 => 1.7f, 2 => 1.3f, _ => 1f };
        for (int s = 0; s < stacks; s++)
        {
            float cx = stacks == 1 ? 0.5f : 0.5f + (s - (stacks - 1) / 2f) * 0.32f * k;
            int height = 2 + s;
            for (int i = 0; i < height; i++)
            {
                float cy = 0.86f - (i + 0.5f) * 0.13f * k * 0.85f;
                p.Fill(Box(cx, cy, 0.3f * k, 0.1f * k, 0.05f * k), i == height - 1 ? 1f : S);
                p.Cut(Box(cx, cy + 0.055f * k, 0.34f * k, 0.018f * k, 0));
            }
        }
    }

    // a supply pack with its flap and straps under a sun: the daily pack
    static void Daily(IconPainter p) => p
        .Fill(Star(0.76f, 0.24f, 10, 0.18f, 0.12f, 0.01f), S)
        .Fill(Box(0.44f, 0.64f, 0.56f, 0.44f, 0.08f))
        .Fill(Box(0.44f, 0.39f, 0.5f, 0.14f, 0.06f), S)
        .Cut(Box(0.44f, 0.47f, 0.62f, 0.03f, 0))
        .Cut(Box(0.3f, 0.67f, 0.05f, 0.3f, 0.02f))
        .Cut(Box(0.58f, 0.67f, 0.05f, 0.3f, 0.02f));
}
