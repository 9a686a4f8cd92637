using System.Numerics;
using QM.Data.Config;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace Quillmarsh;

/// <summary>
/// The developers' stage tester: one button per test chapter, each starting a development combat of
/// a freshly built chapter. A chapter whose stages are not all in the build gets a disabled button
/// that names the missing ones.
/// </summary>
public sealed class StageTesterPopup : Popup
{
    /// <summary>Makes one button under the root: (root, label, enabled).</summary>
    public Func<Transform, string, bool, UIButton>? buttonPrefab;
    public Transform? buttonRoot;

    /// <summary>The seed of combats started without the sync client.</summary>
    public static uint DefaultSeed { get; set; } = 1;

    public uint seed = DefaultSeed;

    /// <summary>Raised with each chapter the tester starts.</summary>
    public static event Action<ChapterConfig>? CombatStarted;

    bool filled;

    public override void Show()
    {
        if (!filled)
        {
            filled = true;
            foreach (var (label, build) in StageTestChapters.All)
                AddButton(label, build);
        }
        base.Show();
    }

    /// <summary>The stages of the chapter that the build has no template for, each once.</summary>
    public static List<string> MissingStages(ChapterConfig chapter, Func<string, bool> exists) =>
        chapter.StageConfig.Select(s => s.StageName).Distinct(StringComparer.Ordinal).Where(n => !exists(n)).ToList();

    static bool StageExists(string name) =>
        Engine.Current?.Assets.Contains<Template>(StageController.AssetPrefix + name) == true;

    public UIButton? AddButton(string label, Func<ChapterConfig> builder)
    {
        if (buttonPrefab == null || buttonRoot == null)
            return null;
        var missing = MissingStages(builder(), StageExists);
        if (missing.Count > 0)
            return buttonPrefab(buttonRoot, label + ": missing " + string.Join(", ", missing), false);
        var button = buttonPrefab(buttonRoot, label, true);
        button.onClick?.AddListener(() => StartCombat(builder()));
        return button;
    }

    /// <summary>
    /// Starts the chapter as a development combat with the id "dev". With the sync client it goes
    /// through the ordinary start; without one (the samples) through the developer start.
    /// </summary>
    public void StartCombat(ChapterConfig configuration)
    {
        configuration.IsDevCombat = true;
        configuration.ChapterId = DevChapters.DevChapterId;
        Start(configuration, seed);
        Hide();
    }

    /// <summary>The kit the tester's developer start gives the soldier (the built-in one when null).</summary>
    public static QM.Data.Equipment.EquipmentKit? DefaultKit { get; set; }

    /// <summary>The tester's start without the popup; <paramref name="kit"/> (else <see cref="DefaultKit"/>) for the developer start.</summary>
    public static void Start(ChapterConfig configuration, uint seed, QM.Data.Equipment.EquipmentKit? kit = null)
    {
        configuration.IsDevCombat = true;
        configuration.ChapterId = DevChapters.DevChapterId;
        var lifecycle = CombatLifecycle.Instance;
        if (lifecycle == null)
        {
            QM.Runtime.Log.E("Stage tester: no combat lifecycle to start the chapter with");
            return;
        }
        if (CombatLifecycle.SyncContextSource() != null)
            lifecycle.StartCombat(DevChapters.DevChapterId, configuration, null);
        else
            DevCombatStarter.StartDev(lifecycle, configuration, seed, kit ?? DefaultKit);
        CombatStarted?.Invoke(configuration);
    }

    /// <summary>Registers the popup's template under "ui_popup/stagetester".</summary>
    public static void Register(AssetRegistry assets) => assets.RegisterTemplate(QMPopupManager.StageTesterKey, Build);

    static StageTesterPopup Build(Transform? parent)
    {
        var root = UiFactory.Stretched("StageTesterPopup", parent!);
        UiFactory.Image(root, new Color(0.02f, 0.03f, 0.06f, 0.7f));
        int count = StageTestChapters.All.Length;
        float height = 190 + count * 100;
        var box = UiFactory.Rect("Box", root.Transform, new Vector2(900, height));
        UiFactory.Image(box, QMColor.MdBlueGrey800);
        var band = UiFactory.Rect("Band", box.Transform, new Vector2(900, 12), new Vector2(0, height / 2 - 6));
        UiFactory.Image(band, QMColor.MdAmber500);
        var title = UiFactory.Rect("Title", box.Transform, new Vector2(800, 90), new Vector2(0, height / 2 - 70));
        UiFactory.Label(title, "Stage tester", 52, QMColor.MdGrey050);
        var list = UiFactory.Rect("Buttons", box.Transform, new Vector2(820, count * 100), new Vector2(0, -45));
        int made = 0;
        UIButton Make(Transform at, string label, bool enabled)
        {
            var b = WidgetFactory.TextButton("Chapter " + label, at, new Vector2(800, 88), label,
                enabled ? ButtonColor.FLAT_AFFIRMATIVE : ButtonColor.FLAT_DISABLED, enabled ? 40 : 26);
            b.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, count * 50 - 50 - 100 * made++);
            return b;
        }
        box.SceneObject.AddComponent<ScaleInAnimation>(a => a.duration = 0.2f);
        return root.SceneObject.AddComponent<StageTesterPopup>(p =>
        {
            p.buttonRoot = list.Transform;
            p.buttonPrefab = Make;
        });
    }
}
