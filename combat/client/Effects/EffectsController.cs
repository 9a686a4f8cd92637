namespace Quillmarsh;

/// <summary>Pooled one-shot effects of the combat (muzzle flashes, impacts, deaths).</summary>
public class EffectsController : BaseController
{
}
