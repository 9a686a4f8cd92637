using QM.Platform;
using QM.Sync;
using QM.Sync.Host;

namespace QM.Client;

/// <summary>
/// One shelf of the shop page: a button for each item the server's shop configuration lists on the
/// shelf of <see cref="shelfName"/>, in its order. It follows the configuration only while requests
/// can go out, and keeps the buttons that stay (a shrinking shelf drops its last ones).
/// </summary>
public sealed class ShopShelf : Component
{
    public string shelfName = "";
    public Transform? shelfRoot;
    public ShopItemButton? buttonPrefab;

    private readonly SyncChangeTracker tracker = new();
    private readonly List<string> itemIds = new();
    private readonly List<ShopItemButton> buttons = new();

    public IReadOnlyList<ShopItemButton> Buttons => buttons;
    public IReadOnlyList<string> ItemIds => itemIds;

    protected override void OnStarted() => Wiring.Check(this);

    protected override void OnFrame()
    {
        // the change waits while the client cannot send: it is seen once it can
        if (SyncController.ReadyForDispatch && tracker.HasChanged(SyncController.Context)) StateChanged();
    }

    /// <summary>Brings the buttons in line with the configured shelf.</summary>
    public void StateChanged()
    {
        var shelf = SyncController.Context?.Shop.GetShelf(shelfName);
        int n = shelf?.Items.Count ?? 0;
        while (buttons.Count > n)
        {
            itemIds.RemoveAt(itemIds.Count - 1);
            EngineObject.Destroy(buttons[^1].SceneObject);
            buttons.RemoveAt(buttons.Count - 1);
        }
        while (buttons.Count < n)
        {
            itemIds.Add("");
            var button = ObjectCopier.Instantiate(buttonPrefab!, shelfRoot);
            button.SceneObject.SetActive(true);
            buttons.Add(button);
        }
        for (int i = 0; i < n; i++)
        {
            if (itemIds[i] == shelf!.Items[i]) continue;
            itemIds[i] = shelf.Items[i];
            buttons[i].SetItem(itemIds[i]);
        }
    }
}
