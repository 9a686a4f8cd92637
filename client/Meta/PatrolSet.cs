using QM.Platform;

namespace QM.Client;

/// <summary>
/// The patrol room behind the patrol dialog ("set/patrolset"). Shown, it opens the depth blend of
/// the lit shader all the way (the room is seen whole, nothing faded at the front or back).
/// </summary>
public sealed class PatrolSet : BaseSet
{
    public const string AssetKey = "set/patrolset";

    public const float BlendZMin = -999f;
    public const float BlendZMax = 999f;

    protected override void OnEnabled()
    {
        var globals = QM.Platform.Engine.Current?.Graphics.Globals;
        if (globals == null) return;
        globals.SetFloat("_blendZMin", BlendZMin);
        globals.SetFloat("_blendZMax", BlendZMax);
        globals.SetFloat("_blendFadeFactorFront", 1f);
        globals.SetFloat("_blendFadeFactorBack", 1f);
    }
}
