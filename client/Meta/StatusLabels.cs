using System.Numerics;
using QM.Platform;
using QM.Platform.UI;
using QM.Sync.Host;
using QM.Toolkit;

namespace QM.Client;

/// <summary>What the status labels share: the experience reading and the block of labels on developer screens.</summary>
public static class StatusLabels
{
    /// <summary>The predicted experience and the need for the next level; (0, 1) without a predicted state.</summary>
    public static (long Xp, long Need) Experience()
    {
        var view = SyncController.Context?.MetaStateView;
        return view?.PredictedMetaState == null ? (0, 1) : (view.Experience, view.ExperienceForNextLevel);
    }

    /// <summary>
    /// The player id (tap to copy), the server with the connection's colour, the session and the
    /// version, one per line; beside them the player's level, experience and attack damage, each
    /// under a caption.
    /// </summary>
    public static void Info(Transform parent)
    {
        Label Line(string name, float y, Color color)
        {
            var label = ClientUi.Text(name, parent, new Vector2(900, 46), new Vector2(0, y), "", 30, color, TextAnchor.MiddleLeft);
            return label;
        }
        Label Figure(string name, string caption, float y)
        {
            ClientUi.Text(name + "Caption", parent, new Vector2(110, 46), new Vector2(175, y), caption, 28, ClientUi.Muted, TextAnchor.MiddleRight);
            return ClientUi.Text(name, parent, new Vector2(200, 46), new Vector2(345, y), "", 30, QMColor.MdAmber300, TextAnchor.MiddleLeft);
        }
        var level = Figure("Level", "LV", 50);
        level.SceneObject.AddComponent<PlayerLevelLabel>(l => l.text = level);
        var xp = Figure("Experience", "XP", 0);
        xp.SceneObject.AddComponent<ExperienceLabel>(l => l.text = xp);
        var attack = Figure("Attack", "ATK", -50);
        attack.SceneObject.AddComponent<AttackDamageLabel>(l => l.Text = attack);
        var id = Line("PlayerId", 75, ClientUi.TextColor);
        var copy = id.SceneObject.AddComponent<PlayerIDLabel>(l => l.text = id);
        id.RaycastTarget = true;
        id.SceneObject.AddComponent<Button>().OnClick.AddListener(copy.Copy);
        var server = Line("Server", 25, ClientUi.TextColor);
        server.SceneObject.AddComponent<ServerLabel>(l => l.text = server);
        server.SceneObject.AddComponent<ConnectionLabel>();
        var session = Line("Session", -25, ClientUi.Muted);
        session.SceneObject.AddComponent<SessionIDLabel>(l => l.text = session);
        var version = Line("Version", -75, ClientUi.Muted);
        version.SceneObject.AddComponent<VersionLabel>(l => { l.text = version; l.showVersionCode = true; });
    }
}
