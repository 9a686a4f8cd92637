/*
 * Builds the page that asks for consent to the privacy terms before the boot scene loads. Register
 * hands the scene system a builder, and Build reads the stored answer first. With an answer
 * stored, the root carries only a PreBoot component, which loads the boot scene as it is created.
 * Otherwise the page is laid out and its accept button, spinner and link note are handed to
 * PreBoot, which runs the page from then on.
 */
using System.Numerics;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace QM.Client;

/// <summary>The privacy gate's scene "QM.PreBoot", built in code: the game's name, the terms, Accept and the policy link.</summary>
public static class GateScene
{
    public const string Name = "QM.PreBoot";

    public const string Text =
        "Quillmarsh keeps your progress on our game server and records how the game is played, to keep it running and to make it better. " +
        "Nothing is sold to anyone.\n\nPlease read our privacy policy and accept it to start playing.";

    public static void Register(Engine engine) => engine.Scenes.Register(Name, _ => Build());

    static void Build()
    {
        var root = new SceneObject("Gate");
        // a stored answer goes on to the boot at once: the page is not built, so not even one frame of it is drawn
        if (PreBoot.IsAccepted(QM.Platform.Application.Preferences))
        {
            // OnCreated checks the same preference again and calls Continue; the widget fields
            // stay null on this path, which PreBoot's checks allow for.
            root.AddComponent<PreBoot>();
            return;
        }
        root.AddComponent<AutoUIScaler>();
        var canvas = ClientUi.Canvas("Canvas", root.Transform, 0);
        var background = UiFactory.Stretched("Background", canvas.Transform);
        UiFactory.Image(background, ClientUi.Night);

        var title = ClientUi.Anchored("Title", canvas.Transform, new Vector2(1000, 150), 0.5f, 1f, new Vector2(0, -190));
        UiFactory.Label(title, "QUILLMARSH", 120, ClientUi.TextColor);
        var band = ClientUi.Anchored("TitleBand", canvas.Transform, new Vector2(420, 10), 0.5f, 1f, new Vector2(0, -360));
        UiFactory.Image(band, ClientUi.Accent).RaycastTarget = false;

        var panel = UiFactory.Rect("Panel", canvas.Transform, new Vector2(920, 900), new Vector2(0, -40));
        UiFactory.Image(panel, QMColor.MdBlueGrey800);
        // Offsets count from the panel's centre: 900 / 2 - 12 / 2 = 444 puts the band flush with
        // the top edge, so a new panel height needs a new offset.
        ClientUi.Band("Band", panel.Transform, new Vector2(920, 12), new Vector2(0, 444), ClientUi.Accent);
        ClientUi.Text("Heading", panel.Transform, new Vector2(820, 90), new Vector2(0, 340), "Your privacy", 64, ClientUi.TextColor);
        var body = ClientUi.Text("Body", panel.Transform, new Vector2(800, 400), new Vector2(0, 70), Text, 40, QMColor.MdGrey200);
        body.LineSpacing = 1.15f;

        var accept = ClientUi.Button("Accept", panel.Transform, new Vector2(600, 140), new Vector2(0, -230), "Accept", ButtonColor.FLAT_AFFIRMATIVE, 60);
        var policy = ClientUi.Button("Privacy", panel.Transform, new Vector2(600, 90), new Vector2(0, -370), "Read the privacy policy", ButtonColor.FLAT_TRANSPARENT, 38);
        // Takes the accept button's position, because PreBoot.Accept hides the button and shows
        // the spinner in its place.
        var spinner = Spinner.Build(panel.Transform, new Vector2(0, -230), 110);
        // shown only when no browser could open the policy: its address, to type or paste elsewhere
        var note = ClientUi.Text("LinkNote", canvas.Transform, new Vector2(1000, 130), new Vector2(0, -590), "", 32, QMColor.MdAmber300);
        // Starts hidden and empty; PreBoot.OpenPrivacy fills in the text and then activates it.
        note.SceneObject.SetActive(false);

        // The fields are set in the initializer because PreBoot.OnCreated needs the spinner
        // reference to hide it until the tap.
        var gate = root.AddComponent<PreBoot>(p =>
        {
            p.acceptButton = accept.SceneObject;
            p.spinner = spinner.SceneObject;
            p.linkNote = note;
        });
        accept.onClick?.AddListener(gate.Accept);
        policy.onClick?.AddListener(gate.OpenPrivacy);
    }
}
