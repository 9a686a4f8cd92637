using System.Numerics;
using QM.Platform;

namespace QM.Runtime.Engine;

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
