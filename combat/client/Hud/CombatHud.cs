using System.Numerics;
using QM.Platform;
using QM.Platform.UI;
using QM.Toolkit;

namespace Quillmarsh;

/// <summary>
/// The combat's HUD canvas: the pain vignette, a health bar and floating numbers over the soldier and
/// every enemy (a boss shows on the boss bar instead of a bar of its own; the enemies' bars are drawn
/// together by one <see cref="HealthbarBatch"/>), the soldier's clip and reload beside his bar, waypoints on the open door
/// and the crate being opened, the boss bar, the credits, the "saved" notice and the stick. It keeps
/// one bar and one set of numbers per live actor, adding them as actors appear and removing them as
/// actors go. It reads the combat and never changes it.
/// </summary>
public class CombatHud : Component
{
    public const string CanvasName = "Combat HUD";

    /// <summary>Below the combat canvas, whose fade covers the HUD too.</summary>
    public const int SortOrder = 5;

    public CombatController? combat;
    public RectTransform? actorLayer;
    public HealthbarBatch? enemyBars;
    /// <summary>The layers of the actors' bars and, above them, of their numbers (inside the actor layer).</summary>
    [Optional] public RectTransform? barLayer, numberLayer;
    public Waypoint? doorWaypoint, crateWaypoint;

    /// <summary>The pieces that follow one actor: the soldier's bar is a <see cref="Healthbar"/>, an enemy's a bar of the batch.</summary>
    public sealed class ActorHud(Component actor, Healthbar? bar, HealthbarBatch.Bar? batchedBar, TakeDamageText numbers)
    {
        public Component Actor { get; } = actor;
        public Healthbar? Bar { get; } = bar;
        public HealthbarBatch.Bar? BatchedBar { get; } = batchedBar;
        public TakeDamageText Numbers { get; } = numbers;

        /// <summary>The sync that last saw the actor (see <see cref="SyncActors"/>).</summary>
        internal long SeenInSync;
    }

    // actors are told apart by reference (as they would be by default), without a virtual call per look-up
    Dictionary<Component, ActorHud> actors = new(ReferenceEqualityComparer.Instance);
    List<Component> gone = new();
    // counts the syncs: the pieces of each actor seen in the current one carry its number, so that one
    // look-up per actor both finds its pieces and marks them seen (an actor listed twice is counted
    // once); a long counter never wraps
    long sync;

    public IReadOnlyDictionary<Component, ActorHud> Actors => actors;

    public static readonly Color PlayerBarColor = QMColor.Color24FromHex(0x66BB6A);
    public static readonly Color PanelColor = new(0.05f, 0.06f, 0.09f, 0.8f);

    // a copy starts with no actors and gathers its own on its first frame, into its own bars and
    // numbers: it must not write into the original's table
    protected override void OnCopied()
    {
        actors = new Dictionary<Component, ActorHud>(ReferenceEqualityComparer.Instance);
        gone = new List<Component>();
    }

    protected override void OnFrame()
    {
        SyncActors();
        SyncWaypoints();
        ClearDoorNumber();
    }

    /// <summary>Within this distance (ground plane) of the exit door the soldier's figure gives way to the door's number.</summary>
    public const float DoorNumberClearance = 3f;

    /// <summary>Whether the soldier's health figure may show: not while he stands at the door, whose stage number it would cover.</summary>
    public static bool ShowsPlayerFigure(Vector3 soldier, Vector3? door) =>
        door is not { } d || Vector2.Distance(new Vector2(soldier.X, soldier.Z), new Vector2(d.X, d.Z)) > DoorNumberClearance;

    void ClearDoorNumber()
    {
        var player = combat?.playerController?.playerInstance;
        if (player == null || !actors.TryGetValue(player, out var hud) || hud.Bar == null)
            return;
        var door = combat!.stageController?.CurrentStageRoot?.stageExitDoor;
        hud.Bar.showText = ShowsPlayerFigure(player.Transform.Position, door != null && door.IsAlive() ? door.Transform.Position : null);
    }

    /// <summary>No longer watching: sleeping numbers wake and keep their own watch (they sleep only while this HUD runs).</summary>
    protected override void OnDisabled()
    {
        foreach (var hud in actors.Values)
            hud.Numbers.Wake();
    }

    /// <summary>Adds the pieces of actors that appeared and removes those of actors that went.</summary>
    public void SyncActors()
    {
        if (actorLayer == null)
            return;
        long now = ++sync;
        int seen = 0;
        var player = combat?.playerController?.playerInstance;
        if (player != null && player.IsAlive())
        {
            if (!actors.TryGetValue(player, out var hud))
                actors[player] = hud = Attach(player, bar: true, isPlayer: true);
            seen += See(hud, now);
        }
        var enemies = combat?.enemyController?.enemies;
        if (enemies != null)
        {
            foreach (var actor in enemies.Values)
            {
                if (!actor.IsAlive())
                    continue;
                if (!actors.TryGetValue(actor, out var hud))
                {
                    bool boss = actor.Stats?.EnemyDescriptor?.Variant is { } v && QM.Rules.EnemyStatsExt.IsBoss(v);
                    actors[actor] = hud = Attach(actor, bar: !boss, isPlayer: false);
                }
                seen += See(hud, now);
                hud.Numbers.WakeOnNews();
            }
        }
        // every actor seen has its pieces by now: as many pieces as actors seen means none went
        if (seen == actors.Count)
            return;
        gone.Clear();
        foreach (var (key, hud) in actors)
        {
            if (hud.SeenInSync != now)
                gone.Add(key);
        }
        foreach (var key in gone)
        {
            var hud = actors[key];
            if (hud.Bar != null)
                EngineObject.Destroy(hud.Bar.SceneObject);
            if (hud.BatchedBar != null)
                enemyBars?.Remove(hud.BatchedBar);
            EngineObject.Destroy(hud.Numbers.SceneObject);
            actors.Remove(key);
        }
        gone.Clear();
    }

    /// <summary>Marks the pieces seen in this sync; 1 the first time, 0 when the actor was seen already.</summary>
    static int See(ActorHud hud, long now)
    {
        if (hud.SeenInSync == now)
            return 0;
        hud.SeenInSync = now;
        return 1;
    }

    /// <summary>How far above the soldier's bar (and the figure it carries) his damage numbers start.</summary>
    const float PlayerNumbersAboveBar = 0.8f;

    ActorHud Attach(Component actor, bool bar, bool isPlayer)
    {
        var layer = (barLayer ?? actorLayer!).Transform;
        Healthbar? healthbar = null;
        HealthbarBatch.Bar? batched = null;
        if (bar && !isPlayer && enemyBars != null)
            batched = enemyBars.Add(actor.SceneObject, 2.4f);
        else if (bar)
        {
            healthbar = BuildHealthbar(layer, actor.SceneObject.Name, actor.SceneObject);
            healthbar.showText = isPlayer;
            healthbar.anchorHeight = isPlayer ? 2.9f : 2.4f;
            if (isPlayer)
            {
                healthbar.baseColor = PlayerBarColor;
                if (actor is PlayerInstance soldier)
                    BuildWeaponWidgets(healthbar.Transform, soldier);
            }
        }
        var numbers = BuildNumbers((numberLayer ?? actorLayer!).Transform, actor.SceneObject.Name, actor.SceneObject);
        // an enemy's totals move in the simulation's fixed steps only, before this HUD's turn in the
        // frame pass, so its quiet numbers may sleep until this HUD sees them move; the soldier's
        // heal and shield also come from choices made on dialogs, which may land at any turn of the
        // pass, so his numbers stay awake
        if (!isPlayer)
            numbers.watcher = this;
        // the soldier's bar stands higher (it carries text): his numbers rise from above it, not through it
        if (isPlayer && healthbar != null)
            numbers.anchorHeight = Math.Max(numbers.anchorHeight, healthbar.anchorHeight + PlayerNumbersAboveBar);
        return new ActorHud(actor, healthbar, batched, numbers);
    }

    void SyncWaypoints()
    {
        var root = combat?.stageController?.CurrentStageRoot;
        bool live = combat != null && !combat.IsFinished;
        var door = root?.stageExitDoor;
        Show(doorWaypoint, live && door != null && door.IsAlive() && combat!.Context.Views.Mission.IsDoorOpen() ? door.Transform : null);
        Transform? crate = null;
        if (live && root != null)
        {
            foreach (var c in root.boosterCrates)
            {
                if (c.IsAlive() && combat!.CrateStatus(c.BoosterCrateId) == (int)StageBoosterCrateStatus.Active)
                {
                    crate = c.Transform;
                    break;
                }
            }
        }
        Show(crateWaypoint, crate);
    }

    static void Show(Waypoint? waypoint, Transform? target)
    {
        if (waypoint == null)
            return;
        waypoint.target = target;
        bool shown = target != null;
        if (waypoint.waypointCanvas != null && waypoint.waypointCanvas.SceneObject.ActiveSelf != shown)
            waypoint.waypointCanvas.SceneObject.SetActive(shown);
    }

    // ---- building ----------------------------------------------------------------------------

    /// <summary>Builds the HUD canvas for the combat.</summary>
    public static CombatHud Build(CombatController combat)
    {
        var canvas = UiFactory.Canvas(CanvasName, SortOrder);
        var t = canvas.Transform;
        var hud = canvas.SceneObject.AddComponent<CombatHud>(h => h.combat = combat);

        // the vignette under everything else
        var vignette = UiFactory.Stretched("Vignette", t);
        vignette.SceneObject.AddComponent<MeshGraphic>(g =>
        {
            g.RaycastTarget = false;
            g.Build = HealthVignette.BuildMesh;
        });
        var pain = vignette.SceneObject.AddComponent<CanvasGroup>(g =>
        {
            g.Alpha = 0f;
            g.BlocksRaycasts = false;
        });
        canvas.SceneObject.AddComponent<HealthVignette>(v =>
        {
            v.combatController = combat;
            v.painGroup = pain;
        });

        hud.actorLayer = UiFactory.Stretched("Actors", t);
        // the enemies' bars under every number
        var bars = UiFactory.Stretched("Enemy bars", hud.actorLayer.Transform);
        hud.enemyBars = bars.SceneObject.AddComponent<HealthbarBatch>(b => b.RaycastTarget = false);
        // every bar (and the soldier's figure) lies under every number, whichever actor came first
        hud.barLayer = UiFactory.Stretched("Bars", hud.actorLayer.Transform);
        hud.numberLayer = UiFactory.Stretched("Numbers", hud.actorLayer.Transform);
        var waypoints = UiFactory.Stretched("Waypoints", t);
        hud.doorWaypoint = BuildWaypoint(waypoints.Transform, "Door");
        hud.crateWaypoint = BuildWaypoint(waypoints.Transform, "Crate");

        BuildBossBar(t, combat);
        BuildCredits(t, combat);
        BuildSaved(t, combat);
        BuildStick(t, combat);
        return hud;
    }

    /// <summary>A bar over the object that carries an <see cref="IHealthbarDataSource"/>, on the layer.</summary>
    public static Healthbar BuildHealthbar(Transform layer, string name, SceneObject? source)
    {
        var rt = UiFactory.Rect("Healthbar " + name, layer, Vector2.Zero);
        var size = new Vector2(Healthbar.BaseWidth + Healthbar.BackgroundMargin, HealthbarBatch.BackgroundHeight);
        var root = UiFactory.Rect("Root", rt.Transform, size);
        var bg = UiFactory.Rect("Background", root.Transform, size);
        UiFactory.Image(bg, HealthbarBatch.BackgroundColor).RaycastTarget = false;
        var fill = LeftAligned("Fill", bg.Transform, HealthbarBatch.FillHeight, new Vector2(HealthbarBatch.Inset, 0f));
        var fillImage = UiFactory.Image(fill, Color.White);
        fillImage.RaycastTarget = false;
        var shield = LeftAligned("Shield", bg.Transform, HealthbarBatch.ShieldHeight, new Vector2(HealthbarBatch.Inset, HealthbarBatch.ShieldRise));
        var shieldImage = UiFactory.Image(shield, QMColor.Color24FromHex(0x64B5F6));
        shieldImage.RaycastTarget = false;
        var textRt = UiFactory.Rect("Text", root.Transform, new Vector2(160f, 26f), new Vector2(0f, 20f));
        var label = UiFactory.Label(textRt, "", 20f, Color.White);
        return rt.SceneObject.AddComponent<Healthbar>(h =>
        {
            h.dataSource = source;
            h.healthbarRoot = root.SceneObject;
            h.sliderBG = bg;
            h.sliderFG = fill;
            h.sliderShield = shield;
            h.sliderSprite = fillImage;
            h.shieldSliderSprite = shieldImage;
            h.text = label;
        });
    }

    /// <summary>The floating numbers over the object that carries an <see cref="IHealthbarDataSource"/>.</summary>
    public static TakeDamageText BuildNumbers(Transform layer, string name, SceneObject? source)
    {
        var rt = UiFactory.Rect("Numbers " + name, layer, Vector2.Zero);
        Label Number(string kind, string text, float x)
        {
            var r = UiFactory.Rect(kind, rt.Transform, new Vector2(140f, 34f), new Vector2(x, 0f));
            return UiFactory.Label(r, text, 26f, Color.White);
        }
        var damage = Number("Damage", "", 0f);
        var heal = Number("Heal", "", -38f);
        var shield = Number("Shield", "", 38f);
        var evade = Number("Evade", "EVADE", 0f);
        return rt.SceneObject.AddComponent<TakeDamageText>(n =>
        {
            n.dataSource = source;
            n.damageText = damage;
            n.healthText = heal;
            n.shieldText = shield;
            n.evadeText = evade;
        });
    }

    /// <summary>Colour of the reload bar's fill.</summary>
    public static readonly Color ReloadColor = QMColor.MdAmber500;

    /// <summary>
    /// The soldier's clip and reload beside his bar (they travel with it): the cartridges left on a
    /// small plate to the bar's left, and under the bar a thin strip that fills while the gun reloads.
    /// </summary>
    public static (AmmoCounter Ammo, ReloadBar Reload) BuildWeaponWidgets(Transform bar, PlayerInstance soldier)
    {
        float halfBar = (Healthbar.BaseWidth + Healthbar.BackgroundMargin) / 2f;
        var plate = UiFactory.Rect("Ammo", bar, new Vector2(40f, 22f), new Vector2(-halfBar - 24f, 0f));
        UiFactory.Image(plate, PanelColor).RaycastTarget = false;
        var pip = UiFactory.Rect("Cartridge", plate.Transform, new Vector2(5f, 13f), new Vector2(-13f, 0f));
        UiFactory.Image(pip, QMColor.MdAmber300).RaycastTarget = false;
        var count = UiFactory.Label(UiFactory.Rect("Count", plate.Transform, new Vector2(26f, 22f), new Vector2(5f, 0f)), "", 18f, QMColor.MdGreen100);
        var ammo = plate.SceneObject.AddComponent<AmmoCounter>(a =>
        {
            a.player = soldier;
            a.text = count;
        });

        // the component sits on the bar's object so that it keeps running while its strip is hidden
        var strip = UiFactory.Rect("Reload", bar, new Vector2(Healthbar.BaseWidth, 6f), new Vector2(0f, -HealthbarBatch.BackgroundHeight));
        UiFactory.Image(strip, PanelColor).RaycastTarget = false;
        var fill = UiFactory.Image(UiFactory.Stretched("Fill", strip.Transform, 1f, 1f, 1f, 1f), ReloadColor);
        fill.RaycastTarget = false;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        strip.SceneObject.SetActive(false);
        var reload = bar.SceneObject.AddComponent<ReloadBar>(r =>
        {
            r.player = soldier;
            r.root = strip.SceneObject;
            r.image = fill;
        });
        return (ammo, reload);
    }

    static RectTransform LeftAligned(string name, Transform parent, float height, Vector2 position) =>
        Anchored(name, parent, new Vector2(0f, 0.5f), new Vector2(0f, height), position);

    /// <summary>A rectangle whose anchor and pivot both sit at <paramref name="anchor"/> of its parent.</summary>
    static RectTransform Anchored(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var rt = new SceneObject(name, parent).AddComponent<RectTransform>();
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = anchor;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    static Waypoint BuildWaypoint(Transform parent, string name)
    {
        var rt = UiFactory.Rect(name + " waypoint", parent, new Vector2(72f, 72f));
        var graphic = rt.SceneObject.AddComponent<MeshGraphic>(g =>
        {
            g.RaycastTarget = false;
            g.Build = (mesh, r) => Waypoint.BuildMesh(mesh, r, g.Color);
        });
        rt.SceneObject.SetActive(false);
        // the component sits on the parent so that it keeps running while its marker is hidden
        return parent.SceneObject.AddComponent<Waypoint>(w =>
        {
            w.waypointCanvas = rt;
            w.sprite = graphic;
        });
    }

    static void BuildBossBar(Transform parent, CombatController combat)
    {
        var panel = Anchored("Boss bar", parent, new Vector2(0.5f, 1f), new Vector2(280f, 22f), new Vector2(0f, -23f));
        UiFactory.Image(panel, PanelColor).RaycastTarget = false;
        var scaler = LeftAligned("Remaining", panel.Transform, 16f, new Vector2(3f, 0f));
        scaler.SetWidth(274f);
        UiFactory.Image(scaler, QMColor.MdRed500).RaycastTarget = false;
        var caption = UiFactory.Rect("Caption", panel.Transform, new Vector2(200f, 20f));
        UiFactory.Label(caption, "BOSS", 16f, QMColor.MdRed100);
        panel.SceneObject.SetActive(false);
        parent.SceneObject.AddComponent<BossHealthBar>(b =>
        {
            b.combatController = combat;
            b.canvas = panel.SceneObject;
            b.healthBarScaler = scaler.Transform;
        });
    }

    static void BuildCredits(Transform parent, CombatController combat)
    {
        var root = Anchored("Credits", parent, new Vector2(0f, 1f), new Vector2(110f, 34f), new Vector2(14f, -14f));
        UiFactory.Image(root, PanelColor).RaycastTarget = false;
        var coin = UiFactory.Rect("Coin", root.Transform, new Vector2(22f, 22f), new Vector2(-38f, 0f));
        coin.SceneObject.AddComponent<UIInputCircle>(c =>
        {
            c.Color = QMColor.MdAmber500;
            c.RaycastTarget = false;
        });
        var textRt = UiFactory.Rect("Text", root.Transform, new Vector2(76f, 30f), new Vector2(14f, 0f));
        var label = UiFactory.Label(textRt, "0", 24f, QMColor.MdAmber100, TextAnchor.MiddleLeft);
        root.SceneObject.SetActive(false);
        parent.SceneObject.AddComponent<MoneyLabel>(m =>
        {
            m.controller = combat;
            m.text = label;
            m.hideRoot = root.SceneObject;
        });
    }

    /// <summary>Side of the HUD's pause button, in the HUD's units.</summary>
    public const float PauseButtonSize = 56f;

    /// <summary>
    /// The pause button in the top right corner: it opens the pause dialog as the back key does. It
    /// sits on the combat canvas, above the screen glass that takes every other touch, so a tap on it
    /// never moves the soldier.
    /// </summary>
    public static Button BuildPauseButton(Transform parent, CombatController combat)
    {
        var rt = Anchored("Pause", parent, new Vector2(1f, 1f), new Vector2(PauseButtonSize, PauseButtonSize), new Vector2(-12f, -12f));
        rt.SceneObject.AddComponent<HitArea>();
        rt.SceneObject.AddComponent<UIInputCircle>(c =>
        {
            c.Color = PanelColor;
            c.RaycastTarget = false;
        });
        // the two bars of the pause sign
        foreach (float x in new[] { -8f, 8f })
            UiFactory.Image(UiFactory.Rect("Bar", rt.Transform, new Vector2(9f, 26f), new Vector2(x, 0f)), QMColor.MdGrey100).RaycastTarget = false;
        var button = rt.SceneObject.AddComponent<Button>();
        button.OnClick.AddListener(combat.ShowPause);
        return button;
    }

    static void BuildSaved(Transform parent, CombatController combat)
    {
        // left of the pause button
        var rt = Anchored("Saved", parent, new Vector2(1f, 1f), new Vector2(140f, 34f), new Vector2(-24f - PauseButtonSize, -18f));
        var label = UiFactory.Label(rt, "saved", 24f, QMColor.MdGreen100, TextAnchor.MiddleRight);
        label.Enabled = false;
        rt.SceneObject.AddComponent<SaveLabel>(s =>
        {
            s.controller = combat;
            s.text = label;
        });
    }

    static void BuildStick(Transform parent, CombatController combat)
    {
        var root = UiFactory.Rect("Stick", parent, new Vector2(150f, 150f));
        var background = UiFactory.Rect("Background", root.Transform, new Vector2(150f, 150f));
        background.SceneObject.AddComponent<UIInputCircle>(c =>
        {
            c.Color = new Color(0.05f, 0.06f, 0.09f, 0.35f);
            c.RaycastTarget = false;
        });
        var rim = UiFactory.Rect("Rim", background.Transform, new Vector2(150f, 150f));
        rim.SceneObject.AddComponent<UIInputCircleOutline>(c =>
        {
            c.Color = new Color(1f, 1f, 1f, 0.55f);
            c.RaycastTarget = false;
        });
        var direction = UiFactory.Rect("Direction", root.Transform, new Vector2(150f, 150f));
        var arrow = UiFactory.Rect("Arrow", direction.Transform, new Vector2(36f, 26f), new Vector2(0f, 92f));
        arrow.SceneObject.AddComponent<MeshGraphic>(g =>
        {
            g.Color = new Color(1f, 1f, 1f, 0.85f);
            g.RaycastTarget = false;
            g.Build = (mesh, r) =>
            {
                mesh.Clear();
                mesh.AddVert(new Vector3(r.X, r.Y, 0f), g.Color, Vector2.Zero);
                mesh.AddVert(new Vector3(r.XMax, r.Y, 0f), g.Color, Vector2.Zero);
                mesh.AddVert(new Vector3(r.Center.X, r.YMax, 0f), g.Color, Vector2.Zero);
                mesh.AddTriangle(0, 1, 2);
            };
        });
        direction.SceneObject.SetActive(false);
        background.SceneObject.SetActive(false);
        parent.SceneObject.AddComponent<InputCanvas>(i =>
        {
            i.combatController = combat;
            i.rootTransform = root;
            i.direction = direction.Transform;
            i.circleBackground = background.SceneObject;
        });
    }
}
