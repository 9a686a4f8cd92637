using QM.Data.Stonks;

namespace QM.Toolkit;

/// <summary>One stack as the icon layers draw it, with or without the red badge.</summary>
public readonly record struct StonkDrawInfo(Stonk Stonk, bool Badge);

/// <summary>How large the icons of a grid are drawn.</summary>
public enum StonkDrawSize
{
    Normal = 0,
    Half = 1,
    ThreeQuarter = 2,
}

/// <summary>The look of a grid: plain, or the equipment list's (dark background, "LV" and the level).</summary>
public enum StonkDrawVariant
{
    Normal = 0,
    Equipment = 1,
}

/// <summary>Where the icons of a grid sit.</summary>
public enum StonkListAlignment
{
    TopCenter = 0,
    TopLeft = 1,
    /// <summary>One icon, no margin.</summary>
    Single = 2,
}

/// <summary>The pointer events a grid reports.</summary>
public enum StonkInputEventType
{
    PointerDown = 0,
    PointerUp = 1,
    PointerClick = 2,
}
