/*
 * Builds the rift's two templates: the dialog on the UI layer and the 3D set seen through its open
 * middle. They are registered separately, and the link is made at run time, when
 * RiftDialog.WillAppear shows the set by its key and later passes it the level. The set supplies
 * empty roots on plinths, under which RiftSet loads the enemy models. The length of EnemySpots
 * decides how many kinds of regular enemy can appear.
 */
using System.Numerics;
using QM.Platform;
using QM.Platform.UI;
using QM.Toolkit;

namespace QM.Client;

/// <summary>
/// The rift's templates, built in code: the dialog (its middle left open on the set, where the
/// level's enemies stand) and the set, a dark chamber with a torn ring of light behind the boss.
/// </summary>
public static class RiftTemplates
{
    /// <summary>Where the regular enemies stand, around the boss in front of the ring.</summary>
    public static readonly Vector3[] EnemySpots =
    {
        new(-0.95f, 0, -0.2f), new(0.95f, 0, -0.2f), new(-1.55f, 0, 1.0f), new(1.55f, 0, 1.0f),
    };

    /// <summary>
    /// Deeper in the room than the regular spots (z -0.2 and 1.0) but short of the ring at z 3.0.
    /// The dais and the boss root both start from it, so they move together.
    /// </summary>
    public static readonly Vector3 BossSpot = new(0, 0, 1.6f);

    /// <summary>The size of the enemies in the set against their size in combat.</summary>
    public const float ModelScale = 0.3f;

    /// <summary>
    /// Both are needed: the dialog asks for the set by its key each time it appears.
    /// </summary>
    public static void Register(AssetRegistry assets)
    {
        assets.RegisterTemplate(RiftDialog.AssetKey, BuildDialog);
        assets.RegisterTemplate(RiftSet.AssetKey, BuildSet);
    }

    static RiftSet BuildSet(Transform? parent)
    {
        var (set, props) = BackdropSets.Room<RiftSet>(parent, RiftSet.AssetKey, QMColor.CustomPurple800, new Color(0.1f, 0.07f, 0.2f), QMColor.MdPurple300,
            new Color(0.9f, 0.8f, 1f), (QMColor.MdDeepPurple300, QMColor.MdDeepPurple500, QMColor.CustomPurple800));
        // the ring: broken segments standing on the back wall, and the glow of the tear inside it
        for (int i = 0; i < 14; i++)
        {
            // Leaves out segments 2, 7 and 12, so 11 of the 14 remain and the ring looks torn.
            if (i % 5 == 2) continue;
            float a = i * MathF.Tau / 14;
            // A circle of radius 1.9 around height 2.1: segment 0 sits at (1.9, 2.1), and the ring
            // reaches from about 0.2 up to 4.0.
            var at = new Vector3(MathF.Cos(a) * 1.9f, 2.1f + MathF.Sin(a) * 1.9f, 3.0f);
            // The extra quarter turn lays each box's long side along the circle; segment 0, at the
            // far right, stands upright.
            props.Box(at, new Vector3(0.7f, 0.22f, 0.12f), i % 2 == 0 ? QMColor.MdPurple300 : QMColor.MdDeepPurple300, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a + MathF.PI / 2));
        }
        // Two balls flattened to discs; the small bright one is set slightly nearer so that the
        // large one does not cover it.
        props.Ball(new Vector3(0, 2.1f, 3.05f), new Vector3(2.6f, 2.6f, 0.05f), QMColor.MdDeepPurple500)
             .Ball(new Vector3(0, 2.1f, 3.0f), new Vector3(1.2f, 1.2f, 0.05f), QMColor.MdPurple100);
        // a dais for the boss and low plinths for the others
        props.Column(BossSpot, 0.12f, 0.9f, QMColor.MdBlueGrey800);
        foreach (var spot in EnemySpots) props.Column(spot, 0.06f, 0.45f, QMColor.MdBlueGrey800);
        BackdropSets.Props(set, props, RiftSet.AssetKey);
        // Root i belongs to spot i, and RiftSet fills them from 0 upwards, so the order of
        // EnemySpots decides which places are taken first.
        var roots = new Transform[EnemySpots.Length];
        for (int i = 0; i < roots.Length; i++)
        {
            var root = new SceneObject("Enemy" + i, set.Transform);
            // The lift of 0.06 repeats the plinths' value above, as 0.12 does for the boss's dais;
            // change them in pairs or the models no longer stand on top.
            root.Transform.LocalPosition = EnemySpots[i] + new Vector3(0, 0.06f, 0);
            // A half turn plus or minus 0.35 radians, about 20 degrees, mirrored between the left
            // and right side.
            root.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI + (EnemySpots[i].X < 0 ? 0.35f : -0.35f));
            // the combat's models are sized for the arena's camera, far above; the set's is close
            root.Transform.LocalScale = new Vector3(ModelScale);
            roots[i] = root.Transform;
        }
        var boss = new SceneObject("Boss", set.Transform);
        boss.Transform.LocalPosition = BossSpot + new Vector3(0, 0.12f, 0);
        boss.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        // Comes to 0.27, a little below the 0.3 of the regular enemies.
        boss.Transform.LocalScale = new Vector3(ModelScale * 0.9f);
        // RiftSet.Clear destroys all children of these roots, so only models belong under them;
        // the plinths are part of the props and survive.
        set.enemyRoots = roots;
        set.bossRoot = boss.Transform;
        return set;
    }

    /// <summary>
    /// Two dark bars, 420 high at the top and 620 at the bottom, leave the middle free for the set.
    /// </summary>
    static RiftDialog BuildDialog(Transform? parent)
    {
        var root = UiFactory.Stretched(nameof(RiftDialog), parent!);
        var top = ClientUi.Anchored("Top", root.Transform, new Vector2(1080, 420), 0.5f, 1f, Vector2.Zero);
        // Spreading the anchors over the full width changes what SizeDelta.X means: it is now
        // added to the parent's width, so the 1080 from above has to become 0. The height stays
        // fixed because both anchors share one y.
        top.AnchorMin = new Vector2(0, 1);
        top.AnchorMax = new Vector2(1, 1);
        top.SizeDelta = new Vector2(0, 420);
        UiFactory.Image(top, ClientUi.Night with { A = 0.92f });
        MetaWidgets.Icon("Emblem", top.Transform, MetaArt.RiftKey, new Vector2(120, 120), new Vector2(-330, 110), QMColor.MdPurple300);
        ClientUi.Text("Heading", top.Transform, new Vector2(600, 120), new Vector2(40, 110), "THE RIFT", 80, ClientUi.TextColor);
        ClientUi.Band("Band", top.Transform, new Vector2(360, 10), new Vector2(0, 30), QMColor.MdPurple300);
        // A panel of its own, so Refresh can hide the level details while the heading stays.
        var info = UiFactory.Rect("Info", top.Transform, new Vector2(1000, 160), new Vector2(0, -90));
        var level = ClientUi.Text("Level", info.Transform, new Vector2(480, 80), new Vector2(-250, 20), "", 60, QMColor.MdAmber300);
        var difficulty = ClientUi.Text("Difficulty", info.Transform, new Vector2(480, 60), new Vector2(250, 20), "", 44, QMColor.MdRed300);
        ClientUi.Text("Hint", info.Transform, new Vector2(960, 50), new Vector2(0, -50), "Every level is harder than the last. How far can you go?", 32, ClientUi.Muted);
        // Hangs on the root, since the info and rewards panels are switched off while the level
        // loads.
        var spinner = Spinner.Build(root.Transform, new Vector2(0, 100), 120);

        var bottom = ClientUi.Anchored("Bottom", root.Transform, new Vector2(1080, 620), 0.5f, 0f, Vector2.Zero);
        bottom.AnchorMin = new Vector2(0, 0);
        bottom.AnchorMax = new Vector2(1, 0);
        bottom.SizeDelta = new Vector2(0, 620);
        UiFactory.Image(bottom, ClientUi.Night with { A = 0.92f });
        var rewardsPanel = UiFactory.Rect("Rewards", bottom.Transform, new Vector2(1000, 220), new Vector2(0, 170));
        ClientUi.Text("Caption", rewardsPanel.Transform, new Vector2(900, 50), new Vector2(0, 85), "Victory rewards", 34, ClientUi.Muted);
        var list = MetaWidgets.Rewards(rewardsPanel.Transform, 4, new Vector2(0, -20));
        var fight = ClientUi.Button("Fight", bottom.Transform, new Vector2(520, 140), new Vector2(0, -40), "FIGHT", ButtonColor.FLAT_AFFIRMATIVE, 64);
        var leaderboard = ClientUi.Button("Leaderboard", bottom.Transform, new Vector2(200, 110), new Vector2(400, -40), "Ranks", ButtonColor.FLAT_EPIC, 36);
        // Refresh and OnFrame use these references without a null check, so each must be set here.
        // riftSet is not among them: WillAppear fetches it.
        var dialog = root.SceneObject.AddComponent<RiftDialog>(d =>
        {
            d.loadingSpinner = spinner.SceneObject;
            d.rewardsPanel = rewardsPanel.SceneObject;
            d.infoPanel = info.SceneObject;
            d.leaderboardButton = leaderboard.SceneObject;
            d.fightButton = fight.SceneObject;
            d.rewards = list;
            d.levelLabel = level;
            d.difficultyLabel = difficulty;
        });
        fight.onClick?.AddListener(dialog.Fight);
        leaderboard.onClick?.AddListener(dialog.ShowLeaderboard);
        var close = ClientUi.Button("Close", bottom.Transform, new Vector2(400, 100), new Vector2(0, -210), "Close", ButtonColor.FLAT_GOLD, 44);
        // Hide leads to WillDisappear, which removes the set and brings the main menu back.
        close.onClick?.AddListener(dialog.Hide);
        return dialog;
    }
}
