using System.Globalization;
using System.Numerics;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime;
using QM.Toolkit;

namespace Quillmarsh;

/// <summary>
/// The health bar of one actor, with its shield on top: the bar's length grows with the square root
/// of the maximum health over the base health, so a buffed actor has a longer bar, and it eases to
/// every change, red while falling and green while rising. It hangs on the HUD canvas and follows its
/// actor's projected point (see <see cref="HudSpace"/>), so it keeps its size and is never hidden.
/// </summary>
public class Healthbar : Component
{
    /// <summary>The numbers last written to the text.</summary>
    public uint? shieldTextValue, healthTextValue;
    public Camera? mainCamera;
    public IHealthbarDataSource? data;

    /// <summary>Where the bar sits relative to its actor's projected point, in canvas units.</summary>
    public Vector2 initialPosition;
    /// <summary>What the bar shows; the fields below read and write it.</summary>
    public HealthbarState state { get; private set; } = new();
    public float lerpDuration { get => state.lerpDuration; set => state.lerpDuration = value; }
    public Label? text;

    /// <summary>The actor's object, which carries the data source.</summary>
    public SceneObject? dataSource;
    public RectTransform? sliderBG, sliderFG, sliderShield;
    public Image? sliderSprite, shieldSliderSprite;
    public Color baseColor { get => state.baseColor; set => state.baseColor = value; }
    public Color damageColor { get => state.damageColor; set => state.damageColor = value; }
    public Color healColor { get => state.healColor; set => state.healColor = value; }
    public Color shieldHealColor { get => state.shieldHealColor; set => state.shieldHealColor = value; }
    public Color shieldDamageColor { get => state.shieldDamageColor; set => state.shieldDamageColor = value; }
    public Color shieldColor { get => state.shieldColor; set => state.shieldColor = value; }
    public SceneObject? healthbarRoot;
    public bool alwaysShowHealthbar { get => state.alwaysShowHealthbar; set => state.alwaysShowHealthbar = value; }
    public bool showText;
    public float widthMultiplier { get => state.widthMultiplier; set => state.widthMultiplier = value; }

    /// <summary>How high over the actor's feet the bar's point is, in world units.</summary>
    public float anchorHeight = 2f;

    /// <summary>Canvas units of the full bar at base health.</summary>
    public const float BaseWidth = HealthbarState.BaseWidth;

    /// <summary>The background is this much wider than the bar.</summary>
    public const float BackgroundMargin = HealthbarState.BackgroundMargin;

    bool onScreen = true;

    protected override void OnStarted()
    {
        if (dataSource != null)
            data ??= dataSource.GetComponent<IHealthbarDataSource>();
        healthbarRoot?.SetActive(false);
        if (text != null)
            text.Enabled = false;
        Transform.LocalScale *= HealthbarBatch.Scale;
        UpdateBar(Time.DeltaTime);
    }

    protected override void OnFrame() => UpdateBar(Time.DeltaTime);

    protected override void OnLateFrame() => Place();

    /// <summary>One frame of the bar: shield, health, text, colours, visibility.</summary>
    public void UpdateBar(float dt)
    {
        mainCamera = HudSpace.MainCamera(mainCamera);
        var source = data;
        if (source == null)
            return;
        state.Update(source, dt, onScreen);
        if (sliderShield != null)
        {
            sliderShield.SetWidth(state.ShieldWidth);
            sliderShield.SceneObject.SetActive(state.ShieldShown);
        }
        sliderBG?.SetWidth(state.BackgroundWidth);
        sliderFG?.SetWidth(state.FillWidth);

        uint h = state.ShownHealth;
        uint shownShield = state.ShownShield;
        if (text != null && (healthTextValue != h || shieldTextValue != shownShield))
        {
            text.Text = shownShield == 0
                ? h.ToString(CultureInfo.InvariantCulture)
                : string.Create(CultureInfo.InvariantCulture, $"{h}<color=#64B5F6>+{shownShield}</color>");
            healthTextValue = h;
            shieldTextValue = shownShield;
        }

        if (sliderSprite != null)
            sliderSprite.Color = state.FillColor;
        if (shieldSliderSprite != null)
            shieldSliderSprite.Color = state.ShieldFillColor;

        healthbarRoot?.SetActive(state.Shown);
        if (text != null)
            text.Enabled = showText;
    }

    /// <summary>After every update of the frame: the bar moves to its actor's point on the screen.</summary>
    public void Place()
    {
        var camera = HudSpace.MainCamera(mainCamera);
        var canvas = RectTransformOrNull()?.Canvas;
        var target = dataSource != null && dataSource.IsAlive() ? dataSource.Transform : null;
        if (camera == null || canvas == null || target == null)
            return;
        var local = CanvasPoint(camera, canvas, target, anchorHeight);
        bool visible = local != null;
        if (visible != onScreen)
        {
            onScreen = visible;
            if (!visible)
                healthbarRoot?.SetActive(false);
        }
        if (local is { } p)
            RectTransformOrNull()!.LocalPosition = new Vector3(p + initialPosition, 0f);
    }

    /// <summary>Where a bar over <paramref name="target"/> sits on the canvas; null when its point is not on the screen.</summary>
    public static Vector2? CanvasPoint(Camera camera, Canvas canvas, Transform target, float anchorHeight)
    {
        var screen = HudSpace.ToScreen(camera, target.Position + Vector3.UnitY * anchorHeight);
        return screen is { } p ? HudSpace.ScreenToCanvas(canvas, new Vector2(p.X, p.Y)) : null;
    }

    RectTransform? RectTransformOrNull() => SceneObject.GetComponent<RectTransform>();

    // the copier shares what it does not know: a shared state would let the copy's actor and
    // settings drive the original's bar too
    protected override void OnCopied() => state = state.Copy();
}
