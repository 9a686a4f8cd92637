namespace Quillmarsh;

/// <summary>The client's shots: created by the weapon and the enemies, flown and resolved each step.</summary>
public class ProjectileController : BaseController
{
    /// <summary>Flight height of shots above the ground.</summary>
    public const float DefaultYHeight = 1f;
}
