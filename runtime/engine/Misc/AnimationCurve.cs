using System.Numerics;
using QM.Platform;

namespace QM.Runtime.Engine;

/// <summary>A curve over time: keys joined by straight lines, constant before the first and after the last.</summary>
public sealed class AnimationCurve
{
    readonly List<(float Time, float Value)> keys = new();

    public AnimationCurve(params (float Time, float Value)[] keys)
    {
        this.keys.AddRange(keys.OrderBy(k => k.Time));
    }

    public static AnimationCurve Constant(float value) => new((0f, value), (1f, value));
    public static AnimationCurve Linear(float from, float to) => new((0f, from), (1f, to));

    public IReadOnlyList<(float Time, float Value)> Keys => keys;

    public float Evaluate(float t)
    {
        if (keys.Count == 0) return 0;
        if (t <= keys[0].Time) return keys[0].Value;
        for (int i = 1; i < keys.Count; i++)
        {
            var (t1, v1) = keys[i];
            if (t <= t1)
            {
                var (t0, v0) = keys[i - 1];
                float span = t1 - t0;
                return span <= 0 ? v1 : v0 + (v1 - v0) * (t - t0) / span;
            }
        }
        return keys[^1].Value;
    }
}

/// <summary>Grows in over <see cref="revealDuration"/> seconds, then pulses gently.</summary>
public sealed class PulseObject : Component
{
    public float anim;
    public float revealDuration = 0.75f;
    public float pulseSpeed = 8;
    public float pulseAmount = 0.075f;

    protected override void OnFrame()
    {
        anim += Time.DeltaTime;
        float s = QMMath.EaseOut3(QMMath.Clamp01f(anim / revealDuration)) * (1 + pulseAmount * MathF.Sin(anim * pulseSpeed));
        Transform.LocalScale = new Vector3(s);
    }
}

/// <summary>A spike that thrusts up out of the ground along an authored curve.</summary>
public sealed class SpikeJab : Component
{
    public float anim;
    public float randomRotate;
    public float scale = 1;
    public float duration = 2;
    public float baseScale = 1;
    public float jabHeight = 2;
    public float startHeight = -2;
    public float scaleJitter = 0.3f;
    public AnimationCurve zHeight = AnimationCurve.Linear(0, 1);

    protected override void OnEnabled()
    {
        anim = 0;
        randomRotate = EngineRandom.Range(0f, 360f);
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, randomRotate * MathF.PI / 180f);
        scale = EngineRandom.Range(baseScale, baseScale + scaleJitter);
        Transform.LocalScale = new Vector3(scale);
    }

    protected override void OnFrame()
    {
        anim += Time.DeltaTime;
        Transform.LocalPosition = new Vector3(0, scale * (startHeight + zHeight.Evaluate(QMMath.Clamp01f(anim / duration)) * jabHeight), 0);
    }
}

/// <summary>Asks for a target frame rate when it starts.</summary>
public sealed class SetFramerate : Component
{
    public int frameRate = 60;
    protected override void OnStarted() => Application.TargetFrameRate = frameRate;
}

/// <summary>On each low-memory warning of the platform, lets go of what nothing uses.</summary>
public sealed class LowMemoryTrigger : Component
{
    QM.Platform.Engine? engine;
    public int Warnings { get; private set; }

    protected override void OnStarted()
    {
        engine = QM.Platform.Engine.Current;
        if (engine != null) engine.LowMemory += OnLowMemory;
    }

    protected override void OnDestroyed()
    {
        if (engine != null) engine.LowMemory -= OnLowMemory;
    }

    void OnLowMemory()
    {
        Warnings++;
        Log.W("Low memory: releasing unused memory");
        // let go of the assets that can be rebuilt on demand, then collect what nothing holds
        QM.Platform.Assets.UnloadUnused();
        GC.Collect();
    }
}

/// <summary>On tablets of one maker the screen may turn between both portraits; elsewhere nothing.</summary>
public sealed class OrientationSetter : Component
{
    public bool PortraitOnlyRequested { get; private set; }

    protected override void OnStarted()
    {
        if (DeviceInfo.Get().DeviceModel.Contains("iPad", StringComparison.Ordinal))
            PortraitOnlyRequested = true;  // a desktop window has no orientation to lock
    }
}

/// <summary>Marks a listening point; the most important active one carries the listener.</summary>
public sealed class QMActiveAudioListener : Component
{
    public float importance = 1;
    public float Importance => importance;

    protected override void OnEnabled() => QMAudioListener.Maybe?.AddActiveListener(this);
    protected override void OnDisabled() => QMAudioListener.Maybe?.RemoveActiveAudioListener(this);
}

/// <summary>The audio listener: follows the most important active listening point, else sits at the origin.</summary>
public sealed class QMAudioListener : Singleton<QMAudioListener>
{
    public readonly List<QMActiveAudioListener> listeners = new();

    protected override void OnCreated()
    {
        // sound is heard from the listening point this object follows
        if (SceneObject.GetComponent<AudioListener>() == null) SceneObject.AddComponent<AudioListener>();
    }

    public void AddActiveListener(QMActiveAudioListener listener)
    {
        listeners.Add(listener);
        // stable: equal importance keeps the order of arrival
        var sorted = listeners.OrderByDescending(l => l.Importance).ToList();
        listeners.Clear();
        listeners.AddRange(sorted);
    }

    public void RemoveActiveAudioListener(QMActiveAudioListener listener) => listeners.Remove(listener);

    protected override void OnLateFrame()
    {
        while (listeners.Count > 0 && !listeners[0].IsAlive()) listeners.RemoveAt(0);
        if (listeners.Count > 0)
        {
            var t = listeners[0].Transform;
            Transform.SetPose(t.Position, t.Rotation);
        }
        else Transform.SetPose(Vector3.Zero, Quaternion.Identity);
    }
}
