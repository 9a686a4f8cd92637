/*
 * Builds the milestone dialog and the reward, level-up, chapter-unlock and community popups, and
 * registers a builder for each. A popup builder asks the shell for a frame, which yields the root
 * that carries the component and the box that carries the content, then adds an emblem, texts and
 * buttons and binds the buttons to the finished component. The popups that change their title get
 * the frame's label through Heading, which finds it by the child name "Heading", so that name must
 * stay the same in the frame. Rewards is shared with the patrol screens, so a change to it shows
 * there too.
 */
using System.Numerics;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace QM.Client;

/// <summary>
/// The templates of the progression screens, built in code: the milestone dialog, the chapter-unlock,
/// level-up and reward popups, and the community popup. The popups share the shell's frame (dimmed
/// screen, box, accent band, heading) with an emblem above their content.
/// </summary>
public static class ProgressionTemplates
{
    public static void Register(AssetRegistry assets)
    {
        // Emblem loads its sprite by key while a template is being built, so the drawings must be
        // registered before the first build.
        ProgressionArt.Register(assets);
        assets.RegisterTemplate(ProgressionRewardDialog.AssetKey, BuildRewardDialog);
        assets.RegisterTemplate(RewardPopup.AssetKey, BuildRewardPopup);
        assets.RegisterTemplate(LevelUpPopup.AssetKey, BuildLevelUp);
        assets.RegisterTemplate(ChapterUnlockPopup.AssetKey, BuildChapterUnlock);
        assets.RegisterTemplate(CommunityPopup.AssetKey, BuildCommunity);
    }

    /// <summary>The reward popup: any screen that hands out rewards may build its own copy under <paramref name="parent"/>.</summary>
    public static RewardPopup BuildRewardPopup(Transform? parent)
    {
        var (root, box) = ShellTemplates.Frame(parent, "RewardPopup", new Vector2(900, 860), "REWARDS");
        Emblem(box.Transform, ProgressionArt.RewardKey, QMColor.MdAmber300, new Vector2(0, 205));
        // The list hangs from 110 down to -190. The emblem above ends at 120 and the button below
        // starts at -275, so both stay clear of it.
        var list = Rewards(box.Transform, 110);
        var ok = ClientUi.Button("Ok", box.Transform, new Vector2(400, 110), new Vector2(0, -330), "OK", ButtonColor.FLAT_AFFIRMATIVE, 48);
        var popup = root.SceneObject.AddComponent<RewardPopup>(p =>
        {
            p.stonkList = list;
            p.title = Heading(box);
        });
        ok.onClick?.AddListener(popup.Hide);
        return popup;
    }

    static LevelUpPopup BuildLevelUp(Transform? parent)
    {
        // The frame is built with the text for an unknown level; the popup holds the same label in
        // its text field and can replace it there.
        var (root, box) = ShellTemplates.Frame(parent, "LevelUpPopup", new Vector2(900, 900), LevelUpPopup.UnknownLevelText);
        Emblem(box.Transform, ProgressionArt.LevelUpKey, QMColor.MdAmber500, new Vector2(0, 225));
        ClientUi.Text("Subtitle", box.Transform, new Vector2(780, 60), new Vector2(0, 115), "Your soldier grows stronger. Your rewards:", 36, QMColor.MdGrey200);
        var list = Rewards(box.Transform, 70);
        var close = ClientUi.Button("Close", box.Transform, new Vector2(440, 110), new Vector2(0, -350), "Continue", ButtonColor.FLAT_GOLD, 48);
        var popup = root.SceneObject.AddComponent<LevelUpPopup>(p =>
        {
            p.text = Heading(box);
            p.stonkList = list;
        });
        close.onClick?.AddListener(popup.Close);
        return popup;
    }

    static ChapterUnlockPopup BuildChapterUnlock(Transform? parent)
    {
        var (root, box) = ShellTemplates.Frame(parent, "ChapterUnlockPopup", new Vector2(900, 820), ChapterUnlockPopup.UnlockedTitle);
        Emblem(box.Transform, ProgressionArt.ChapterKey, QMColor.MdGreen300, new Vector2(0, 195));
        var body = ClientUi.Text("Body", box.Transform, new Vector2(780, 280), new Vector2(0, -40), ChapterUnlockPopup.UnlockedBody, 40, QMColor.MdGrey100);
        var ok = ClientUi.Button("Ok", box.Transform, new Vector2(400, 110), new Vector2(0, -310), "OK", ButtonColor.FLAT_AFFIRMATIVE, 48);
        var popup = root.SceneObject.AddComponent<ChapterUnlockPopup>(p =>
        {
            p.titleText = Heading(box);
            p.bodyText = body;
        });
        ok.onClick?.AddListener(popup.Hide);
        return popup;
    }

    static CommunityPopup BuildCommunity(Transform? parent)
    {
        var (root, box) = ShellTemplates.Frame(parent, "CommunityPopup", new Vector2(900, 820), "JOIN THE SQUAD");
        Emblem(box.Transform, ProgressionArt.CommunityKey, QMColor.MdPurple300, new Vector2(0, 195));
        ClientUi.Text("Text", box.Transform, new Vector2(780, 220), new Vector2(0, -20),
            "Trade tactics with other players, hear about new chapters first and tell us what to build next.", 40, QMColor.MdGrey100);
        var join = ClientUi.Button("Join", box.Transform, new Vector2(560, 110), new Vector2(0, -220), "Join the community", ButtonColor.FLAT_EPIC, 42);
        var later = ClientUi.Button("Later", box.Transform, new Vector2(360, 80), new Vector2(0, -330), "Not now", ButtonColor.FLAT_TRANSPARENT, 36);
        // This popup has no callback because it is given no references: its texts are fixed, and
        // the two buttons only need its methods.
        var popup = root.SceneObject.AddComponent<CommunityPopup>();
        join.onClick?.AddListener(popup.Join);
        later.onClick?.AddListener(popup.Hide);
        return popup;
    }

    static ProgressionRewardDialog BuildRewardDialog(Transform? parent)
    {
        var root = ShellTemplates.Screen(parent, "ProgressionRewardDialog", "CAMPAIGN REWARDS", 76);

        var panel = UiFactory.Rect("Panel", root.Transform, new Vector2(960, 1100), new Vector2(0, 40));
        UiFactory.Image(panel, ClientUi.Panel);
        // Flush with the panel's top edge: half of 1100 is 550, less half of the band's 8 gives
        // 546.
        ClientUi.Band("PanelBand", panel.Transform, new Vector2(960, 8), new Vector2(0, 546), ClientUi.Accent);
        Emblem(panel.Transform, ProgressionArt.MilestoneKey, QMColor.MdAmber500, new Vector2(0, 380), 220);

        // Holds what is shown while a next milestone exists. It fills the same area as the "Done"
        // group, and the dialog's UpdatePage activates exactly one of the two, depending on
        // whether NextReward returns null.
        var pending = UiFactory.Stretched("NotDone", panel.Transform);
        var goal = ClientUi.Text("Goal", pending.Transform, new Vector2(860, 90), new Vector2(0, 200), "", 46, ClientUi.TextColor);
        var list = Rewards(pending.Transform, 120);
        var claim = ClientUi.Button("Claim", pending.Transform, new Vector2(460, 120), new Vector2(0, -380), "Claim", ButtonColor.FLAT_GOLD, 50);
        // Shares the claim button's position because the dialog's SetLoading swaps the two: during
        // a request the button is hidden and the spinner turns in its place. As a child of this
        // group it also disappears when no milestone is left.
        var spinner = Spinner.Build(pending.Transform, new Vector2(0, -380), 100);
        spinner.SceneObject.SetActive(false);

        var done = UiFactory.Stretched("Done", panel.Transform);
        ClientUi.Text("Text", done.Transform, new Vector2(820, 240), new Vector2(0, 60),
            "Every milestone reward is yours.\n\nNew ones arrive with new chapters.", 44, QMColor.MdGrey200);
        // Hidden until UpdatePage, which WillAppear calls, has looked for a next milestone;
        // otherwise both groups would overlap at first.
        done.SceneObject.SetActive(false);

        var dialog = root.SceneObject.AddComponent<ProgressionRewardDialog>(d =>
        {
            d.claimButton = claim;
            d.goalText = goal;
            d.rewardList = list;
            d.spinner = spinner.SceneObject;
            // The dialog creates both lists itself, so they are added to here and not assigned.
            // Further objects may join either list and will switch along with the group.
            d.doneObjects.Add(done.SceneObject);
            d.notDoneObjects.Add(pending.SceneObject);
        });
        claim.onClick?.AddListener(dialog.Claim);

        // Placed on the root, outside both groups, so the dialog can be closed with or without a
        // milestone left and while a claim is loading.
        ShellTemplates.BottomButton(root, "Close", ButtonColor.FLAT_BASIC, dialog.Hide);
        return dialog;
    }

    /// <summary>The frame's heading label, which the popups retitle (a frame without one fails the popup's wiring check).</summary>
    static Label Heading(RectTransform box) => box.Transform.Find("Heading")?.SceneObject.GetComponent<Label>()!;

    /// <summary>
    /// The drawings are light shapes on a transparent square, so the tint supplies the colour. The
    /// size is the side of that square: 170 in the popups, 220 in the milestone dialog. As it is no
    /// raycast target, the emblem does not catch taps.
    /// </summary>
    static Image Emblem(Transform parent, string key, Color tint, Vector2 at, float size = 170)
    {
        var image = UiFactory.Image(UiFactory.Rect("Emblem", parent, new Vector2(size, size), at), tint);
        image.Sprite = AssetController.LoadAssetSync<Sprite>(key, true);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// A list of item stacks at three-quarter size, five to a row, hanging from <paramref name="top"/>
    /// (above the parent's centre). The container is exactly five icons wide, so the rows centre on it.
    /// </summary>
    internal static StonkList Rewards(Transform parent, float top)
    {
        // Used for both the width and numColumns below, so the two cannot drift apart. The scale
        // has no such link: it must match StonkDrawSize.ThreeQuarter, or the rows no longer fill
        // the container and sit off its centre.
        const int columns = 5;
        const float scale = 0.75f;
        // For five columns this is the padding on both sides, five icons and the four gaps between
        // them, all times 0.75.
        float width = scale * (2 * StonkBaseRenderer.BasePadding + columns * StonkBaseRenderer.BaseHeight + (columns - 1) * StonkBaseRenderer.BaseSpacing);
        var container = UiFactory.Rect("Rewards", parent, new Vector2(width, 300));
        // With the pivot on the top edge, the anchored position is where the list begins and not
        // its middle: a top of 120 makes the 300 high container reach down to -180.
        container.Pivot = new Vector2(0.5f, 1f);
        container.AnchoredPosition = new Vector2(0, top);
        return container.SceneObject.AddComponent<StonkList>(l =>
        {
            l.rewardContainer = container;
            l.useNewRendering = true;
            l.numColumns = columns;
            l.drawSize = StonkDrawSize.ThreeQuarter;
            l.alignment = StonkListAlignment.TopCenter;
        });
    }
}
