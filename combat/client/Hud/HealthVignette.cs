using QM.Platform;
using QM.Platform.UI;
using QM.Runtime;
using QM.Toolkit;

namespace Quillmarsh;

/// <summary>
/// The red edge of the screen when the soldier is hurt: at rest it is clear above 80 % health and
/// rises to 0.75 at no health; every hit, also one that only takes shield, flashes it to full. Shown
/// only at quality High or better.
/// </summary>
public class HealthVignette : Component
{
    public readonly TemporalInterpolator painInterpolator = new(InterpolationType.EaseOut3);
    public uint health, shield;
    public float basePain;
    public CombatController? combatController;
    public CanvasGroup? painGroup;

    /// <summary>Whose health is shown; the combat's soldier when unset.</summary>
    public IHealthbarDataSource? source;

    /// <summary>Where the resting pain starts to rise, as a fraction of the maximum health.</summary>
    public const float PainThreshold = 0.8f;
    public const float MaxRestingPain = 0.75f;
    public const float FadeDuration = 0.75f;

    protected override void OnFrame() => UpdatePain(Time.DeltaTime);

    public void UpdatePain(float dt)
    {
        if (painGroup == null)
            return;
        bool active = QMPreferences.QualityAtLeast(QualitySetting.High);
        if (painGroup.SceneObject.ActiveSelf != active)
            painGroup.SceneObject.SetActive(active);
        if (!active)
            return;
        var player = source ?? LivePlayer();
        if (player != null)
        {
            uint h = player.CurrentHealth();
            uint s = player.Shield();
            uint m = player.MaxHealth();
            if (h != health || s != shield)
            {
                if (h < health || s < shield)
                    painInterpolator.SetTarget(1f, 0f);
                health = h;
                shield = s;
                // a soldier without a maximum yet counts as out of health, never as NaN
                float fraction = m > 0 ? h / (float)m : 0f;
                basePain = (1f - QMMath.EaseOut2(QMMath.Remap(fraction, 0f, PainThreshold))) * MaxRestingPain;
                painInterpolator.SetTarget(basePain, FadeDuration);
            }
        }
        painInterpolator.DoUpdate(dt);
        painGroup.Alpha = painInterpolator.Get(0f);
    }

    IHealthbarDataSource? LivePlayer()
    {
        var player = combatController?.playerController?.playerInstance;
        return player != null && player.IsAlive() ? player : null;
    }

    /// <summary>
    /// The vignette's picture: clear inside an ellipse, deepening to red at the screen's edges, built
    /// as a ring of quads from the ellipse out to the rectangle.
    /// </summary>
    public static void BuildMesh(UiMesh mesh, QM.Platform.UI.Rect rect)
    {
        const int Segments = 48;
        var edge = new QM.Platform.Color(0.75f, 0.02f, 0.04f, 0.9f);
        var clear = edge with { A = 0f };
        var centre = rect.Center;
        float hw = rect.Width / 2f, hh = rect.Height / 2f;
        for (int i = 0; i <= Segments; i++)
        {
            float a = i * MathF.Tau / Segments;
            float cx = MathF.Cos(a), cy = MathF.Sin(a);
            // the rectangle's border along the same direction
            float t = 1f / MathF.Max(MathF.Abs(cx), MathF.Abs(cy));
            var outer = new System.Numerics.Vector3(centre.X + cx * t * hw, centre.Y + cy * t * hh, 0f);
            var inner = new System.Numerics.Vector3(centre.X + cx * hw * 0.62f, centre.Y + cy * hh * 0.68f, 0f);
            mesh.AddVert(inner, clear, System.Numerics.Vector2.Zero);
            mesh.AddVert(outer, edge, System.Numerics.Vector2.Zero);
            if (i > 0)
            {
                int b = 2 * i;
                mesh.AddTriangle(b - 2, b - 1, b + 1);
                mesh.AddTriangle(b - 2, b + 1, b);
            }
        }
    }
}
