using System.Globalization;
using System.Numerics;
using QM.Data.CombatData;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime;

namespace Quillmarsh;

/// <summary>
/// The floating numbers over an actor: damage (hits less than a second apart add up into one number,
/// which turns red when any of them was a crit and grows with the number of hits), heal, shield and
/// evade. Each rises for a second, then fades out while rising further, and is gone two seconds after
/// its last event. The numbers come from the actor's running health totals, so nothing is missed
/// between frames. Like the bars they hang on the HUD canvas at the actor's projected point.
/// </summary>
public class TakeDamageText : Component, IHiddenChildren
{
    /// <summary>One kind of event shown as a counter (heal, shield, evade).</summary>
    public sealed class Event
    {
        public ulong Counter;
        public float LastEvent = -99999f;
        public Label? text;

        public Event(Label? label) => text = label;

        /// <summary>A new event: a counter older than the accumulation phase starts again.</summary>
        public void Tag(float now)
        {
            if (now - LastEvent > AccumulationPhaseLength)
                Counter = 0;
            LastEvent = now;
        }

        /// <summary>Adds the growth of a running total; returns the new total to remember.</summary>
        public ulong UpdateCounter(ulong newTotal, ulong oldTotal, float now)
        {
            if (newTotal == oldTotal)
                return newTotal;
            Tag(now);
            Counter += newTotal - oldTotal;
            if (text != null)
                text.Text = Counter.ToString(CultureInfo.InvariantCulture);
            return newTotal;
        }

        /// <summary>A counter whose last event is older than the lifetime is cleared.</summary>
        public void CheckAge(float now)
        {
            if (Counter != 0 && Age(now) > TotalLifetime)
                Reset();
        }

        public float Age(float now) => now - LastEvent;

        public void Reset()
        {
            Counter = 0;
            LastEvent = -99999f;
        }
    }

    public IHealthbarDataSource? data;

    /// <summary>The totals already shown (a copy gets its own).</summary>
    public CDHealthStats lastStats = new();
    public ulong damage;
    public bool isCrit;
    public ulong damageEvents;
    public float lastDamageEvent = -999999f;
    public Event evadeEvent = new(null), healEvent = new(null), shieldEvent = new(null);

    public const float AccumulationPhaseLength = 1f;
    public const float FadePhaseLength = 1f;
    public const float TotalLifetime = 2f;
    public const float AccumGlideDistance = 0.2f;

    /// <summary>The numbers' scale at one hit; many hits grow it up to 1.6 times.</summary>
    public const float BaseScale = 0.15f;

    /// <summary>The actor's object, which carries the data source.</summary>
    public SceneObject? dataSource;
    public Label? damageText, healthText, shieldText, evadeText;
    public Color critDamageColor = new(1f, 0f, 0f, 1f);
    public Color damageColor = new(1f, 1f, 1f, 1f);
    public Color healColor = new(0f, 1f, 0f, 1f);
    public Color shieldColor = new(0f, 0f, 1f, 1f);
    public Color evadeColor = new(1f, 1f, 1f, 1f);

    /// <summary>How high over the actor's feet the numbers start, in world units.</summary>
    public float anchorHeight = 2.6f;
    public Camera? mainCamera;

    /// <summary>Screen pixels per world unit at the actor, for the rise of the numbers.</summary>
    float pixelsPerUnit = 40f;
    bool started;
    // placed at the end of the last frame (hidden numbers are not)
    bool placed;
    RectTransform? rect;
    // which numbers this component last showed: a number hidden already is not touched again, so the
    // hundreds of quiet actors cost no visit to their labels
    bool damageShown = true, healShown = true, shieldShown = true, evadeShown = true;   // unknown until first hidden
    // how many child objects there are when all of them are this component's numbers (-1: some are not)
    int ownChildren = -1;

    protected override void OnStarted()
    {
        if (dataSource != null)
            data ??= dataSource.GetComponent<IHealthbarDataSource>();
        foreach (var label in new[] { damageText, healthText, shieldText, evadeText })
        {
            if (label != null)
                Show(label, false);
        }
        damageShown = healShown = shieldShown = evadeShown = false;
        ownChildren = Transform.Children.Count;
        foreach (var child in Transform.Children)
        {
            var so = child.SceneObject;
            if (so != damageText?.SceneObject && so != healthText?.SceneObject && so != shieldText?.SceneObject && so != evadeText?.SceneObject)
                ownChildren = -1;
        }
        evadeEvent = new Event(null);
        healEvent = new Event(healthText);
        shieldEvent = new Event(shieldText);
        started = true;
    }

    protected override void OnFrame()
    {
        if (!started)
            return;
        UpdateNumbers(Time.Now);
        if (watcher is { IsActiveAndEnabled: true } && Quiet)
            Sleep();
    }

    // ---- sleeping while quiet ------------------------------------------------------------------
    //
    // Quiet numbers do nothing a frame but find their actor's totals unchanged. When a HUD watches
    // them they sleep instead: their object goes inactive, so the UI's passes stop at it and the
    // frame and late-frame passes skip this component. The HUD runs earlier in the frame pass than
    // the numbers it built, and wakes them (WakeOnNews) when a total moved: they then
    // take their own turn of the same pass and show the news exactly as if they had been awake.
    // That holds for actors whose totals change outside the frame pass (the simulation's fixed
    // steps), which is why the HUD watches the enemies' numbers only.

    /// <summary>
    /// The HUD that wakes these numbers while they sleep; none: they never sleep. A copy is watched by
    /// no one (a copy of sleeping numbers is inactive, as is the copy of any inactive object).
    /// </summary>
    public CombatHud? watcher;
    bool asleep;

    /// <summary>True while these numbers sleep: their object was set inactive until their actor's totals move.</summary>
    public bool Asleep => asleep;

    /// <summary>Nothing to count, age or show, and every number hidden already: frames change nothing until a total moves.</summary>
    bool Quiet => !Showing && !(damageShown || healShown || shieldShown || evadeShown);

    void Sleep()
    {
        // what this frame's late pass would have done with nothing showing
        placed = false;
        asleep = true;
        SceneObject.SetActive(false);
    }

    /// <summary>Wakes sleeping numbers whose actor's totals moved; they count the news in their own turn of this frame.</summary>
    public void WakeOnNews()
    {
        if (asleep && data?.HealthStats() is { } stats && Moved(stats))
            Wake();
    }

    /// <summary>Wakes sleeping numbers whatever the totals (their watcher stops watching).</summary>
    public void Wake()
    {
        if (!asleep)
            return;
        asleep = false;
        if (!this.IsAlive())
            return;
        var so = SceneObject;
        if (!so.ActiveSelf && !so.IsDestroyPending)
            so.SetActive(true);
    }

    /// <summary>Whether any total <see cref="UpdateNumbers"/> compares differs from the one already shown.</summary>
    bool Moved(CDHealthStats stats) =>
        stats.TotalDamage != lastStats.TotalDamage || stats.TotalCritDamage != lastStats.TotalCritDamage
        || stats.TotalDamageEvents != lastStats.TotalDamageEvents || stats.TotalHeal != lastStats.TotalHeal
        || stats.TotalShield != lastStats.TotalShield || stats.TotalEvadeEvents != lastStats.TotalEvadeEvents;

    protected override void OnCopied()
    {
        // totals shared with the original would show each event on whichever of the two looked first
        lastStats = lastStats.Clone();
        // the watcher knows the original only: a copy that slept could never be woken
        watcher = null;
        asleep = false;
    }

    protected override void OnLateFrame()
    {
        // hidden numbers need no place: projecting 200 of them a frame is most of their cost
        if (Showing)
            Place();
        else
            placed = false;
    }

    /// <summary>True while this component keeps every number hidden and its children are the numbers alone: the HUD's passes skip the labels.</summary>
    public bool ChildrenHidden => !(damageShown || healShown || shieldShown || evadeShown) && OnlyNumbersBelow;

    // the children found at the start were all numbers: while every number is still a child and their
    // count is unchanged, nothing else came in (nor in the place of a number moved away)
    bool OnlyNumbersBelow
    {
        get
        {
            var t = Transform;
            int n = t.ChildCount;
            if (n != ownChildren)
                return false;
            if (damageTextAt != damageText || healthTextAt != healthText || shieldTextAt != shieldText || evadeTextAt != evadeText)
                FindNumberTransforms();
            return IsChild(t, n, damageTransform) && IsChild(t, n, healthTransform) && IsChild(t, n, shieldTransform) && IsChild(t, n, evadeTransform);
        }
    }

    // The transforms of the labels, found for the labels named beside them: a label's transform never
    // changes, so they stand until another label is put in a field. The HUD asks every frame for
    // hundreds of quiet actors, and comparing the children with these needs no visit to the labels.
    Label? damageTextAt, healthTextAt, shieldTextAt, evadeTextAt;
    Transform? damageTransform, healthTransform, shieldTransform, evadeTransform;

    void FindNumberTransforms()
    {
        damageTextAt = damageText;
        healthTextAt = healthText;
        shieldTextAt = shieldText;
        evadeTextAt = evadeText;
        damageTransform = damageText?.Transform;
        healthTransform = healthText?.Transform;
        shieldTransform = shieldText?.Transform;
        evadeTransform = evadeText?.Transform;
    }

    /// <summary>Whether <paramref name="child"/> (none counts as one) is among the first <paramref name="childCount"/> children.</summary>
    static bool IsChild(Transform parent, int childCount, Transform? child)
    {
        if (child == null)
            return true;
        for (int i = 0; i < childCount; i++)
        {
            if (parent.GetChild(i) == child)
                return true;
        }
        return false;
    }

    /// <summary>Whether any of the numbers is on the screen.</summary>
    bool Showing => damage != 0 || healEvent.Counter != 0 || shieldEvent.Counter != 0 || evadeEvent.Counter != 0;

    public void UpdateNumbers(float t)
    {
        var stats = data?.HealthStats();
        if (stats == null)
            return;
        if (stats.TotalDamage != lastStats.TotalDamage)
        {
            if (t - lastDamageEvent > AccumulationPhaseLength)
                ResetDamage();
            lastDamageEvent = t;
            damage += stats.TotalDamage - lastStats.TotalDamage;
            lastStats.TotalDamage = stats.TotalDamage;
            if (damageText != null)
                damageText.Text = damage.ToString(CultureInfo.InvariantCulture);
        }
        if (stats.TotalCritDamage != lastStats.TotalCritDamage)
        {
            isCrit = true;
            lastStats.TotalCritDamage = stats.TotalCritDamage;
        }
        if (stats.TotalDamageEvents != lastStats.TotalDamageEvents)
        {
            damageEvents += stats.TotalDamageEvents - lastStats.TotalDamageEvents;
            lastStats.TotalDamageEvents = stats.TotalDamageEvents;
        }
        lastStats.TotalHeal = healEvent.UpdateCounter(stats.TotalHeal, lastStats.TotalHeal, t);
        lastStats.TotalShield = shieldEvent.UpdateCounter(stats.TotalShield, lastStats.TotalShield, t);
        lastStats.TotalEvadeEvents = evadeEvent.UpdateCounter(stats.TotalEvadeEvents, lastStats.TotalEvadeEvents, t);

        // nothing to count, age or show, and every number hidden already: the steps below would
        // leave everything as it is (most actors are quiet most of the time)
        if (Quiet)
            return;
        if (damage != 0 && t - lastDamageEvent > TotalLifetime)
            ResetDamage();
        evadeEvent.CheckAge(t);
        healEvent.CheckAge(t);
        shieldEvent.CheckAge(t);

        // numbers that were hidden last frame take their place and scale before they rise
        if (!placed && Showing)
            Place();
        UpdateTextControl(damageText, ref damageShown, isCrit ? critDamageColor : damageColor, damage, t - lastDamageEvent, damageEvents, 0f);
        UpdateTextControl(healthText, ref healShown, healColor, healEvent.Counter, healEvent.Age(t), 0, 0f);
        UpdateTextControl(shieldText, ref shieldShown, shieldColor, shieldEvent.Counter, shieldEvent.Age(t), 0, 0.25f);
        UpdateTextControl(evadeText, ref evadeShown, evadeColor, evadeEvent.Counter, evadeEvent.Age(t), 0, 0.125f);
    }

    public void ResetDamage()
    {
        damage = 0;
        isCrit = false;
        damageEvents = 0;
    }

    /// <summary>
    /// Shows or hides one number. A hidden number's object is inactive as well, so that the HUD's
    /// layout and drawing pass over the hundreds of hidden numbers rather than visit each.
    /// </summary>
    static void Show(Label label, bool shown)
    {
        label.Enabled = shown;
        if (label.SceneObject.ActiveSelf != shown)
            label.SceneObject.SetActive(shown);
    }

    /// <summary>The rise, fade and size of one number; <paramref name="offset"/> and the rise are in world units.</summary>
    void UpdateTextControl(Label? label, ref bool shown, Color colour, ulong amount, float age, ulong eventCount, float offset)
    {
        if (label == null)
            return;
        bool show = amount != 0;
        if (!show && !shown)
            return;
        Show(label, show);
        shown = show;
        if (!show)
            return;
        float u = TotalLifetime - age;
        float alpha, y;
        if (u > 1f)
        {
            y = age * AccumGlideDistance;
            alpha = 1f;
        }
        else
        {
            float e = QMMath.EaseOut2(Math.Max(0f, u));
            alpha = e;
            y = 1f + AccumGlideDistance - e;
        }
        label.Color = colour with { A = alpha };
        var rt = label.RectTransform;
        var at = rt.AnchoredPosition;
        rt.AnchoredPosition = new Vector2(at.X, (y + offset) * pixelsPerUnit);
        float scale = BaseScale * Math.Clamp(0.8f + 0.05f * eventCount, 0.8f, 1.6f);
        label.Transform.LocalScale = new Vector3(scale / BaseScale);
    }

    /// <summary>The numbers move to their actor's point on the screen.</summary>
    void Place()
    {
        var camera = HudSpace.MainCamera(mainCamera);
        mainCamera = camera;
        var rt = rect ??= SceneObject.GetComponent<RectTransform>();
        var canvas = rt?.Canvas;
        if (camera == null || canvas == null || rt == null || dataSource == null || !dataSource.IsAlive())
            return;
        var screen = HudSpace.ToScreen(camera, dataSource.Transform.Position + Vector3.UnitY * anchorHeight);
        if (screen is not { } p)
            return;
        pixelsPerUnit = HudSpace.PixelsPerUnit(camera, p.Z) / canvas.ScaleFactor;
        rt.LocalPosition = new Vector3(HudSpace.ScreenToCanvas(canvas, new Vector2(p.X, p.Y)), 0f);
        placed = true;
    }
}
