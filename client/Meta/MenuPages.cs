using QM.Runtime.Engine;

namespace QM.Client;

/// <summary>The "shop" page, open once the first tutorial is done; its shelves come with the shop screens.</summary>
public sealed class ShopMenuPage : MainMenuPage
{
    public override string? SetAssetKey() => "set/shoppageset";
    public override string Label() => "Shop";
    public override bool IsAvailable() => SyncContext?.MetaStateView.HasFinishedTutorial ?? false;
}
