using QM.Platform;
using QM.Platform.UI;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace QM.Client;

/// <summary>
/// Base of the dialogs that show a piece's 3D model on a backdrop set: while active, a drag anywhere
/// on the screen turns the model (the self-turn pauses while the finger is down).
/// </summary>
public class ModelViewerDialog : ModalDialog
{
    [Optional] public ModelViewer? modelViewer;
    [Optional] public BaseSet? set;

    ScreenGlass? glass;
    Color? accent;

    /// <summary>
    /// True once the dialog has closed, also in the rest of the frame it closed in (it is destroyed at
    /// the frame's end): a server reply that lands then must leave the screen and the set stack alone.
    /// </summary>
    protected bool Closed => !this.IsAlive() || IsDestroyPending;
    PBRModel? accented;

    public override void OnActivated()
    {
        base.OnActivated();
        // the dialog's own drag surface when its template has one, else the screen's
        glass = SceneObject.GetComponentInChildren<ScreenGlass>(true) ?? ScreenGlass.Maybe;
        if (glass == null) return;
        glass.Drag += OnDrag;
        glass.BeginDrag += OnBeginDrag;
        glass.EndDrag += OnEndDrag;
    }

    protected override void OnDisabled()
    {
        if (glass == null) return;
        glass.Drag -= OnDrag;
        glass.BeginDrag -= OnBeginDrag;
        glass.EndDrag -= OnEndDrag;
        glass = null;
    }

    public void OnDrag(PointerEventData data)
    {
        if (modelViewer.IsAlive()) modelViewer!.RotateModel(data.Delta.X * -0.1f, data.Delta.Y * 0.1f);
    }

    public void OnBeginDrag(PointerEventData data)
    {
        if (modelViewer.IsAlive()) modelViewer!.Autorotate(false);
    }

    public void OnEndDrag(PointerEventData data)
    {
        if (modelViewer.IsAlive()) modelViewer!.Autorotate(true);
    }

    public override void WillAppear()
    {
        base.WillAppear();
        if (set.IsAlive())
        {
            set!.SetActive(true);
            set.Reset();
        }
        if (modelViewer.IsAlive())
        {
            modelViewer!.Clear();
            modelViewer.SetHidden(false);
        }
    }

    public override void WillDisappear()
    {
        base.WillDisappear();
        if (set.IsAlive()) set!.SetActive(false);
        if (modelViewer.IsAlive()) modelViewer!.SetHidden(true);
    }

    /// <summary>Shows the model of <paramref name="assetKey"/> at once.</summary>
    public void UpdateModelViewer(string assetKey)
    {
        if (!modelViewer.IsAlive()) return;
        modelViewer!.SetModel(assetKey);
        modelViewer.Reveal(0);
    }

    /// <summary>The colour the shown model's accent parts take (its tier's), once the model has arrived.</summary>
    public void SetModelAccent(QM.Data.Equipment.EquipmentTier tier) =>
        accent = QMColor.ButtonBackgroundColor(QMColor.ButtonColorForEquipmentTier(tier));

    protected override void OnLateFrame()
    {
        // the model is built when its asset arrives, maybe frames after it was asked for
        var model = modelViewer.IsAlive() ? modelViewer!.Model : null;
        if (model == null || model == accented || accent is not { } color) return;
        model.SetAccent(color);
        accented = model;
    }
}
