/*
 * Builds the pause dialog on a bare canvas with the kind of build overridden, and checks that its
 * diagnostics entry is active only outside production.
 */
using QM.Data;
using QM.Platform.UI;

namespace Quillmarsh.Tests.Dialogs;

/// <summary>The pause dialog's way to the diagnostics: only where that screen exists.</summary>
[Collection(ProcessState.Collection)]
public sealed class PauseDialogTests
{
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Report_shows_in_a_development_build_and_not_in_a_players_build_without_developer_mode(bool production, bool shown)
    {
        using var w = new CombatWorld();
        // The override is static and outlives the test's world, so it is set before the dialog is
        // built and cleared in the finally.
        BuildConfig.ProductionOverride = production;
        try
        {
            var canvas = UiFactory.Canvas("Dialogs");
            var dialog = CombatDialogTemplates.BuildPause(canvas.Transform);
            w.Host.Step(2);
            var report = dialog.SceneObject.Transform.Find("Box/Diagnostics")!.SceneObject;
            Assert.Equal(shown, report.ActiveInHierarchy);
            // Quit must show in both cases, which rules out that the entry is hidden because the
            // whole dialog is.
            Assert.True(dialog.SceneObject.Transform.Find("Box/Quit")!.SceneObject.ActiveInHierarchy);
        }
        finally
        {
            BuildConfig.ProductionOverride = null;
        }
    }
}
