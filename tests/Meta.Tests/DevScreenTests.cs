/*
 * Covers the developer tools: diagnostic switches, the developer dialog's labels, objects shown
 * only to developers, and the copy of the login kept by a reset. Most tests change process-wide
 * state, such as the build override or the diagnostics settings, and put it back, because later
 * tests in the same process would otherwise see it. The switch tests go through
 * DiagnosticSwitch.All by label and compare memory, file and announcement; the dialog tests run on
 * an offline client.
 */
using QM.Client;
using QM.Data;
using QM.Data.Credentials;
using QM.Data.Diag;
using QM.Rules;
using QM.Runtime;
using QM.Runtime.Native;
using QM.Sync;
using QM.Toolkit;

namespace QM.Meta.Tests;

/// <summary>The developer screens' rules: the diagnostics switches, the clock skew's text and the reset's kept login.</summary>
[Collection(ProcessState.Collection)]
public sealed class DevScreenTests : ScreenFixture
{
    /// <summary>
    /// Labels of the switches that are stored in the diagnostics file. They supply one theory row
    /// each and also bound the check that no other switch moved, so a new stored switch has to be
    /// added here to be covered.
    /// </summary>
    static readonly string[] Device =
    {
        "No Stage Meshes", "No Stage Sprites", "Stage Null Mat", "NavMesh", "Colliders", "Projectiles", "Entities",
        "Hide UI", "Show Alpha Issues", "Hide Player", "Hide Weapon", "No Damage Mode",
    };

    public static TheoryData<string> DeviceSwitches() => new(Device);

    [Theory]
    [MemberData(nameof(DeviceSwitches))]
    public void A_device_switch_flips_alone_is_saved_to_diag_and_announced(string label)
    {
        // the file exists only in a development build, whichever build runs the tests
        BuildConfig.ProductionOverride = false;
        // The override is static, so it goes back to null even when an assertion throws.
        try { FlipAndStore(label); }
        finally { BuildConfig.ProductionOverride = null; }
    }

    [Fact]
    public void The_players_build_writes_no_diag_file()
    {
        BuildConfig.ProductionOverride = true;
        try
        {
            // Two toggles bring the switch back to where it began while giving it two chances to
            // write the file.
            var entry = DiagnosticSwitch.All.Single(e => e.Label == "No Damage Mode");
            entry.Toggle();
            entry.Toggle();
            Assert.False(File.Exists(Path.Combine(Dir, "client", Diagnostics.FileName)));
        }
        finally { BuildConfig.ProductionOverride = null; }
    }

    /// <summary>
    /// Expects the switch to be off at the start and leaves it off at the end, since the settings
    /// outlive a single test row.
    /// </summary>
    void FlipAndStore(string label)
    {
        var entry = DiagnosticSwitch.All.Single(e => e.Label == label);
        Subscription<bool>? sub = null;
        // The first Poll creates the subscription from null. It has to come before the toggle, or
        // the Trigger below would have no earlier point to notice the change from.
        GlobalMQ<bool>.Poll(ref sub, TopicId.DiagnosticsChanged, GetType());
        Assert.Equal((label + " Off", ButtonColor.FLAT_RED), (entry.Text, entry.Color));

        entry.Toggle();

        Assert.Equal((label + " On", ButtonColor.FLAT_AFFIRMATIVE), (entry.Text, entry.Color));
        Assert.True(GlobalMQ<bool>.Trigger(ref sub, TopicId.DiagnosticsChanged, GetType()));
        // Parsed from the bytes on disk, not from memory, so this proves that the toggle itself
        // saved the file without a separate call.
        var stored = DiagnosticSettings.Parser.ParseFrom(File.ReadAllBytes(Path.Combine(Dir, "client", Diagnostics.FileName)));
        Assert.Equal(Diagnostics.Get().Settings, stored);
        // Reads all the device switches and expects exactly this one to be on, which catches two
        // labels wired to the same setting.
        Assert.Equal(new[] { label }, DiagnosticSwitch.All.Where(e => Device.Contains(e.Label) && e.Read()).Select(e => e.Label));
        entry.Toggle();
        Assert.False(entry.Read());
    }

    [Fact]
    public void The_preference_switches_flip_and_the_language_cycles_in_its_fixed_colour()
    {
        var fps = DiagnosticSwitch.All.Single(e => e.Label == "Show FPS");
        // The starting value is read, not assumed, as it is a saved preference; only the flip is
        // checked.
        bool before = QMPreferences.ShowFPS;
        fps.Toggle();
        Assert.Equal((!before, !before), (QMPreferences.ShowFPS, fps.Read()));
        var language = DiagnosticSwitch.All[DiagnosticSwitch.LanguageIndex];
        Assert.True(language.IsLanguage);
        var seen = new List<string>();
        // Three presses for two languages: the third returns to the first result, which proves
        // that the cycle wraps. The colour is checked at each press because, unlike an on/off
        // switch, this one must not turn red or affirmative.
        for (int i = 0; i < 3; i++)
        {
            language.Toggle();
            seen.Add(language.Text);
            Assert.Equal(ButtonColor.FLAT_BASIC, language.Color);
        }
        Assert.Equal(new[] { "English", "German", "English" }, seen);
        // The twelve device switches, Show FPS, the language and one more. Adding or removing a
        // switch has to change this number.
        Assert.Equal(15, DiagnosticSwitch.All.Count);
    }

    [Fact]
    public void In_the_players_build_developer_objects_follow_the_servers_developer_mode_without_a_restart()
    {
        BuildConfig.ProductionOverride = true;
        try
        {
            var config = MainConfig();
            config.App = new QM.Data.Config.AppConfig { DevMode = false };
            Offline(config, Account());
            var holder = new QM.Platform.SceneObject(Engine, "Holder");
            var target = new QM.Platform.SceneObject(Engine, "Developer", holder.Transform);
            // The component sits on the parent and hides the child, so hiding the target does not
            // deactivate the object that must later show it again.
            holder.AddComponent<HideUnlessDev>(h => h.target = target);
            Step(2);
            Assert.False(target.ActiveSelf);

            // Works on a clone so that the config in use stays untouched until MergeConfig.
            // Changing it in place would not show that a merged update reaches objects that
            // already exist.
            var on = config.Clone();
            on.App.DevMode = true;
            Sync.Config.MergeConfig(on);
            Step(2);
            Assert.True(target.ActiveSelf);
        }
        finally
        {
            BuildConfig.ProductionOverride = null;
        }
    }

    [Fact]
    public void The_developer_dialog_shows_the_players_level_experience_and_attack_beside_who_and_where()
    {
        var meta = Account();
        meta.PlayerLevel = new QM.Data.Meta.PlayerLevel { Level = 7, XpToNext = 300 };
        meta.Currencies.Currency["experience"] = 120;
        Offline(MainConfig(), meta);
        var canvas = ClientUi.Canvas("Dev", Boot(), 10);
        var root = Engine.Assets.Instantiate(DevDialog.AssetKey, canvas.Transform)!;
        Step(2);

        // Finds the label under Info by name, makes sure that it carries the expected component
        // and returns its text, so a label wired to the wrong component fails even if its text
        // happens to match.
        string Shown<T>(string name) where T : QM.Platform.Component
        {
            var label = root.Transform.Find("Info/" + name)!;
            Assert.NotNull(label.GetComponent<T>());
            return label.GetComponent<QM.Platform.UI.Label>()!.Text;
        }
        Assert.Equal("7", Shown<PlayerLevelLabel>("Level"));
        Assert.Equal("120/300", Shown<ExperienceLabel>("Experience"));
        var damage = new QM.Data.CombatData.CDDamageStats();
        // The expected attack is computed from the same stats view the label uses, so the test
        // holds when balance numbers change. The check against "0" after it keeps two empty
        // results from passing as equal.
        Sync.PlayerStatsView.DamageStats(damage);
        Assert.Equal(damage.Base.ToString(System.Globalization.CultureInfo.InvariantCulture), Shown<AttackDamageLabel>("Attack"));
        Assert.NotEqual("0", Shown<AttackDamageLabel>("Attack"));

        // the work-in-progress notice comes with the first opening of the run only
        Assert.Equal(new[] { QMPopupManager.WorkInProgressKey }, Popups);
        // A second dialog is created while the first remains; the popup list must still hold the
        // single notice.
        Engine.Assets.Instantiate(DevDialog.AssetKey, canvas.Transform);
        Step();
        Assert.Single(Popups);
    }

    /// <summary>
    /// The skew is in milliseconds and is shown in one unit with its sign: 3,600,000 is 1h and
    /// -86,400,000 is -1d.
    /// </summary>
    [Theory]
    [InlineData(0, "Time Δ0s")]
    [InlineData(3_600_000, "Time Δ1h")]
    [InlineData(-86_400_000, "Time Δ-1d")]
    public void The_skew_button_reads_the_skew_in_one_unit(long skew, string text) => Assert.Equal(text, DevDialog.SkewText(skew));

    [Fact]
    public void The_reset_copy_keeps_the_login_in_its_own_store_that_loading_never_adopts()
    {
        var dir = Path.Combine(Dir, "creds");
        Directory.CreateDirectory(dir);
        var credentials = new SyncCredentials(dir, production: false);
        credentials.SetCurrent("player-1", "secret");
        Assert.Contains("player-1", DevDialog.ResetQuestion(credentials.Current!.PlayerId), StringComparison.Ordinal);

        // The copy has to be made before the reset, because it is taken from the current login.
        // After ResetCurrent there is nothing to copy, and the same call answers false at the end
        // of the test.
        Assert.True(credentials.KeepResetCopy());
        credentials.ResetCurrent();

        var side = new EncryptedStore<Credentials>(dir, SyncCredentials.ResetFileName, StoreLabels.Credentials);
        Assert.Equal(StoreReadStatus.Loaded, side.Read(out var kept));
        Assert.Equal(("player-1", "secret"), (kept!.Environments[SyncCredentials.Dev].PlayerId, kept.Environments[SyncCredentials.Dev].Password));
        // The password must come back through the store, as checked above, but must not be
        // readable as plain text in the file.
        Assert.DoesNotContain("secret", File.ReadAllText(Path.Combine(dir, SyncCredentials.ResetFileName)), StringComparison.Ordinal);
        // A fresh instance over the same directory finds no login although the reset copy lies
        // beside it, so a restart after a reset begins without an account.
        Assert.Null(new SyncCredentials(dir, production: false).Current);
        Assert.False(credentials.KeepResetCopy());
    }
}
