using System.Globalization;
using System.Numerics;
using QM.Data.Common;
using QM.Data.Stonks;
using QM.Platform;
using QM.Platform.UI;
using QM.Rules;
using QM.Runtime;
using QM.Runtime.Engine;
using QM.Sync;
using Color = QM.Platform.Color;

namespace QM.Toolkit;

/// <summary>One "icon + amount" label of a price or a small reward list.</summary>
public sealed class CurrencyLabel : Component
{
    /// <summary>The gap between the icon and the amount.</summary>
    public const float Gap = 10;

    public Label? text;
    public RawImage? image;

    /// <summary>Shows the icon of the type; none (hidden) for a type without one, such as <see cref="StonkType.Invalid"/>.</summary>
    public void SetIcon(StonkType type)
    {
        if (!image.IsAlive()) return;
        image!.Enabled = false;
        var texture = StonkResolver.LoadIconTex2D(new Stonk { Type = type });
        if (texture == null) return;
        image.Texture = texture;
        image.Enabled = true;
    }

    public void SetValue(long value) => SetValue(NumberFormatter.FormatInt(value));

    /// <summary>"owned/needed", the owned part in red while it falls short.</summary>
    public void SetValue(long value, long needed)
    {
        string have = NumberFormatter.FormatInt(value), need = NumberFormatter.FormatInt(needed);
        SetValue(value >= needed ? have + "/" + need : "<color=#" + QMColor.MdRed300.ToHex() + ">" + have + "</color>/" + need);
    }

    public void SetValue(string value)
    {
        if (text.IsAlive()) text!.Text = value ?? "";
    }

    public string Text => text.IsAlive() ? text!.Text : "";

    /// <summary>The label is as wide as its icon and its text: rows of labels are laid out by these sizes.</summary>
    protected override void OnLateFrame()
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null || !text.IsAlive()) return;
        bool icon = image.IsAlive() && image!.Enabled;
        float side = rt.Size.Y;
        var textRect = text!.RectTransform;
        float width = text.PreferredWidth;
        textRect.AnchorMin = textRect.AnchorMax = textRect.Pivot = new Vector2(0, 0.5f);
        textRect.AnchoredPosition = new Vector2(icon ? side + Gap : 0, 0);
        textRect.SizeDelta = new Vector2(width, side);
        rt.SetWidth((icon ? side + Gap : 0) + width);
    }
}

/// <summary>
/// A row (or column) of <see cref="CurrencyLabel"/>s built from a price or rewards. It rebuilds only
/// when the stacks change or the predicted state or configuration does, so a price set every frame
/// costs nothing; with <see cref="showTotalValue"/> each label shows "owned/needed".
/// </summary>
public sealed class CurrencyGroup : Component
{
    public SyncChangeTracker tracker = new();
    public Rewards cachedRewards = new();

    // the remembered rewards are this group's own, as its tracker is (cloned by the copier)
    protected override void OnCopied() => cachedRewards = cachedRewards.Clone();
    public Transform? horizontalContainer;
    public Transform? verticalContainer;
    public CurrencyLabel? currencyLabelPrefab;
    public bool vertical;
    public bool showTotalValue;
    // set only by SetByPrice and SetByRewards: after FREE, MAX or a custom text the next price always rebuilds
    bool cacheValid;

    /// <summary>How many times the labels were built from stacks.</summary>
    public int Rebuilds { get; private set; }

    public void ShowTotal(bool value) => showTotalValue = value;

    public void SetByPrice(Price? price) => SetStacks(price?.Stonks.ToArray());

    public void SetByRewards(Rewards? rewards) => SetStacks(rewards?.Stonks.ToArray());

    void SetStacks(Stonk[]? stacks)
    {
        // the tracker is asked every time, so a change seen here is used up here
        bool changed = tracker.HasChanged(ToolkitSync.Context);
        if (!changed && cacheValid && cachedRewards.IsEqual(stacks)) return;
        Clear();
        Rebuilds++;
        if (stacks != null)
            foreach (var s in stacks) AddStonk(s);
        cacheValid = true;
    }

    public void SetFree() => SetText("FREE");

    public void SetMax() => SetText("MAX");

    public void SetCustomText(string text) => SetText(text);

    void SetText(string text)
    {
        Clear();
        var label = Add(0, StonkType.Invalid);
        label?.SetValue(text);
        label?.SetIcon(StonkType.Invalid);
    }

    public void Clear()
    {
        foreach (var container in new[] { horizontalContainer, verticalContainer })
            if (container.IsAlive()) container!.DestroyChildren();
        cachedRewards.Stonks.Clear();
        cacheValid = false;
    }

    public CurrencyLabel? AddStonk(Stonk stonk)
    {
        cachedRewards.Stonks.Add(stonk.Clone());
        return Add(stonk.Amount, stonk.Type);
    }

    public CurrencyLabel? Add(long value, StonkType type)
    {
        var parent = vertical ? verticalContainer : horizontalContainer;
        if (currencyLabelPrefab == null || !parent.IsAlive()) return null;
        var label = ObjectCopier.Instantiate(currencyLabelPrefab, parent);
        label.SceneObject.SetActive(true);
        if (showTotalValue) label.SetValue(Owned(type), value);
        else label.SetValue(value);
        label.SetIcon(type);
        return label;
    }

    /// <summary>The predicted balance of the type: energy has its own counter, the rest are named balances.</summary>
    static long Owned(StonkType type)
    {
        var view = ToolkitSync.Context?.MetaStateView;
        if (view == null) return 0;
        return type == StonkType.Energy ? view.Energy : view.Currency(StonkExt.CurrencyNameForStonk(type));
    }

    /// <summary>The labels shown now (those being removed not counted), in order.</summary>
    public IReadOnlyList<CurrencyLabel> Labels
    {
        get
        {
            var parent = vertical ? verticalContainer : horizontalContainer;
            if (!parent.IsAlive()) return Array.Empty<CurrencyLabel>();
            return parent!.Children.Where(c => !c.SceneObject.IsDestroyPending)
                .Select(c => c.SceneObject.GetComponent<CurrencyLabel>()).OfType<CurrencyLabel>().ToList();
        }
    }
}

/// <summary>A button whose face is a <see cref="CurrencyGroup"/>: the price of an upgrade, a shop item.</summary>
public sealed class UICurrencyButton : Component
{
    public UiEvent? onClick = new();
    public ButtonColor buttonColor = ButtonColor.WHITE;
    public QMButtonSidecar? sidecar;
    public CurrencyGroup? currencyGroup;
    public bool showTotal;
    public Button? button;

    public bool ShowTotal { get => showTotal; set => showTotal = value; }

    public UiEvent? OnClickEvent { get => onClick; set => onClick = value; }

    protected override void OnCreated() => button?.OnClick.AddListener(OnClick);

    public void SetPrice(Price? price)
    {
        if (!currencyGroup.IsAlive()) return;
        currencyGroup!.showTotalValue = showTotal;
        currencyGroup.SetByPrice(price);
    }

    public void SetRewards(Rewards? rewards)
    {
        if (!currencyGroup.IsAlive()) return;
        currencyGroup!.showTotalValue = showTotal;
        currencyGroup.SetByRewards(rewards);
    }

    public void SetFree() => currencyGroup?.SetFree();

    public void SetColor(ButtonColor color) => buttonColor = color;

    public void OnClick() => onClick?.Invoke();

    protected override void OnFrame()
    {
        if (sidecar.IsAlive()) sidecar!.SetColor(buttonColor);
    }
}

/// <summary>The older price button: a caption, one amount and the sprite of its currency, maybe an ad mark.</summary>
public sealed class CurrencyButton : Component
{
    public string actionText = "Action";
    public string priceText = "123 456";
    public Sprite? priceSprite;
    public UiEvent? onClick = new();
    public ButtonColor buttonColor = ButtonColor.GOLD;
    public bool showAdIcon;
    public Label? actionLabel, priceLabel;
    public Image? priceImage;
    public Button? button;
    public QMButtonSidecar? sidecar;
    public SceneObject? adIcon;

    protected override void OnCreated() => button?.OnClick.AddListener(OnClick);

    /// <summary>The first positive of the price's gold, credits and energy; 0 when none is.</summary>
    public void SetPrice(Price? price)
    {
        long amount = new[] { price.Gold(), price.Credits(), price.Energy() }.FirstOrDefault(a => a > 0);
        priceText = NumberFormatter.FormatInt(amount);
    }

    public void SetAmount(long amount) => priceText = NumberFormatter.FormatInt(amount);

    public void SetAmountString(string text) => priceText = text ?? "";

    public void SetColor(ButtonColor color) => buttonColor = color;

    public void OnClick() => onClick?.Invoke();

    protected override void OnFrame()
    {
        if (actionLabel.IsAlive()) actionLabel!.Text = actionText;
        if (priceLabel.IsAlive()) priceLabel!.Text = priceText;
        if (priceImage.IsAlive())
        {
            bool show = priceSprite != null;
            if (show) priceImage!.Sprite = priceSprite;
            priceImage!.SceneObject.SetActive(show);
        }
        if (button.IsAlive())
        {
            var bg = QMColor.ButtonBackgroundColor(buttonColor);
            button!.Colors = button.Colors with { Normal = bg, Selected = bg };
        }
        if (adIcon.IsAlive()) adIcon!.SetActive(showAdIcon);
        if (sidecar.IsAlive()) sidecar!.SetColor(buttonColor);
    }
}

/// <summary>The currency widgets built in code, as the menus lay them out.</summary>
public static class CurrencyWidgets
{
    /// <summary>An inactive label template: a square icon at the left, the amount after it.</summary>
    public static CurrencyLabel LabelTemplate(Transform parent, float height = 64, float fontSize = 48)
    {
        var rt = UiFactory.Rect("CurrencyLabel", parent, new Vector2(height * 3, height));
        var image = UiFactory.Stretched("Icon", rt.Transform).SceneObject.AddComponent<RawImage>();
        var iconRect = image.RectTransform;
        iconRect.AnchorMin = iconRect.AnchorMax = iconRect.Pivot = new Vector2(0, 0.5f);
        iconRect.SizeDelta = new Vector2(height, height);
        iconRect.AnchoredPosition = Vector2.Zero;
        image.RaycastTarget = false;
        var text = UiFactory.Label(UiFactory.Rect("Text", rt.Transform, new Vector2(height * 2, height)), "", fontSize, QMColor.MdGrey050, TextAnchor.MiddleLeft);
        text.RaycastTarget = false;
        var label = rt.SceneObject.AddComponent<CurrencyLabel>(l => { l.text = text; l.image = image; });
        rt.SceneObject.SetActive(false);
        return label;
    }

    /// <summary>A group under <paramref name="parent"/> with a row and a column container and its own label template.</summary>
    public static CurrencyGroup Group(Transform parent, Vector2 size, float labelHeight = 64, float fontSize = 48, bool vertical = false)
    {
        var rt = UiFactory.Rect("CurrencyGroup", parent, size);
        var row = UiFactory.Stretched("Row", rt.Transform).SceneObject.AddComponent<HorizontalLayoutGroup>(h => { h.Spacing = 28; h.ChildAlignment = TextAnchor.MiddleCenter; });
        var column = UiFactory.Stretched("Column", rt.Transform).SceneObject.AddComponent<VerticalLayoutGroup>(v => { v.Spacing = 8; v.ChildAlignment = TextAnchor.MiddleCenter; });
        var template = LabelTemplate(rt.Transform, labelHeight, fontSize);
        return rt.SceneObject.AddComponent<CurrencyGroup>(g =>
        {
            g.horizontalContainer = row.Transform;
            g.verticalContainer = column.Transform;
            g.currencyLabelPrefab = template;
            g.vertical = vertical;
        });
    }

    /// <summary>A <see cref="UICurrencyButton"/>: a coloured body with a currency group as its face.</summary>
    public static UICurrencyButton Button(Transform parent, Vector2 size, ButtonColor scheme, bool showTotal = false)
    {
        var (so, body, button, sidecar) = Body("CurrencyButton", parent, size, scheme);
        var group = Group(body, size, size.Y * 0.6f, size.Y * 0.45f);
        group.RectTransform().Stretch();
        return so.AddComponent<UICurrencyButton>(b =>
        {
            b.button = button;
            b.sidecar = sidecar;
            b.currencyGroup = group;
            b.buttonColor = scheme;
            b.showTotal = showTotal;
        });
    }

    /// <summary>A <see cref="CurrencyButton"/>: the caption above, the amount with its sprite below.</summary>
    public static CurrencyButton PriceButton(Transform parent, Vector2 size, string action, ButtonColor scheme, Sprite? sprite)
    {
        var (so, body, button, sidecar) = Body("PriceButton", parent, size, scheme);
        var caption = UiFactory.Label(UiFactory.Stretched("Action", body, 8, size.Y * 0.5f, 8, 4), action, size.Y * 0.3f, Color.White);
        var price = UiFactory.Label(UiFactory.Stretched("Price", body, size.Y * 0.55f, 6, 8, size.Y * 0.5f), "", size.Y * 0.32f, Color.White);
        var iconRect = UiFactory.Rect("PriceIcon", body, new Vector2(size.Y * 0.42f, size.Y * 0.42f));
        iconRect.AnchorMin = iconRect.AnchorMax = new Vector2(0, 0);
        iconRect.Pivot = new Vector2(0, 0);
        iconRect.AnchoredPosition = new Vector2(size.Y * 0.16f, size.Y * 0.05f);
        var icon = UiFactory.Image(iconRect, Color.White);
        icon.RaycastTarget = caption.RaycastTarget = price.RaycastTarget = false;
        return so.AddComponent<CurrencyButton>(b =>
        {
            b.actionText = action;
            b.actionLabel = caption;
            b.priceLabel = price;
            b.priceImage = icon;
            b.priceSprite = sprite;
            b.button = button;
            b.sidecar = sidecar;
            b.buttonColor = scheme;
        });
    }

    /// <summary>A button's root (hit area, engine button, sidecar) and its body, the part that shrinks while held.</summary>
    static (SceneObject Root, Transform Body, Button Button, QMButtonSidecar Sidecar) Body(string name, Transform parent, Vector2 size, ButtonColor scheme)
    {
        var rt = UiFactory.Rect(name, parent, size);
        var so = rt.SceneObject;
        so.AddComponent<HitArea>();
        var body = UiFactory.Stretched("Body", rt.Transform);
        var image = UiFactory.Image(body, QMColor.ButtonBackgroundColor(scheme));
        var button = so.AddComponent<Button>(b => { b.TargetGraphic = image; b.Transition = SelectionTransition.None; });
        var sidecar = so.AddComponent<QMButtonSidecar>(s => { s.button = button; s.image = image; s.scaleRoot = body.Transform; s.buttonColor = scheme; });
        return (so, body.Transform, button, sidecar);
    }

    static RectTransform RectTransform(this Component c) => c.GetComponent<RectTransform>()!;
}
