using System.Globalization;
using System.Numerics;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime.Engine;

namespace Quillmarsh;

/// <summary>
/// The health-bar test scene: a few bars over hand-set values, changed from the keyboard by random
/// shares (A/D health down/up, Q/E base down/up, Z/C maximum down/up, R/T shield down/up), so that
/// every look of the bar can be seen. The maximum and the base never drop below 10, and the health
/// never stays above the maximum.
/// </summary>
public class HealthbarTestController : Component
{
    public const uint MinValue = 10;

    public HealthbarTester[] testers = Array.Empty<HealthbarTester>();
    public Label? values;

    /// <summary>A share in [0, 1] for each key press; the engine's random source unless set.</summary>
    public Func<float> random = () => EngineRandom.Value;

    protected override void OnFrame()
    {
        foreach (var t in testers)
        {
            foreach (var key in Keys)
            {
                if (Input.GetKeyDown(key))
                    Apply(t, key, random());
            }
        }
        if (values != null)
            values.Text = string.Join("\n", testers.Select(Describe));
    }

    static readonly Key[] Keys = { Key.A, Key.D, Key.Q, Key.E, Key.Z, Key.C, Key.R, Key.T };

    /// <summary>One key's change with the share <paramref name="u"/>, then the limits.</summary>
    public static void Apply(HealthbarTester t, Key key, float u)
    {
        switch (key)
        {
            case Key.A: t.currentHealth = Sub(t.currentHealth, t.maxHealth, u); break;
            case Key.D: t.currentHealth = Add(t.currentHealth, t.maxHealth, u); break;
            case Key.Q: t.baseHealth = Sub(t.baseHealth, t.baseHealth, u); break;
            case Key.E: t.baseHealth = Add(t.baseHealth, t.maxHealth, u); break;
            case Key.Z: t.maxHealth = Sub(t.maxHealth, t.maxHealth, u); break;
            case Key.C: t.maxHealth = Add(t.maxHealth, t.maxHealth, u); break;
            case Key.R: t.shield = Sub(t.shield, t.shield, u); break;
            case Key.T: t.shield = Add(t.shield, t.maxHealth, u); break;
        }
        t.maxHealth = Math.Max(t.maxHealth, MinValue);
        t.baseHealth = Math.Max(t.baseHealth, MinValue);
        t.currentHealth = Math.Min(t.currentHealth, t.maxHealth);
    }

    /// <summary>value − u × of, never below 0.</summary>
    public static uint Sub(uint value, uint of, float u)
    {
        uint step = Share(of, u);
        return step >= value ? 0 : value - step;
    }

    static uint Add(uint value, uint of, float u) => (uint)Math.Min(uint.MaxValue, (ulong)value + Share(of, u));

    static uint Share(uint of, float u) => (uint)(Math.Clamp(u, 0f, 1f) * of);

    static string Describe(HealthbarTester t) => string.Create(CultureInfo.InvariantCulture,
        $"{t.SceneObject.Name}: health {t.currentHealth}/{t.maxHealth}, base {t.baseHealth}, shield {t.shield}");

    /// <summary>Opens the scene: three bars side by side under a camera like the combat's, with the keys and values shown.</summary>
    public static HealthbarTestController Open()
    {
        var root = new SceneObject("Health bar test");
        float pitch = CombatScene.CameraPitchDegrees * MathF.PI / 180f;
        var cameraObject = new SceneObject("Main Camera", root.Transform) { Tag = "MainCamera" };
        cameraObject.Transform.Position = new Vector3(0f, CombatScene.CameraDistance * MathF.Sin(pitch), -CombatScene.CameraDistance * MathF.Cos(pitch));
        cameraObject.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch);
        cameraObject.AddComponent<Camera>(c =>
        {
            c.NearClip = CombatScene.CameraDistance * 0.5f;
            c.FarClip = CombatScene.CameraDistance * 2f;
            c.FieldOfView = 14f;
            c.BackgroundColor = new Color(0.05f, 0.06f, 0.09f);
        });
        var canvas = UiFactory.Canvas("Health bar test canvas", sortOrder: 10);
        var layer = UiFactory.Stretched("Actors", canvas.Transform);
        var testers = new List<HealthbarTester>();
        (string Name, float X, uint Base, uint Max, uint Current, uint Shield)[] setups =
        {
            ("Default", -4f, 100, 150, 84, 150),
            ("Base", 0f, 100, 100, 100, 0),
            ("Buffed", 4f, 100, 400, 250, 40),
        };
        foreach (var s in setups)
        {
            var actor = new SceneObject(s.Name, root.Transform);
            actor.Transform.Position = new Vector3(s.X, 0f, 0f);
            testers.Add(actor.AddComponent<HealthbarTester>(t =>
            {
                t.baseHealth = s.Base;
                t.maxHealth = s.Max;
                t.currentHealth = s.Current;
                t.shield = s.Shield;
            }));
            var bar = CombatHud.BuildHealthbar(layer.Transform, s.Name, actor);
            bar.showText = true;
            bar.anchorHeight = 0f;
        }
        var help = UiFactory.Rect("Keys", canvas.Transform, new Vector2(520f, 80f), new Vector2(0f, 380f));
        UiFactory.Label(help, "A/D health  Q/E base  Z/C maximum  R/T shield", 22f, Color.White);
        var valuesRt = UiFactory.Rect("Values", canvas.Transform, new Vector2(520f, 120f), new Vector2(0f, -300f));
        var values = UiFactory.Label(valuesRt, "", 18f, new Color(0.8f, 0.85f, 0.9f));
        return root.AddComponent<HealthbarTestController>(c =>
        {
            c.testers = testers.ToArray();
            c.values = values;
        });
    }
}
