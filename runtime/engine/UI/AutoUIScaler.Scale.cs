using QM.Platform;

namespace QM.Runtime.Engine;

public sealed partial class AutoUIScaler
{
    public const int targetColumns = 12;
    public const int referenceColumns = 12;
    public const int minRows = 18;
    public const float referenceWidth = 1080;

    /// <summary>The content scale for the current screen's safe area.</summary>
    public static float AutoDetectContentScale()
    {
        var area = UiScreen.SafeArea;
        return ContentScaleFor(area.Width, area.Height);
    }

    /// <summary>
    /// The fewest columns (12 or more, in steps of 2, at most 30) that still leave <see cref="minRows"/>
    /// square cells of height; one cell is drawn at the size a 90-pixel cell has on the reference screen.
    /// </summary>
    public static float ContentScaleFor(float width, float height)
    {
        float cell = width / targetColumns;
        for (int extra = 0; extra <= 18; extra += 2)
        {
            cell = width / (targetColumns + extra);
            if (cell <= 0) break;
            if (Math.Ceiling(height / cell) >= minRows) break;
        }
        return cell / (referenceWidth / referenceColumns);
    }
}
