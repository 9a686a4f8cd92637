/*
 * Builds the settings dialog and three popups in code, and gives the settings dialog its
 * behaviour. Register ties asset keys to build functions, and SettingsDialog.Show queues the
 * dialog by the same key, so the key must be registered before the dialog can be built from it. A
 * build function lays out the frame, adds the dialog or popup component to the root, then binds
 * the buttons to that component's methods, so the component has to exist before the listeners. The
 * music and sound switches keep no state of their own: a tap asks the audio controller to toggle,
 * and SwitchCaption reads the preference back every frame.
 */
using System.Numerics;
using QM.Data;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime.Engine;
using QM.Sync.Host;
using QM.Toolkit;

namespace QM.Client;

/// <summary>
/// The settings dialog "ui_dialog/settings", opened from the combat page: music, sound effects and
/// graphics quality, the game-service sign-in, the credits and community pages, and in development
/// builds the diagnostics and the developer dialog. It hides the menu's canvases while shown; the
/// back key closes it.
/// </summary>
public sealed class SettingsDialog : ModalDialog
{
    public const string AssetKey = "ui_dialog/settings";
    public const string DevDialogKey = "ui_dialog/devdialog";

    /// <summary>
    /// Only queues the dialog by its key; the modal manager decides when it appears, so callers
    /// must not expect it to be on screen on return.
    /// </summary>
    public static void Show() => ModalDialogManager.QueueAsset(AssetKey, null, false);

    public void ShowDiagnostic()
    {
        QMPopupManager.QueueDiagnosticPopup();
        Hide();
    }

    public void ShowDevDialog()
    {
        Hide();
        DevDialog.Show();
    }

    public void OpenCredits() => ClientLinks.Open(ClientLinks.Credits);
    public void OpenSocialFacebook() => ClientLinks.Open(ClientLinks.Facebook);
    public void OpenSocialTwitter() => ClientLinks.Open(ClientLinks.Twitter);
    public void OpenSocialYoutube() => ClientLinks.Open(ClientLinks.Youtube);
    public void OpenSocialDiscord() => ClientLinks.Open(ClientLinks.Discord);
    public void OpenSocialInstagram() => ClientLinks.Open(ClientLinks.Instagram);

    public override void WillAppear()
    {
        base.WillAppear();
        // Paired with the Show in WillDisappear: a way of closing that skipped that method would
        // leave the menu's canvases hidden.
        MainMenuCanvases.Hide();
    }

    public override void WillDisappear()
    {
        base.WillDisappear();
        MainMenuCanvases.Show();
    }
}

/// <summary>Shows an on/off switch in its button: the caption with "On" or "Off" and a colour for each.</summary>
public sealed class SwitchCaption : Component
{
    public UIButton? button;
    public string label = "";
    /// <summary>
    /// Polled every frame, so the caption also follows a change made outside this button. While it
    /// is null the button keeps the text and colour it was built with.
    /// </summary>
    public Func<bool>? read;
    /// <summary>
    /// False leaves the button's own colour scheme alone and changes only the caption.
    /// </summary>
    public bool colour = true;

    protected override void OnFrame()
    {
        if (button == null || read == null) return;
        bool on = read();
        // Replaces the whole caption, so the label must hold the bare name: "Music" becomes "Music
        // On" or "Music Off".
        button.SetText(label + (on ? " On" : " Off"));
        if (colour) button.SetColor(on ? ButtonColor.FLAT_AFFIRMATIVE : ButtonColor.FLAT_RED);
    }
}

/// <summary>The templates of the dialogs and popups the shell shows, built in code.</summary>
public static class ShellTemplates
{
    public static void Register(AssetRegistry assets)
    {
        assets.RegisterTemplate(SettingsDialog.AssetKey, BuildSettings);
        assets.RegisterTemplate(QMPopupManager.ErrorKey, BuildError);
        assets.RegisterTemplate(QMPopupManager.FeedbackKey, BuildFeedback);
        assets.RegisterTemplate(QMPopupManager.ReviewKey, BuildReview);
    }

    /// <summary>A popup's frame: a dimmed screen, a box with the accent band and a heading; returns the root and the box.</summary>
    internal static (RectTransform Root, RectTransform Box) Frame(Transform? parent, string name, Vector2 size, string heading)
    {
        var root = UiFactory.Stretched(name, parent!);
        UiFactory.Image(root, new Color(0.02f, 0.03f, 0.06f, 0.7f));
        var box = UiFactory.Rect("Box", root.Transform, size);
        UiFactory.Image(box, QMColor.MdBlueGrey800);
        // Positions count from the box's centre. For a box 520 high the band's centre is at 260 -
        // 6 = 254, so its 12 units end flush with the top edge; the 6 is half the band's height
        // and must change with it.
        ClientUi.Band("Band", box.Transform, new Vector2(size.X, 12), new Vector2(0, size.Y / 2 - 6), ClientUi.Accent);
        ClientUi.Text("Heading", box.Transform, new Vector2(size.X - 80, 90), new Vector2(0, size.Y / 2 - 80), heading, 56, ClientUi.TextColor);
        // The animation sits on the box and not on the root, so the dimmed backdrop covers the
        // full screen from the start.
        box.SceneObject.AddComponent<ScaleInAnimation>(a => a.duration = 0.2f);
        return (root, box);
    }

    static ErrorPopup BuildError(Transform? parent)
    {
        var (root, box) = Frame(parent, "ErrorPopup", new Vector2(860, 520), "Notice");
        var text = ClientUi.Text("Text", box.Transform, new Vector2(760, 200), new Vector2(0, 20), "", 42, QMColor.MdGrey100);
        var ok = ClientUi.Button("Ok", box.Transform, new Vector2(360, 110), new Vector2(0, -170), "OK", ButtonColor.FLAT_AFFIRMATIVE, 48);
        // The label starts empty and is handed to the popup, which needs the reference to put its
        // message there.
        var popup = root.SceneObject.AddComponent<ErrorPopup>(p => p.text = text);
        ok.onClick?.AddListener(popup.Hide);
        return popup;
    }

    static FeedbackPopup BuildFeedback(Transform? parent)
    {
        var (root, box) = Frame(parent, "FeedbackPopup", new Vector2(860, 600), "Tell us more");
        ClientUi.Text("Text", box.Transform, new Vector2(760, 220), new Vector2(0, 40),
            "We are sorry the game did not win you over yet. Tell us what to make better: our community reads every message.", 40, QMColor.MdGrey100);
        var join = ClientUi.Button("Community", box.Transform, new Vector2(520, 110), new Vector2(0, -130), "Join the community", ButtonColor.FLAT_AFFIRMATIVE, 42);
        var later = ClientUi.Button("Later", box.Transform, new Vector2(360, 80), new Vector2(0, -240), "Not now", ButtonColor.FLAT_TRANSPARENT, 36);
        var popup = root.SceneObject.AddComponent<FeedbackPopup>();
        // This binding only calls OpenDiscord, while "Not now" is bound straight to Hide.
        join.onClick?.AddListener(popup.OpenDiscord);
        later.onClick?.AddListener(popup.Hide);
        return popup;
    }

    static ReviewPopup BuildReview(Transform? parent)
    {
        var (root, box) = Frame(parent, "ReviewPopup", new Vector2(900, 520), "Enjoying Quillmarsh?");
        ClientUi.Text("Text", box.Transform, new Vector2(780, 100), new Vector2(0, 70), "How many stars would you give it?", 40, QMColor.MdGrey100);
        var popup = root.SceneObject.AddComponent<ReviewPopup>();
        for (int i = 1; i <= 5; i++)
        {
            // A copy for each pass, because the lambda captures the variable and not its value:
            // with i itself, every star would report 6, the value after the loop.
            int rating = i;
            // The star's index minus 3 centres the row: the five stars sit at x = -310, -155, 0,
            // 155 and 310, and at 140 wide they leave gaps of 15. Stars 4 and 5 are gold.
            var star = ClientUi.Button("Star" + i, box.Transform, new Vector2(140, 140), new Vector2((i - 3) * 155, -110), i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "★", i > 3 ? ButtonColor.FLAT_GOLD : ButtonColor.FLAT_BASIC, 44);
            star.onClick?.AddListener(() => popup.Rating(rating));
        }
        return popup;
    }

    /// <summary>A full-screen dialog's frame: the night backdrop, the heading at the top and the accent band under it.</summary>
    internal static RectTransform Screen(Transform? parent, string name, string heading, float headingSize = 80)
    {
        var root = UiFactory.Stretched(name, parent!);
        UiFactory.Image(root, ClientUi.Night with { A = 0.97f });
        var title = ClientUi.Anchored("Heading", root.Transform, new Vector2(900, 120), 0.5f, 1f, new Vector2(0, -90));
        UiFactory.Label(title, heading, headingSize, ClientUi.TextColor);
        var band = ClientUi.Anchored("Band", root.Transform, new Vector2(360, 10), 0.5f, 1f, new Vector2(0, -200));
        // The band is decoration, so it is kept from catching taps.
        UiFactory.Image(band, ClientUi.Accent).RaycastTarget = false;
        return root;
    }

    /// <summary>A full-screen dialog's wide button at the bottom centre.</summary>
    /// <summary>Hangs a tab button from the top of its dialog, centred on <paramref name="at"/>.</summary>
    internal static void PlaceTab(UIButton button, Vector2 at)
    {
        var rt = button.GetComponent<RectTransform>()!;
        // Anchors and pivot all sit at the top centre, so the position places the button's top
        // edge: a Y of -220 puts that edge 220 below the dialog's top, whatever the screen height.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 1f);
        rt.AnchoredPosition = at;
    }

    /// <summary>
    /// The text serves as both the object's name and its caption. The button is created at the
    /// centre and then re-anchored to the bottom edge, so with its height of 120 it covers 70 to
    /// 190 above that edge on a screen of any height.
    /// </summary>
    internal static UIButton BottomButton(RectTransform root, string text, ButtonColor scheme, Action onClick)
    {
        var button = ClientUi.Button(text, root.Transform, new Vector2(500, 120), Vector2.Zero, text, scheme, 48);
        var rt = button.GetComponent<RectTransform>()!;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0f);
        rt.AnchoredPosition = new Vector2(0, 70);
        button.onClick?.AddListener(() => onClick());
        return button;
    }

    static SettingsDialog BuildSettings(Transform? parent)
    {
        var root = Screen(parent, "SettingsDialog", "SETTINGS");
        var dialog = root.SceneObject.AddComponent<SettingsDialog>();

        var column = UiFactory.Rect("Column", root.Transform, new Vector2(800, 1300), new Vector2(0, -40));
        var size = new Vector2(700, 120);
        // The layout cursor, measured from the column's centre. Row captures this variable and
        // lowers it by 150, so the order of the calls is the order on screen: music 520, sound
        // 370, quality 220, sign-in 70, credits -80. Inserting a row moves everything after it,
        // and the column ends at -650.
        float y = 520;
        UIButton Row(string name, string text, ButtonColor scheme)
        {
            var b = ClientUi.Button(name, column.Transform, size, new Vector2(0, y), text, scheme, 46);
            y -= 150;
            return b;
        }
        var music = Row("Music", "Music", ButtonColor.FLAT_AFFIRMATIVE);
        // Without an audio controller the tap does nothing, and the caption stays truthful because
        // it shows the stored preference and not the tap.
        music.onClick?.AddListener(() => AudioController.Maybe?.ToggleMusic());
        music.SceneObject.AddComponent<SwitchCaption>(c => { c.button = music; c.label = "Music"; c.read = () => QMPreferences.MusicEnabled; });
        var sfx = Row("Sfx", "Sound effects", ButtonColor.FLAT_AFFIRMATIVE);
        sfx.onClick?.AddListener(() => AudioController.Maybe?.ToggleSFX());
        sfx.SceneObject.AddComponent<SwitchCaption>(c => { c.button = sfx; c.label = "Sound effects"; c.read = () => QMPreferences.SfxEnabled; });
        var quality = Row("Quality", "Performance", ButtonColor.FLAT_BASIC);
        quality.SceneObject.AddComponent<QualityButton>();
        // Built without Row, so it has to set its own position and lower the cursor itself;
        // leaving out that step would put the credits button on top of it.
        var signIn = UiFactory.Button("GameService", column.Transform, size, SocialGameButton.SignInText,
            QMColor.ButtonBackgroundColor(ButtonColor.FLAT_BASIC), QMColor.ButtonForegroundColor(ButtonColor.FLAT_BASIC), 46);
        signIn.SceneObject.AddComponent<HitArea>();
        signIn.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, y);
        signIn.SceneObject.AddComponent<SocialGameButton>();
        y -= 150;
        var credits = Row("Credits", "Credits", ButtonColor.FLAT_TRANSPARENT);
        credits.onClick?.AddListener(dialog.OpenCredits);

        ClientUi.Text("Community", column.Transform, new Vector2(700, 60), new Vector2(0, y + 40), "Community", 36, ClientUi.Muted);
        // The cursor is -230 here: the caption above went to -190, and this step puts the first
        // row of community buttons at -270.
        y -= 40;
        var pages = new (string Name, Action Open)[]
        {
            ("Facebook", dialog.OpenSocialFacebook), ("Twitter", dialog.OpenSocialTwitter), ("YouTube", dialog.OpenSocialYoutube),
            ("Discord", dialog.OpenSocialDiscord), ("Instagram", dialog.OpenSocialInstagram),
        };
        for (int i = 0; i < pages.Length; i++)
        {
            var (name, open) = pages[i];
            // Three buttons to a row: i % 3 - 1 gives the column (-1, 0 or 1) and i / 3 the row.
            // Discord, i = 3, lands at x = -237, y = -270 - 105 = -375. A width of 226 with a step
            // of 237 leaves gaps of 11 and fills the 700 of the rows above.
            var b = ClientUi.Button(name, column.Transform, new Vector2(226, 90), new Vector2((i % 3 - 1) * 237, y - (i / 3) * 105), name, ButtonColor.FLAT_EPIC, 32);
            b.onClick?.AddListener(() => open());
        }
        // Clears both rows of community buttons: the cursor goes from -270 to -530, while the
        // second row ends at -420. A sixth page still fits the grid, but a seventh would start a
        // third row and run into the developer entries.
        y -= 260;
        // the developer entries show in a development build, or when the server switches developer mode on
        var devRow = UiFactory.Rect("DevRow", column.Transform, new Vector2(700, 90), new Vector2(0, y));
        var diag = ClientUi.Button("Diagnostics", devRow.Transform, new Vector2(340, 90), new Vector2(-180, 0), "Diagnostics", ButtonColor.FLAT_TRANSPARENT, 34);
        diag.onClick?.AddListener(dialog.ShowDiagnostic);
        var dev = ClientUi.Button("Developer", devRow.Transform, new Vector2(340, 90), new Vector2(180, 0), "Developer", ButtonColor.FLAT_TRANSPARENT, 34);
        dev.onClick?.AddListener(dialog.ShowDevDialog);
        // The component sits on the column and takes the row as its target, so hiding the row does
        // not switch off the object that decides about it.
        column.SceneObject.AddComponent<HideUnlessDev>(h => h.target = devRow.SceneObject);
        BottomButton(root, "Close", ButtonColor.FLAT_GOLD, dialog.Hide);
        return dialog;
    }
}
