using System.Numerics;
using QM.Data;
using QM.Data.CombatData;
using QM.Platform;
using QM.Runtime;
using QM.Toolkit;

namespace Quillmarsh;

/// <summary>
/// What the renderers hand on besides their draws: one-frame ground warnings and sounds. The scene's
/// sink goes to the combat's controllers; tests record what arrives.
/// </summary>
public interface ICombatRenderSink
{
    /// <summary>A ground warning for this frame at the world position, with its radius and how far its animation has run.</summary>
    void AddAlert(Vector3 position, AlertType type, float radius, float anim);

    /// <summary>The coin sound at the soldier, after the delay in seconds.</summary>
    void PlayCoin(float delay);

    /// <summary>A sound without position.</summary>
    void PlaySound(string key, AudioGroup group);
}

/// <summary>
/// The sink of the combat scene: sounds through the combat's sound board, warnings through the
/// combat's alert controller (or the handler set in <see cref="Alerts"/>, which takes precedence).
/// </summary>
public sealed class ControllerRenderSink : ICombatRenderSink
{
    readonly CombatController controller;

    public ControllerRenderSink(CombatController controller) => this.controller = controller;

    /// <summary>Where ground warnings go (position, type, radius, anim).</summary>
    public Action<Vector3, AlertType, float, float>? Alerts { get; set; }

    public void AddAlert(Vector3 position, AlertType type, float radius, float anim)
    {
        if (Alerts != null)
            Alerts(position, type, radius, anim);
        else
            controller.alertController?.AddAlert(position, type, radius, anim);
    }

    public void PlayCoin(float delay)
    {
        var at = controller.playerController?.playerInstance?.Transform;
        if (at != null)
            controller.audioController?.PlayCoin(at, delay);
    }

    public void PlaySound(string key, AudioGroup group) => controller.audioController?.Play(key, group);
}

/// <summary>
/// Base of the components that draw the simulation's pools: each reads its branch of the simulation
/// state once per frame and never writes it. The state comes from the scene's combat controller, or
/// from <see cref="dataSource"/> where one is set (a renderer without a controller, as in tests).
/// A pool slot is drawn while its timer is active and its delay has run out; per-slot variation
/// comes from the slot's seed, so a slot looks the same every frame and in a replay.
/// </summary>
public abstract class CombatRenderer : Component
{
    /// <summary>The scene's combat controller, found when the component starts (unless already set).</summary>
    public CombatController? Controller;

    /// <summary>Where the simulation state is read from instead of the controller.</summary>
    public Func<CDRoot?>? dataSource;

    /// <summary>Where warnings and sounds go; the controller's when none is set.</summary>
    public ICombatRenderSink? sink;

    public CDRoot? Data => dataSource != null ? dataSource() : Controller?.Context.Data;

    protected override void OnStarted()
    {
        Controller ??= Engine.Current?.FindObjectOfType<CombatController>();
        if (sink == null && Controller != null)
            sink = new ControllerRenderSink(Controller);
        Configure();
    }

    /// <summary>Asset keys and capacities of the renderer's batches; called once when it starts.</summary>
    protected virtual void Configure() { }

    /// <summary>Gives a batch the material and mesh under the keys and room for <paramref name="capacity"/> instances a frame.</summary>
    protected static void Setup(InstancedRenderer batch, string materialKey, string meshKey, int capacity)
    {
        batch.SetMaterial(materialKey);
        batch.SetMesh(meshKey);
        batch.SetMaxCount(capacity);
    }

    /// <summary>
    /// Room in <paramref name="batch"/> for <paramref name="instances"/> a frame, for a batch that must
    /// draw every record of a pool (hazards that hurt must be seen): it grows when the pool it draws is
    /// larger than its capacity. Call before the frame's first instance, as a new capacity forgets them.
    /// </summary>
    protected static void RoomFor(InstancedRenderer batch, int instances)
    {
        if (instances > batch.MaxCount)
            batch.SetMaxCount(instances);
    }

    /// <summary>The ground point of a simulation point.</summary>
    public static Vector3 Ground(CDVec2 v) => new(v.X, 0f, v.Y);

    public static Vector3 World(CDVec3 v) => new(v.X, v.Y, v.Z);

    /// <summary>The normalised quaternion of four draws; the identity when it is too short to normalise.</summary>
    public static Quaternion RandomOrientation(RNG rng)
    {
        var q = new Quaternion(rng.RandomF32(), rng.RandomF32(), rng.RandomF32(), rng.RandomF32());
        float length = q.Length();
        return length < float.Epsilon ? Quaternion.Identity : Quaternion.Normalize(q);
    }

    /// <summary>The rotation of Euler angles in degrees, applied about z, then x, then y.</summary>
    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * Deg, x * Deg, z * Deg);

    public const float Deg = MathF.PI / 180f;

    /// <summary>translate · rotate · scale, for row vectors.</summary>
    public static Matrix4x4 Trs(Vector3 position, Quaternion rotation, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    public static Matrix4x4 Trs(Vector3 position, Quaternion rotation, float scale) => Trs(position, rotation, new Vector3(scale));
}
