using QM.Platform;
using QM.Runtime.Engine;

namespace Quillmarsh;

/// <summary>A pick-up that flies from a source to a target; the caller supplies both.</summary>
public class PickupEffectData : BaseEffectData
{
    public Transform? Source;
    public Transform? Target;
    public float Delay;
}
