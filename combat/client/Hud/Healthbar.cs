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
    public float lerpDuration = 0.35f;
    public readonly TemporalInterpolator shieldValue = new(InterpolationType.EaseOut3);
    public readonly TemporalInterpolator currentHealthValue = new(InterpolationType.EaseOut3);
    public readonly TemporalInterpolator maxHealthValue = new(InterpolationType.EaseOut3);
    public Label? text;

    /// <summary>The actor's object, which carries the data source.</summary>
    public SceneObject? dataSource;
    public RectTransform? sliderBG, sliderFG, sliderShield;
    public Image? sliderSprite, shieldSliderSprite;
    public Color baseColor = Color.White;
    public Color damageColor = new(1f, 0f, 0f, 1f);
    public Color healColor = new(0f, 1f, 0f, 1f);
    public Color shieldHealColor = QMColor.Color24FromHex(0x4DD0E1);
    public Color shieldDamageColor = QMColor.Color24FromHex(0x9575CD);
    public Color shieldColor = QMColor.Color24FromHex(0x64B5F6);
    public SceneObject? healthbarRoot;
    public bool alwaysShowHealthbar;
    public bool showText;
    public float widthMultiplier = 1f;

    /// <summary>How high over the actor's feet the bar's point is, in world units.</summary>
    public float anchorHeight = 2f;

    /// <summary>Canvas units of the full bar at base health.</summary>
    public const float BaseWidth = 100f;

    /// <summary>The background is this much wider than the bar.</summary>
    public const float BackgroundMargin = 4f;

    /// <summary>A narrower shield than this is not shown.</summary>
    public const float MinShieldWidth = 5f;

    float backgroundWidth = BaseWidth + BackgroundMargin;
    bool onScreen = true;

    protected override void OnStarted()
    {
        if (dataSource != null)
            data ??= dataSource.GetComponent<IHealthbarDataSource>();
        healthbarRoot?.SetActive(false);
        if (text != null)
            text.Enabled = false;
        Transform.LocalScale *= 0.7f;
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
        uint actualShield = source.Shield();
        uint actualHealth = source.CurrentHealth();
        uint actualMax = source.MaxHealth();
        uint baseHealth = source.BaseHealth();

        shieldValue.SetTarget(actualShield, lerpDuration);
        shieldValue.DoUpdate(dt);
        float s = shieldValue.Get(0f);

        currentHealthValue.SetTarget(actualHealth, lerpDuration);
        maxHealthValue.SetTarget(actualMax, lerpDuration);
        currentHealthValue.DoUpdate(dt);
        maxHealthValue.DoUpdate(dt);
        float m = maxHealthValue.Get(1f);
        float current = currentHealthValue.Get(0f);

        // an actor outside a combat has base health 0: its maximum stands in for it; a zero
        // maximum gives an empty bar of the base length
        float basis = baseHealth > 0 ? baseHealth : m;
        float w = widthMultiplier * BaseWidth * MathF.Sqrt(basis > 0f ? m / basis : 1f);
        float fill = m > 0f ? current / m : 0f;
        float shieldWidth = widthMultiplier * BaseWidth * MathF.Sqrt(basis > 0f ? s / basis : 0f);
        w = Finite(w);
        shieldWidth = Math.Clamp(Finite(shieldWidth), 0f, Math.Max(0f, backgroundWidth - BackgroundMargin));

        if (sliderShield != null)
        {
            sliderShield.SetWidth(shieldWidth);
            sliderShield.SceneObject.SetActive(shieldWidth > MinShieldWidth);
        }
        backgroundWidth = w + BackgroundMargin;
        sliderBG?.SetWidth(backgroundWidth);
        sliderFG?.SetWidth(Finite(w * fill));

        uint h = Truncate(current);
        uint shownShield = Truncate(s);
        if (text != null && (healthTextValue != h || shieldTextValue != shownShield))
        {
            text.Text = shownShield == 0
                ? h.ToString(CultureInfo.InvariantCulture)
                : string.Create(CultureInfo.InvariantCulture, $"{h}<color=#64B5F6>+{shownShield}</color>");
            healthTextValue = h;
            shieldTextValue = shownShield;
        }

        if (sliderSprite != null)
            sliderSprite.Color = actualHealth < h ? damageColor : actualHealth > h ? healColor : baseColor;
        if (shieldSliderSprite != null)
            shieldSliderSprite.Color = actualShield < shownShield ? shieldDamageColor : actualShield > shownShield ? shieldHealColor : shieldColor;

        healthbarRoot?.SetActive(onScreen && (alwaysShowHealthbar || actualHealth != 0));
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
        var screen = HudSpace.ToScreen(camera, target.Position + Vector3.UnitY * anchorHeight);
        bool visible = screen != null;
        if (visible != onScreen)
        {
            onScreen = visible;
            if (!visible)
                healthbarRoot?.SetActive(false);
        }
        if (screen is { } p)
        {
            var local = HudSpace.ScreenToCanvas(canvas, new Vector2(p.X, p.Y)) + initialPosition;
            RectTransformOrNull()!.LocalPosition = new Vector3(local, 0f);
        }
    }

    RectTransform? RectTransformOrNull() => SceneObject.GetComponent<RectTransform>();

    static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    static uint Truncate(float v) => v > 0f && float.IsFinite(v) ? (uint)Math.Min(v, uint.MaxValue) : 0u;
}
