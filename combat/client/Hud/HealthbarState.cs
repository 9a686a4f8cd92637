using QM.Platform;
using QM.Runtime;
using QM.Toolkit;

namespace Quillmarsh;

/// <summary>
/// What one health bar shows, apart from how it is drawn: the eased shield, health and maximum,
/// the widths of the background, fill and shield, the whole numbers of the text, the colours and
/// whether the bar is shown. <see cref="Healthbar"/> writes it into widgets; <see cref="HealthbarBatch"/>
/// draws many of them in one pass.
/// </summary>
public sealed class HealthbarState
{
    public float lerpDuration = 0.35f;
    TemporalInterpolator shieldValue = new(InterpolationType.EaseOut3);
    TemporalInterpolator currentHealthValue = new(InterpolationType.EaseOut3);
    TemporalInterpolator maxHealthValue = new(InterpolationType.EaseOut3);
    public Color baseColor = Color.White;
    public Color damageColor = new(1f, 0f, 0f, 1f);
    public Color healColor = new(0f, 1f, 0f, 1f);
    public Color shieldHealColor = QMColor.Color24FromHex(0x4DD0E1);
    public Color shieldDamageColor = QMColor.Color24FromHex(0x9575CD);
    public Color shieldColor = QMColor.Color24FromHex(0x64B5F6);
    public bool alwaysShowHealthbar;
    public float widthMultiplier = 1f;

    /// <summary>Canvas units of the full bar at base health.</summary>
    public const float BaseWidth = 100f;

    /// <summary>The background is this much wider than the bar.</summary>
    public const float BackgroundMargin = 4f;

    /// <summary>A narrower shield than this is not shown.</summary>
    public const float MinShieldWidth = 5f;

    /// <summary>Width of the background (the bar plus its margin), as last set.</summary>
    public float BackgroundWidth { get; private set; } = BaseWidth + BackgroundMargin;

    public float FillWidth { get; private set; }
    public float ShieldWidth { get; private set; }
    public bool ShieldShown => ShieldWidth > MinShieldWidth;

    /// <summary>The eased health and shield, truncated: the numbers of the text.</summary>
    public uint ShownHealth { get; private set; }
    public uint ShownShield { get; private set; }

    public Color FillColor { get; private set; } = Color.White;
    public Color ShieldFillColor { get; private set; } = Color.White;

    /// <summary>Whether the bar is shown, before its place on the screen is known.</summary>
    public bool Shown { get; private set; }

    bool settled;
    HealthReading settledOn;
    float settledWidthMultiplier;

    /// <summary>
    /// One frame of the bar from its source: shield, health, widths, numbers, colours, visibility.
    /// A bar off the screen (<paramref name="onScreen"/> false) is not shown.
    /// </summary>
    public void Update(IHealthbarDataSource source, float dt, bool onScreen) => Update(source.ReadHealth(), dt, onScreen);

    /// <summary>One frame of the bar from numbers already read from its source.</summary>
    public void Update(in HealthReading reading, float dt, bool onScreen)
    {
        uint actualShield = reading.Shield;
        uint actualHealth = reading.Current;

        // A settled bar fed the numbers it settled on would recompute the same widths and numbers:
        // no fade runs, so every eased value equals its target (only this class moves them), and
        // the widths it would write are the ones it wrote last time. Colours and visibility are
        // always worked out again (they read fields the owner may change at any time).
        if (!settled || reading != settledOn || widthMultiplier != settledWidthMultiplier)
            Ease(reading, dt);

        uint h = ShownHealth;
        uint shownShield = ShownShield;
        FillColor = actualHealth < h ? damageColor : actualHealth > h ? healColor : baseColor;
        ShieldFillColor = actualShield < shownShield ? shieldDamageColor : actualShield > shownShield ? shieldHealColor : shieldColor;
        Shown = onScreen && (alwaysShowHealthbar || actualHealth != 0);
    }

    /// <summary>Eases shield, health and maximum towards the reading and sets the widths and shown numbers.</summary>
    void Ease(in HealthReading reading, float dt)
    {
        shieldValue.SetTarget(reading.Shield, lerpDuration);
        shieldValue.DoUpdate(dt);
        float s = shieldValue.Get(0f);

        currentHealthValue.SetTarget(reading.Current, lerpDuration);
        maxHealthValue.SetTarget(reading.Max, lerpDuration);
        currentHealthValue.DoUpdate(dt);
        maxHealthValue.DoUpdate(dt);
        float m = maxHealthValue.Get(1f);
        float current = currentHealthValue.Get(0f);

        // an actor outside a combat has base health 0: its maximum stands in for it; a zero
        // maximum gives an empty bar of the base length
        uint baseHealth = reading.Base;
        float basis = baseHealth > 0 ? baseHealth : m;
        float w = widthMultiplier * BaseWidth * MathF.Sqrt(basis > 0f ? m / basis : 1f);
        float fill = m > 0f ? current / m : 0f;
        float shieldWidth = widthMultiplier * BaseWidth * MathF.Sqrt(basis > 0f ? s / basis : 0f);
        w = Finite(w);
        float backgroundBefore = BackgroundWidth;
        ShieldWidth = Math.Clamp(Finite(shieldWidth), 0f, Math.Max(0f, BackgroundWidth - BackgroundMargin));
        BackgroundWidth = w + BackgroundMargin;
        FillWidth = Finite(w * fill);

        ShownHealth = Truncate(current);
        ShownShield = Truncate(s);

        // settled: no fade left, and the shield's clamp read the background width this pass left,
        // so a repeat with the same numbers changes nothing
        settled = !shieldValue.IsFading && !currentHealthValue.IsFading && !maxHealthValue.IsFading
            && BackgroundWidth.Equals(backgroundBefore);
        settledOn = reading;
        settledWidthMultiplier = widthMultiplier;
    }

    /// <summary>
    /// The state for a copied bar: the same settings, widths and numbers, with eased values of its
    /// own that start where these stand (a fade under way goes on from there over a fresh
    /// <see cref="lerpDuration"/>). Not settled, so its first update works everything out.
    /// </summary>
    public HealthbarState Copy()
    {
        var copy = (HealthbarState)MemberwiseClone();
        copy.shieldValue = StandingAt(shieldValue);
        copy.currentHealthValue = StandingAt(currentHealthValue);
        copy.maxHealthValue = StandingAt(maxHealthValue);
        copy.settled = false;
        return copy;
    }

    // eased values lie between whole numbers of health and are never NaN: NaN here means "never set"
    static TemporalInterpolator StandingAt(TemporalInterpolator value)
    {
        var copy = new TemporalInterpolator(InterpolationType.EaseOut3);
        float v = value.Get(float.NaN);
        if (!float.IsNaN(v))
            copy.SetValue(v);
        return copy;
    }

    static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    static uint Truncate(float v) => v > 0f && float.IsFinite(v) ? (uint)Math.Min(v, uint.MaxValue) : 0u;
}
