namespace QM.Platform;

/// <summary>
/// A counter moved by every write to what a renderer's draw record is made of: a mesh filter's mesh
/// (and filters coming and going), a renderer's material list, a material's shader, a mesh changed
/// in place. Records stamped with the current value are still good; one write makes every renderer
/// look its inputs up again once, which is cheap next to looking them up every frame.
/// </summary>
internal static class RenderInputs
{
    internal static long Version { get; private set; }
    internal static void Changed() => Version++;
}
