using System.Numerics;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace QM.Client;

/// <summary>
/// The main menu's page switcher: four buttons at the bottom and the four pages above them, side by
/// side, slid toward the chosen page at ten pages a second. The shown page's button is wider and
/// raised; only the pages near the selection are active; the chosen page's backdrop set stands over
/// the base set. Time is unscaled.
/// </summary>
public sealed class NavBar : Component
{
    public const string AssetKey = "ui_page/navbar";
    public const string BaseSetKey = "set/defaultset";
    public const float SelectionSpeed = 10f;
    public const float Rise = 20f;
    /// <summary>A page within this distance of the selection may be live.</summary>
    public const float LiveDistance = 0.75f;

    public BaseSet? currentSet;
    public static readonly string[] PageKeys = { "shop", "equipment", "combat", "upgrade" };
    public MainMenuPage?[] pages = new MainMenuPage?[PageKeys.Length];
    public NavBarButton[] buttons = Array.Empty<NavBarButton>();
    public Transform? PageRoot;
    public float inactiveWidth = 160;
    public float activeWidth = 270;
    public float padding = 5;
    public float pageWidth = 1200;
    public int targetSelection;
    public float selection;
    public NavBarButton? buttonPrefab;
    public SceneObject? container;
    public SceneObject? sideLeft, sideRight;

    /// <summary>The row's width used to centre it: four resting buttons and one selected (the constant 4).</summary>
    public float BarWidth => 4 * inactiveWidth + activeWidth;

    protected override void OnCreated()
    {
        PageRoot = Transform.Parent;
        SetController.Maybe?.ShowSet<BaseSet>(BaseSetKey);
        for (int i = 0; i < PageKeys.Length; i++)
            pages[i] = PageRoot == null ? null : AssetController.InstantiateAssetSync<MainMenuPage>("ui_page/" + PageKeys[i] + "page", PageRoot);
        if (container.IsAlive() && buttonPrefab.IsAlive())
        {
            for (int i = 0; i < PageKeys.Length; i++)
            {
                int index = i;
                var button = ObjectCopier.Instantiate(buttonPrefab!, container!.Transform);
                button.SceneObject.Name = PageKeys[i];
                button.SceneObject.SetActive(true);
                button.SetTitle(pages[i]?.Label() ?? PageKeys[i]);
                button.SetIcon(AssetController.LoadAssetSync<Sprite>("icon/mainmenu_" + PageKeys[i], true));
                button.SetOnClick(() => SetTarget(index));
            }
            buttons = container!.GetComponentsInChildren<NavBarButton>(true).ToArray();
        }
        selection = 2;
        SetTarget(2);
        // laid out before the first frame is drawn: the pages side by side, only the chosen one live, the buttons in a row
        Step(0);
    }

    /// <summary>The buttons and pages were placed at least once.</summary>
    public bool IsLaidOut { get; private set; }

    /// <summary>Chooses a page: the previous page's set goes, the new page's set (if any) is shown.</summary>
    public void SetTarget(int target)
    {
        if (target == targetSelection) return;
        if (currentSet != null)
        {
            SetController.Maybe?.PopSet();
            currentSet = null;
        }
        targetSelection = target;
        var key = PageSet(target);
        if (!string.IsNullOrEmpty(key)) currentSet = SetController.Maybe?.ShowSet<BaseSet>(key);
    }

    string? PageSet(int index) => index >= 0 && index < pages.Length ? pages[index]?.SetAssetKey() : null;

    /// <summary>Chooses the page of that key (exact, first match); with <paramref name="immediate"/> it shows without sliding.</summary>
    public void SetTargetByName(string name, bool immediate)
    {
        int index = Array.IndexOf(PageKeys, name);
        if (index < 0) return;
        SetTarget(index);
        if (immediate) selection = index;
    }

    protected override void OnFrame() => Step(Time.UnscaledDeltaTime);

    /// <summary>One frame: the selection moves, the buttons and the pages follow it.</summary>
    public void Step(float unscaledDelta)
    {
        float step = unscaledDelta * SelectionSpeed;
        float s = selection, t = targetSelection;
        s = MathF.Abs(t - s) <= step ? t : s + MathF.Sign(t - s) * step;
        selection = Math.Clamp(s, 0, pages.Length - 1);
        LayoutButtons();
        UpdatePages();
        IsLaidOut = true;
    }

    void LayoutButtons()
    {
        var row = container.IsAlive() ? container!.GetComponent<RectTransform>() : null;
        if (row == null) return;
        float x = 0;
        for (int i = 0; i < buttons.Length; i++)
        {
            var button = buttons[i];
            float a = Math.Clamp(1 - MathF.Abs(selection - i), 0, 1);
            var page = i < pages.Length ? pages[i] : null;
            button.SetActiveAmount(a);
            button.SetAvailable(page?.IsAvailable() ?? false);
            button.ShowBadge(page?.ShowBadge() ?? false);
            button.ShowTutorial(page?.ShowTutorial() ?? false);
            var rt = button.GetComponent<RectTransform>();
            if (rt != null)
            {
                float w = inactiveWidth + a * (activeWidth - inactiveWidth);
                rt.SetSize(new Vector2(w, row.Size.Y));
                rt.LocalPosition = new Vector3(x, a * Rise, 0);
                x += w;
            }
            x += padding;
        }
        float half = BarWidth / 2;
        MoveX(row.SceneObject, -half);
        MoveX(sideLeft, -half);
        MoveX(sideRight, half);
    }

    static void MoveX(SceneObject? so, float x)
    {
        if (!so.IsAlive()) return;
        var rt = so!.GetComponent<RectTransform>();
        if (rt != null)
        {
            var p = rt.LocalPosition;
            rt.LocalPosition = new Vector3(x, p.Y, p.Z);
        }
        else
        {
            var p = so.Transform.LocalPosition;
            so.Transform.LocalPosition = new Vector3(x, p.Y, p.Z);
        }
    }

    void UpdatePages()
    {
        for (int i = 0; i < pages.Length; i++)
        {
            var root = pages[i]?.TransformRoot;
            if (root.IsAlive() && root!.GetComponent<RectTransform>() is { } rt)
            {
                var p = rt.LocalPosition;
                rt.LocalPosition = new Vector3(pageWidth * i - selection * pageWidth, p.Y, p.Z);
            }
        }
        // every disappearance of a frame comes before its appearances
        for (int i = 0; i < pages.Length; i++)
        {
            var page = pages[i];
            if (page == null || !page.IsAlive()) continue;
            if (page.SceneObject.ActiveSelf && !IsLive(i))
            {
                page.SceneObject.SetActive(false);
                page.WillDisappear();
            }
        }
        for (int i = 0; i < pages.Length; i++)
        {
            var page = pages[i];
            if (page == null || !page.IsAlive()) continue;
            if (!page.SceneObject.ActiveSelf && IsLive(i))
            {
                page.WillAppear();
                page.SceneObject.SetActive(true);
            }
        }
    }

    /// <summary>Close enough to the selection and available.</summary>
    public bool IsLive(int index) => MathF.Abs(selection - index) < LiveDistance && (pages[index]?.IsAvailable() ?? false);
}
