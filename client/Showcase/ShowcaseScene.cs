using System.Globalization;
using System.Numerics;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace QM.Client;

/// <summary>
/// The toolkit on one screen: every button scheme, the frame-rate display, the quality switch, a
/// popup from the catalogue, a toast, menu music and the back key, over the 3D showcase world.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "QM.Showcase";

    /// <summary>Every scheme, in the order of its number.</summary>
    public static readonly ButtonColor[] Schemes = Enum.GetValues<ButtonColor>();

    public static void Register(Engine engine) => engine.Scenes.Register(Name, _ => Build(engine));

    static void Build(Engine engine)
    {
        engine.ClearColor = new Color(0.05f, 0.07f, 0.11f);
        // the showcase is where the frame display is looked at: on, unless the player chose
        if (!engine.Services.Preferences.HasKey(QMPreferences.ShowFPSKey)) QMPreferences.ShowFPS = true;
        var ui = new SceneObject("Showcase");
        ui.AddComponent<AutoUIScaler>();
        ClientServices.Build(ui.Transform);
        var canvas = UiFactory.Canvas("Canvas", 0);
        canvas.Transform.SetParent(ui.Transform);
        var state = ui.AddComponent<ShowcaseState>();

        Title(canvas.Transform);
        Grid(canvas.Transform, state);
        Controls(canvas.Transform, state);

        new SceneObject("MenuMusic").AddComponent<MenuMusicPlayer>();
        // the lower half holds the buttons: the glass goes over the field of cubes, between them and the title
        QM.Toolkit.Showcase.WorldShowcase.GlassArea = (new Vector2(0.1f, 0.565f), new Vector2(0.9f, 0.665f));
        ShowcaseWorld.Build(engine);
    }

    static void Title(Transform canvas)
    {
        var title = UiFactory.Rect("Title", canvas, new Vector2(1000, 110));
        title.AnchorMin = title.AnchorMax = new Vector2(0.5f, 1);
        title.AnchoredPosition = new Vector2(0, -70);
        UiFactory.Label(title, "QUILLMARSH <color=#FFC107>TOOLKIT</color>", 72, QMColor.MdGrey050);
        var sub = UiFactory.Rect("Subtitle", canvas, new Vector2(1000, 50));
        sub.AnchorMin = sub.AnchorMax = new Vector2(0.5f, 1);
        sub.AnchoredPosition = new Vector2(0, -140);
        UiFactory.Label(sub, "30 button schemes, widgets, popups and sound", 32, QMColor.MdBlueGrey400);
    }

    /// <summary>Three columns of the 30 schemes, on a glassy panel in the lower half.</summary>
    static void Grid(Transform canvas, ShowcaseState state)
    {
        const int columns = 3;
        const float w = 330, h = 66, gap = 10;
        int rows = (Schemes.Length + columns - 1) / columns;
        var panelSize = new Vector2(columns * (w + gap) + gap * 3, rows * (h + gap) + gap * 3);
        var panel = UiFactory.Rect("Grid", canvas, panelSize);
        panel.AnchorMin = panel.AnchorMax = new Vector2(0.5f, 0);
        panel.Pivot = new Vector2(0.5f, 0);
        panel.AnchoredPosition = new Vector2(0, 200);
        UiFactory.Image(panel, new Color(0.07f, 0.09f, 0.14f, 0.82f));
        for (int i = 0; i < Schemes.Length; i++)
        {
            var scheme = Schemes[i];
            int col = i % columns, row = i / columns;
            var b = WidgetFactory.TextButton(scheme.ToString(), panel.Transform, new Vector2(w, h), scheme.ToString(), scheme, 22);
            b.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2((col - 1) * (w + gap), (rows - 1) / 2f * (h + gap) - row * (h + gap));
            b.onClick?.AddListener(() => state.Tapped(scheme));
        }
    }

    static void Controls(Transform canvas, ShowcaseState state)
    {
        var bar = UiFactory.Rect("Controls", canvas, new Vector2(1040, 120));
        bar.AnchorMin = bar.AnchorMax = new Vector2(0.5f, 0);
        bar.AnchoredPosition = new Vector2(0, 100);
        var size = new Vector2(245, 100);
        float x0 = -3 * (size.X + 10) / 2;

        var quality = WidgetFactory.TextButton("Quality", bar.Transform, size, "Performance", ButtonColor.FLAT_BASIC, 30);
        quality.SceneObject.AddComponent<QualityButton>();
        var popup = WidgetFactory.TextButton("Popup", bar.Transform, size, "Popup", ButtonColor.FLAT_EPIC, 30);
        popup.onClick?.AddListener(() => QMPopupManager.QueueError("A popup from the catalogue.\nEscape or OK closes it."));
        var music = WidgetFactory.TextButton("Music", bar.Transform, size, "Music", ButtonColor.FLAT_GOLD, 30);
        music.onClick?.AddListener(() => AudioController.Maybe?.ToggleMusic());
        music.SceneObject.AddComponent<SwitchCaption>(c => { c.button = music; c.label = "Music"; c.read = () => QMPreferences.MusicEnabled; });
        var fps = WidgetFactory.TextButton("Fps", bar.Transform, size, "FPS", ButtonColor.FLAT_TRANSPARENT, 30);
        fps.onClick?.AddListener(QMPreferences.ToggleShowFPS);
        fps.SceneObject.AddComponent<SwitchCaption>(c => { c.button = fps; c.label = "FPS"; c.read = () => QMPreferences.ShowFPS; });
        var buttons = new[] { quality, popup, music, fps };
        for (int i = 0; i < buttons.Length; i++)
            buttons[i].GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(x0 + i * (size.X + 10), 0);
        _ = state;
    }
}

/// <summary>What the showcase's buttons did, for the screen and for the headless check.</summary>
public sealed class ShowcaseState : Component
{
    public readonly Dictionary<ButtonColor, int> taps = new();

    public int TapsOf(ButtonColor scheme) => taps.GetValueOrDefault(scheme);

    public void Tapped(ButtonColor scheme)
    {
        taps[scheme] = TapsOf(scheme) + 1;
        // a scheme that looks disabled but answers: the answer is an error toast, which also sounds
        if (scheme is ButtonColor.FLAT_DISABLED_ACTIVE or ButtonColor.FLAT_DISABLED_TRANSPARENT_ACTIVE)
            ToastController.NotAvailable();
        else
            ToastController.Toast(string.Create(CultureInfo.InvariantCulture, $"{scheme} ({(int)scheme})"));
    }
}
