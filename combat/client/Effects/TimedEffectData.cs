/*
 * Marks the data TimedEffect accepts; Size and Duration are inherited.
 */
using QM.Platform;
using QM.Runtime;
using QM.Runtime.Engine;

namespace Quillmarsh;

public class TimedEffectData : BaseEffectData
{
}
