/*
 * Shows item stacks on UI screens, as a grid or singly, in two styles: renderer layers that each
 * draw one aspect of the stacks, or one image-built button per stack. StonkList filters the
 * incoming stacks, compares them with its own record of what is shown, and on a difference clears
 * itself and goes through ShowNew or ShowOld. StonkList and StonkIcon get missing layers from
 * StonkLayerFactory, keep them in fields and feed them new records afterwards. StonkButton finds
 * its icons through StonkResolver and animates itself frame by frame. StonkInputEventHandler
 * stands apart and passes pointer events on as local points.
 */
using System.Numerics;
using QM.Data.Common;
using QM.Data.Stonks;
using QM.Platform;
using QM.Platform.UI;
using QM.Rules;
using QM.Runtime.Engine;

namespace QM.Toolkit;

/// <summary>Creating icon layers as children of a container, anchored and pivoted at its top-left corner.</summary>
public static class StonkLayerFactory
{
    public static T Create<T>(Transform parent, string name) where T : StonkBaseRenderer, new()
    {
        var so = new SceneObject(name, parent);
        var rt = so.AddComponent<RectTransform>();
        // Equal anchors and a zero size delta make an empty rect on the parent's top-left corner,
        // so resizing the parent does not stretch the layer.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = Vector2.Zero;
        so.Transform.LocalScale = Vector3.One;
        return so.AddComponent<T>();
    }
}

/// <summary>
/// A grid of item stacks: the reward, level-up, mail and end-of-combat screens show their stacks in
/// one. It draws with the icon layers (the new style) or with one <see cref="StonkButton"/> per stack
/// (the old style), as the list's <see cref="useNewRendering"/> says. Showing the same stacks again
/// changes nothing: no rebuild, no restart of the pop-in.
/// </summary>
public sealed class StonkList : Component
{
    public StonkBackgroundRenderer? bgRenderer;
    public StonkFrameRenderer? frameRenderer;
    /// <summary>
    /// Layers made for earlier stacks stay here and serve later stacks that pass their filter, so
    /// several stacks can share one.
    /// </summary>
    public List<StonkIconRenderer>? iconRenderers;
    public StonkTextBgRenderer? textBgRenderer;
    public StonkTextRenderer? textRenderer;
    /// <summary>
    /// Clones of the stacks on show, after filtering. SetStonks compares against this record, so
    /// code that changes the display has to change it too.
    /// </summary>
    public Rewards currentRewards = new();
    public bool animateStonks = true;
    public RectTransform? rewardContainer;
    public StonkButton? stonkButtonPrefab;
    /// <summary>
    /// Choose the style before stacks are shown: Clear empties just the style this flag names at
    /// that moment.
    /// </summary>
    public bool useNewRendering;
    public int numColumns = 5;
    public StonkListAlignment alignment = StonkListAlignment.TopCenter;
    public StonkDrawSize drawSize = StonkDrawSize.Normal;

    /// <summary>How many times the shown stacks were rebuilt (a repeat of the same stacks does not count).</summary>
    public int Rebuilds { get; private set; }

    protected override void OnCreated() => Clear();

    // the shown record is the list's own: a copy clearing itself must not clear the original
    protected override void OnCopied() => currentRewards = currentRewards.Clone();

    public void FromRewards(Rewards? rewards) => SetStonks(rewards?.Stonks?.ToArray());

    public void FromPrice(Price? price) => SetStonks(price?.Stonks?.ToArray());

    /// <summary>Shows the stacks (null counts as none); energy is left out unless the configuration turns it on.</summary>
    public void SetStonks(Stonk[]? stacks)
    {
        IEnumerable<Stonk> shown = stacks ?? Array.Empty<Stonk>();
        // Without a sync context the comparison with true fails as well, so energy is then left
        // out too.
        if (ToolkitSync.Context?.ConfigView.IsEnergyEnabled != true)
            shown = shown.Where(s => s != null && s.Type != StonkType.Energy);
        var list = shown.Where(s => s != null).ToArray();
        // The comparison uses the filtered list, so with energy off, gold plus energy after gold
        // alone is no change. It has to come before Clear, which empties the record.
        if (currentRewards.IsEqual(list)) return;
        Clear();
        Rebuilds++;
        if (useNewRendering) ShowNew(list);
        else ShowOld(list);
    }

    /// <summary>
    /// The new style keeps its layer objects and gives them an empty list. The old style destroys
    /// everything under the container, so the button prefab must not be kept there.
    /// </summary>
    public void Clear()
    {
        currentRewards.Stonks.Clear();
        if (useNewRendering) ShowLayers(Array.Empty<Stonk>());
        else if (rewardContainer.IsAlive()) rewardContainer!.Transform.DestroyChildren();
    }

    void ShowNew(Stonk[] stacks)
    {
        // Leaving before anything is recorded keeps the record empty, so the same stacks are tried
        // again on the next call.
        if (!rewardContainer.IsAlive()) return;
        // The layers place their icons themselves and ShowLayers sets the height, so the
        // container's automatic layout must not interfere.
        SetLayout(false);
        // Clones keep the record independent: a caller that later alters its own stack object does
        // not alter what the next call is compared with.
        foreach (var s in stacks) currentRewards.Stonks.Add(s.Clone());
        ShowLayers(stacks);
    }

    void ShowLayers(Stonk[] stacks)
    {
        if (!rewardContainer.IsAlive()) return;
        var parent = rewardContainer!.Transform;
        bgRenderer ??= Created(StonkLayerFactory.Create<StonkBackgroundRenderer>(parent, "bg"));
        textBgRenderer ??= Created(StonkLayerFactory.Create<StonkTextBgRenderer>(parent, "textbg"));
        frameRenderer ??= Created(StonkLayerFactory.Create<StonkFrameRenderer>(parent, "frame"));
        textRenderer ??= Created(StonkLayerFactory.Create<StonkTextRenderer>(parent, "text"));
        iconRenderers ??= new List<StonkIconRenderer>();
        foreach (var s in stacks)
        {
            // A new layer is made only if no existing one accepts the stack: if the first and
            // third of three stacks pass the same filter, two layers are enough.
            if (iconRenderers.Any(r => r.PassesFilter(s))) continue;
            var icon = Created(StonkLayerFactory.Create<StonkIconRenderer>(parent, string.Format(System.Globalization.CultureInfo.InvariantCulture, "icon{0}", iconRenderers.Count)));
            icon.SetFilter(s);
            iconRenderers.Add(icon);
        }

        var records = stacks.Select(s => new StonkDrawInfo(s, false)).ToArray();
        // This order only decides who is updated first; what covers what follows from the sibling
        // order set in Created.
        var layers = new List<StonkBaseRenderer> { bgRenderer, frameRenderer };
        layers.AddRange(iconRenderers);
        layers.Add(textBgRenderer);
        layers.Add(textRenderer);
        foreach (var layer in layers)
        {
            layer.SetDrawSize(drawSize);
            // Each layer, icon layers included, gets the full list whatever its filter, so a
            // position in the list means the same stack in all of them.
            layer.SetStonks(records);
            layer.SetAlignment(alignment, numColumns);
            layer.animTimer = 0;
            layer.animate = animateStonks;
        }
        // Read after the loop, once the frame layer has its stacks, draw size and column count.
        rewardContainer.SetHeight(frameRenderer.TotalHeight);
    }

    // the band, frame and text stay above every icon layer, in this order
    T Created<T>(T layer) where T : StonkBaseRenderer
    {
        // Each move puts a layer on top of those moved before it. A layer still being created is
        // not yet in its field and is passed over; the first icon layer, made after these three,
        // settles their final order.
        foreach (var top in new StonkBaseRenderer?[] { textBgRenderer, frameRenderer, textRenderer })
            if (top.IsAlive()) top!.Transform.SetAsLastSibling();
        return layer;
    }

    void ShowOld(Stonk[] stacks)
    {
        SetLayout(true);
        if (!rewardContainer.IsAlive()) return;
        for (int i = 0; i < stacks.Length; i++)
        {
            currentRewards.Stonks.Add(stacks[i].Clone());
            if (stonkButtonPrefab == null) continue;
            var button = ObjectCopier.Instantiate(stonkButtonPrefab, rewardContainer!.Transform);
            button.SceneObject.SetActive(true);
            button.SetStonk(stacks[i]);
            // Buttons start a quarter second apart, the third after 0.5 s; with the default
            // duration each starts as the one before it ends.
            if (animateStonks) button.AnimateWithDelay(0.25f * i);
        }
    }

    void SetLayout(bool on)
    {
        if (!rewardContainer.IsAlive()) return;
        if (rewardContainer!.GetComponent<GridLayoutGroup>() is { } grid) grid.Enabled = on;
        if (rewardContainer.GetComponent<ContentSizeFitter>() is { } fitter) fitter.Enabled = on;
    }
}

/// <summary>One item stack drawn by the six icon layers (background, icon, band, frame, text, badge).</summary>
public sealed class StonkIcon : Component
{
    public StonkBackgroundRenderer? bgRenderer;
    public StonkFrameRenderer? frameRenderer;
    public StonkIconRenderer? iconRenderer;
    public StonkTextBgRenderer? textBgRenderer;
    public StonkTextRenderer? textRenderer;
    public StonkBadgeRenderer? badgeRenderer;
    public StonkDrawSize drawSize = StonkDrawSize.Normal;
    /// <summary>
    /// Handed to a layer only when it is created, so set it before the first SetStonk or
    /// SetDrawSize.
    /// </summary>
    public StonkDrawVariant drawVariant = StonkDrawVariant.Normal;

    IEnumerable<StonkBaseRenderer?> Layers => new StonkBaseRenderer?[] { bgRenderer, iconRenderer, textBgRenderer, frameRenderer, textRenderer, badgeRenderer };

    /// <summary>
    /// A null stack gives the layers an empty list, which blanks the icon but keeps the layer
    /// objects.
    /// </summary>
    public void SetStonk(Stonk? stonk, bool badge = false)
    {
        CreateLayers();
        var records = stonk == null ? Array.Empty<StonkDrawInfo>() : new[] { new StonkDrawInfo(stonk, badge) };
        foreach (var layer in Layers)
            if (layer.IsAlive()) layer!.SetStonks(records);
    }

    public void SetDrawSize(StonkDrawSize size)
    {
        CreateLayers();
        // Kept for layers created later; those that exist already get the new size in the loop
        // below.
        drawSize = size;
        foreach (var layer in Layers)
            if (layer.IsAlive()) layer!.SetDrawSize(size);
    }

    /// <summary>
    /// Later siblings are drawn over earlier ones, so the creation order is the stacking order,
    /// from the background up to the badge.
    /// </summary>
    void CreateLayers()
    {
        bgRenderer ??= Layer<StonkBackgroundRenderer>("bg");
        iconRenderer ??= Layer<StonkIconRenderer>("icon");
        textBgRenderer ??= Layer<StonkTextBgRenderer>("textbg");
        frameRenderer ??= Layer<StonkFrameRenderer>("frame");
        textRenderer ??= Layer<StonkTextRenderer>("text");
        badgeRenderer ??= Layer<StonkBadgeRenderer>("badge");
    }

    T Layer<T>(string name) where T : StonkBaseRenderer, new()
    {
        var layer = StonkLayerFactory.Create<T>(Transform, name);
        layer.SetAlignment(StonkListAlignment.Single, 1);
        layer.SetDrawSize(drawSize);
        layer.SetDrawVariant(drawVariant);
        return layer;
    }
}

/// <summary>
/// The older single-stack button built of images: background, icon, frame and an amount box. It can
/// grow in from double size while fading in, after a delay.
/// </summary>
public sealed class StonkButton : Component
{
    public float animDelay;
    public bool shouldAnimate;
    public float anim;
    /// <summary>
    /// Seconds of growth after the delay; zero or less counts as finished, which also avoids a
    /// division by zero.
    /// </summary>
    public float animationDuration = 0.25f;
    /// <summary>
    /// Applied by SetStonk, so a change shows with the next stack that is set.
    /// </summary>
    public bool clickable = true;
    public UiEvent? onClick = new();
    public Label? amountLabel;
    public SceneObject? amountBox;
    public Image? background, frame, icon;
    public Button? button;
    public QMButtonSidecar? sidecar;
    public CanvasGroup? canvasGroup;
    public Transform? scaleRoot;

    protected override void OnCreated() => button?.OnClick.AddListener(OnClick);

    public void OnClick() => onClick?.Invoke();

    public void SetStonk(Stonk? stonk)
    {
        if (icon.IsAlive()) icon!.Sprite = null;
        if (stonk == null)
        {
            if (frame.IsAlive()) frame!.Enabled = false;
            return;
        }
        bool showAmount, showBackground;
        float iconScale;
        // Type 902 shows its amount only above one, so 1 hides the box and 3 shows it; type 1
        // never shows it. Both have a background and a full-size icon, while other types always
        // show the amount, with no background and the icon at three quarters.
        switch ((int)stonk.Type)
        {
            case 902:
                StonkResolver.SetStonkIcon(stonk, icon);
                (showAmount, showBackground, iconScale) = (stonk.Amount > 1, true, 1f);
                break;
            case 1:
                if (icon.IsAlive())
                {
                    // Loaded directly instead of through SetStonkIcon, so a stack without a piece
                    // switches the icon off rather than showing the unknown icon.
                    var sprite = stonk.Equipment == null ? null : AssetController.LoadAssetSync<Sprite>(StonkResolver.EquipmentIconPath(stonk.Equipment), true);
                    icon!.Sprite = sprite;
                    icon.Enabled = sprite != null;
                }
                (showAmount, showBackground, iconScale) = (false, true, 1f);
                break;
            default:
                StonkResolver.SetStonkIcon(stonk, icon);
                (showAmount, showBackground, iconScale) = (true, false, 0.75f);
                break;
        }
        if (amountBox.IsAlive()) amountBox!.SetActive(showAmount);
        if (background.IsAlive()) background!.Enabled = showBackground;
        if (icon.IsAlive()) icon!.Transform.LocalScale = new Vector3(iconScale, iconScale, 1);
        if (frame.IsAlive()) frame!.Enabled = true;
        if (amountLabel.IsAlive()) amountLabel!.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}", stonk.Amount);

        if (button.IsAlive()) button!.Interactable = clickable;
        if (canvasGroup.IsAlive()) canvasGroup!.Interactable = clickable;
        if (sidecar.IsAlive())
        {
            sidecar!.SetColor(QMColor.ButtonColorForStonk(stonk));
            sidecar.EnableScaling(clickable);
        }
    }

    public void AnimateWithDelay(float delay)
    {
        shouldAnimate = true;
        animDelay = delay;
        anim = 0;
        // Hidden at once rather than on the next frame, so the button is not seen at full strength
        // before its delay has run.
        if (canvasGroup.IsAlive()) canvasGroup!.Alpha = 0;
    }

    /// <summary>How far the grow-in has gone, 0..1 (1 without an animation).</summary>
    public float Progress => shouldAnimate ? Math.Clamp(animationDuration > 0 ? anim / animationDuration : 1f, 0f, 1f) : 1f;

    protected override void OnFrame()
    {
        if (shouldAnimate)
        {
            // Unscaled time keeps the animation running at normal speed when game time is slowed
            // or paused.
            float dt = Time.UnscaledDeltaTime;
            if (animDelay > 0)
            {
                animDelay -= dt;
                // The part of the frame beyond the delay counts as growth: 0.01 s left and a 0.03
                // s frame give 0.02 s of animation, so the stagger does not depend on the frame
                // rate.
                if (animDelay < 0) { anim += -animDelay; animDelay = 0; }
            }
            else anim += dt;
        }
        float p = Progress;
        // Alpha and scale are written every frame, animated or not, so values set from outside do
        // not last.
        if (canvasGroup.IsAlive()) canvasGroup!.Alpha = p;
        if (scaleRoot.IsAlive())
        {
            // Falls from 2 to 1, slowly at first and fastest at the end: halfway through, the
            // scale is still 1.75.
            float s = 2 - p * p;
            scaleRoot!.LocalScale = new Vector3(s, s, s);
        }
    }
}

/// <summary>Reports pointer presses on an icon grid as points in the grid's own coordinates.</summary>
public sealed class StonkInputEventHandler : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public RectTransform? rectTransform;
    public Action<Vector2, StonkInputEventType>? handler;

    protected override void OnStarted() => rectTransform ??= GetComponent<RectTransform>();

    public void OnPointerDown(PointerEventData e) => Report(e, StonkInputEventType.PointerDown);

    public void OnPointerUp(PointerEventData e) => Report(e, StonkInputEventType.PointerUp);

    public void OnPointerClick(PointerEventData e) => Report(e, StonkInputEventType.PointerClick);

    void Report(PointerEventData e, StonkInputEventType type)
    {
        // Looked up again because a pointer event may arrive before OnStarted has run.
        rectTransform ??= GetComponent<RectTransform>();
        if (handler == null || !rectTransform.IsAlive()) return;
        // An event whose screen point cannot be converted is dropped, so the handler only receives
        // valid local points.
        if (rectTransform!.ScreenPointToLocal(e.Position, out var local)) handler(local, type);
    }
}
