using System.Text.Json.Nodes;
using QM.Platform;
using QM.Runtime.Engine;
using QM.Sync;
using QM.Sync.Host;

namespace QM.Client;

/// <summary>A recovery link with a server-issued token: asked first, then the recovered player is back and named.</summary>
static class DeepLinkFlow
{
    [MetaFlow("deeplink", Account = "menu")]
    static void Run(FlowSession s)
    {
        string original = s.PlayerId;
        string token = s.Command(new JsonObject { ["cmd"] = "token", ["player"] = original })["token"]!.GetValue<string>();

        // the device moves on to a new player; the link brings the first one back
        SyncController.ResetUser();
        s.WaitFor(() => SyncCredentials.Get.Current?.PlayerId is { Length: > 0 } id && id != original && SyncController.ReadyForDispatchAndSynced, "the device plays as a new player");
        string other = SyncCredentials.Get.Current!.PlayerId;

        // links that are not recovery links, or carry no token, change nothing
        foreach (var bad in new[] { "quillmarsh://shop/" + token, "quillmarsh://recovery/", "not a link" })
            DeepLinks.Activate(bad);
        s.Idle(0.5);
        s.Expect(FlowSession.CurrentPopup == null && SyncCredentials.Get.Current?.PlayerId == other, "other links are ignored");

        s.Expect(DeepLinks.Activate(DeepLinkController.RecoveryHost.Insert(0, "quillmarsh://") + "/" + token), "the link reaches the game");
        s.WaitFor(() => FlowSession.CurrentPopup == RecoveryPopup.AssetKey && s.OnScreen(other), "the game asks first, naming the player it plays as now (" + other + ")");
        s.Idle(1.5);
        s.Expect(SyncCredentials.Get.Current?.PlayerId == other, "nothing is recovered before the answer");
        var popup = PopupManager.Maybe!.current!.Popup!;
        s.Click(DevToolsFlow.Widget(popup, "Box/Recover"), "tap Recover");
        s.WaitFor(() => SyncCredentials.Get.Current?.PlayerId == original && SyncController.ReadyForDispatch, "the device plays as player " + original + " again");
        s.WaitFor(() => s.OnScreen(RecoveryPopup.RecoveredText(original)), "the recovered player's id is shown");
    }
}
