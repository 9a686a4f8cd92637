/*
 * Asks Raylib for the size on each read, so a resize needs no update here, and clears through a
 * colour conversion.
 */
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace QM.Platform;

/// <summary>Draws on the Raylib window's back buffer.</summary>
internal sealed class RaylibSurface : IDrawSurface
{
    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    /// <summary>
    /// The RlColor alias keeps Raylib's type apart from the platform's Color.
    /// </summary>
    static RlColor C(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    public void Clear(Color color) => Raylib.ClearBackground(C(color));
}
