/*
 * Checks how the diagnostic switches are loaded from and saved to a file in the data directory,
 * and that production builds leave that file alone. Diagnostics.Get loads once and then returns
 * the same instance, so a test must set IsProductionBuild and write its file before the first
 * call. The settings, the bridge and the log are process-wide, hence the ProcessState collection.
 */
using QM.Data.Diag;
using QM.Runtime;
using QM.Runtime.Native;

namespace QM.Runtime.Tests.Core;

[Collection(ProcessState.Collection)]
public sealed class DiagnosticsTests : RuntimeStateTest
{
    private readonly string dir = Directory.CreateTempSubdirectory("qm-diag-").FullName;

    /// <summary>
    /// Points the data path at this test's own directory before anything asks for the settings.
    /// </summary>
    public DiagnosticsTests()
    {
        EngineBridge.Get = new FakeBridge { DataPath = dir };
    }

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    private string DiagPath => Path.Combine(dir, "diag");

    /// <summary>
    /// Stores one switch turned on, so a test can tell by NoDamageMode whether the file was read.
    /// </summary>
    private void WriteNoDamageFile() =>
        File.WriteAllBytes(DiagPath, Google.Protobuf.MessageExtensions.ToByteArray(
            new DiagnosticSettings { Player = new PlayerDiagnosticFlags { NoDamageMode = true } }));

    [Fact]
    public void WithoutAFileAllGroupsExistAndAreOff()
    {
        Diagnostics.IsProductionBuild = () => false;
        var settings = Diagnostics.Get().Settings;
        Assert.Equal(new StageRenderFlags(), settings.Stage);
        Assert.Equal(new UIDiagnosticsFlags(), settings.Ui);
        Assert.Equal(new PlayerDiagnosticFlags(), settings.Player);
        Assert.Same(Diagnostics.Get(), Diagnostics.Get());
    }

    [Fact]
    public void SavedSwitchesComeBackInTheNextRun()
    {
        Diagnostics.IsProductionBuild = () => false;
        var diag = Diagnostics.Get();
        diag.Settings.Player.NoDamageMode = true;
        diag.Settings.Stage.ShowNavMesh = true;
        diag.Save();

        // Without the reset, Get would return the cached instance and the saved file would go
        // unread.
        Diagnostics.Reset();   // a new process
        Diagnostics.IsProductionBuild = () => false;
        var settings = Diagnostics.Get().Settings;

        Assert.True(settings.Player.NoDamageMode);
        Assert.True(settings.Stage.ShowNavMesh);
        Assert.NotNull(settings.Ui);
    }

    [Fact]
    public void ProductionBuildIgnoresTheFileAndDoesNotWriteIt()
    {
        WriteNoDamageFile();
        Diagnostics.IsProductionBuild = () => true;

        var diag = Diagnostics.Get();
        Assert.False(diag.Settings.Player.NoDamageMode);

        // With the file gone, its absence after Save proves that nothing was written.
        File.Delete(DiagPath);
        diag.Settings.Stage.ShowColliders = true;
        diag.Save();
        Assert.False(File.Exists(DiagPath));
    }

    /// <summary>
    /// IsProductionBuild is deliberately not set here, so the build constant decides whether the
    /// stored switch counts.
    /// </summary>
    [Fact]
    public void DefaultFollowsTheBuildConstant()
    {
        WriteNoDamageFile();
        Assert.Equal(!QM.Data.BuildConfig.Production, Diagnostics.Get().Settings.Player.NoDamageMode);
    }

    /// <summary>
    /// These bytes do not parse as a settings message. The user gets the defaults, with the groups
    /// present, and no log line.
    /// </summary>
    [Fact]
    public void DamagedFileGivesDefaultsSilently()
    {
        File.WriteAllBytes(DiagPath, [0xFF, 0xFF, 0xFF]);
        Diagnostics.IsProductionBuild = () => false;
        var settings = Diagnostics.Get().Settings;
        Assert.False(settings.Player.NoDamageMode);
        Assert.NotNull(settings.Stage);
        Assert.Empty(Log.Lines);
    }
}
