using QM.Platform;
using QM.Runtime;
using QM.Runtime.Engine;

namespace Quillmarsh;

/// <summary>Size and lifetime of a pooled effect.</summary>
public class BaseEffectData
{
    public float Size = 1f;
    public float Duration = 2f;
}
