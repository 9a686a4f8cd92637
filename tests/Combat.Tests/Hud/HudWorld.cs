using System.Numerics;
using QM.Data.CombatData;
using QM.Platform;
using QM.Platform.Testing;
using QM.Platform.UI;
using QM.Toolkit;

namespace Quillmarsh.Tests.Hud;

/// <summary>
/// A headless window of 540 × 960 with a camera looking down on the origin like the combat's, an
/// overlay canvas named "HUD" and a driver; actors are <see cref="HealthbarTester"/>s with their bar
/// and numbers on the canvas's "Actors" layer.
/// </summary>
public sealed class HudWorld : IDisposable
{
    public HudWorld()
    {
        CombatWorld.ResetStatics();
        QMPreferences.Reset();
        Host = new HeadlessHost();
        Driver = new UiDriver(Host);
        var cameraObject = new SceneObject(Host.Engine, "Main Camera") { Tag = "MainCamera" };
        float pitch = CombatScene.CameraPitchDegrees * MathF.PI / 180f;
        cameraObject.Transform.Position = new Vector3(0f, CombatScene.CameraDistance * MathF.Sin(pitch), -CombatScene.CameraDistance * MathF.Cos(pitch));
        cameraObject.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch);
        Camera = cameraObject.AddComponent<Camera>(c =>
        {
            c.NearClip = CombatScene.CameraDistance * 0.5f;
            c.FarClip = CombatScene.CameraDistance * 2f;
            c.FieldOfView = 14f;
        });
        Canvas = UiFactory.Canvas("HUD");
        Layer = UiFactory.Stretched("Actors", Canvas.Transform);
    }

    public HeadlessHost Host { get; }
    public UiDriver Driver { get; }
    public Camera Camera { get; }
    public Canvas Canvas { get; }
    public RectTransform Layer { get; }

    /// <summary>An actor at the point with the given health, its bar and its numbers.</summary>
    public HealthbarTester Actor(string name, uint baseHealth, uint max, uint current, uint shield = 0, Vector3 at = default)
    {
        var so = new SceneObject(Host.Engine, name);
        so.Transform.Position = at;
        var tester = so.AddComponent<HealthbarTester>(t =>
        {
            t.baseHealth = baseHealth;
            t.maxHealth = max;
            t.currentHealth = current;
            t.shield = shield;
            t.stats = new CDHealthStats();
        });
        CombatHud.BuildHealthbar(Layer.Transform, name, so).showText = true;
        CombatHud.BuildNumbers(Layer.Transform, name, so);
        return tester;
    }

    public float Width(string path)
    {
        var rt = Driver.Find("HUD/Actors/" + path)?.GetComponent<RectTransform>();
        Assert.NotNull(rt);
        return rt!.Size.X;
    }

    public bool Shown(string path) => Driver.Find("HUD/Actors/" + path)?.ActiveInHierarchy == true;

    public Label Label(string path)
    {
        var label = Driver.Find("HUD/Actors/" + path)?.GetComponent<Label>();
        Assert.NotNull(label);
        return label!;
    }

    public void Dispose()
    {
        QMPreferences.Reset();
        CombatWorld.ResetStatics();
    }
}
