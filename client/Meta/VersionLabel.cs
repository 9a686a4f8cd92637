/*
 * Composes a version string from the build's configuration and puts it on a label at start; the
 * static TextFor needs no component, so the string can be had without one.
 */
using System.Globalization;
using QM.Data;
using QM.Platform;
using QM.Platform.UI;

namespace QM.Client;

/// <summary>The build's version name, code in parentheses and date (each by its switch), written once at start.</summary>
public sealed class VersionLabel : Component
{
    public Label? text;
    public bool showVersionName = true;
    public bool showVersionCode;
    public bool showBuildDate;

    public static string TextFor(bool name, bool code, bool date)
    {
        var b = new System.Text.StringBuilder();
        if (name) b.Append(BuildConfig.VersionName);
        // The space belongs to this part: name 1.2 with code 34 gives "1.2 (34)".
        if (code) b.Append(" (").Append(BuildConfig.VersionCode.ToString(CultureInfo.InvariantCulture)).Append(')');
        if (date) b.Append(BuildConfig.BuildDate);
        return b.ToString();
    }

    protected override void OnStarted()
    {
        // Comes before text is dereferenced without a null test.
        Wiring.Check(this);
        text!.Text = TextFor(showVersionName, showVersionCode, showBuildDate);
    }
}
