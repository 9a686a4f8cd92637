using System.Numerics;
using QM.Platform;
using QM.Platform.Testing;
using QM.Platform.UI;

namespace QM.Platform.Tests.UI;

/// <summary>A headless 400 x 400 screen with a metrics-only font (every character 0.5 × size wide) and a driver.</summary>
public sealed class UiWorld : IDisposable
{
    public UiWorld(int width = 400, int height = 400)
    {
        UiFonts.SetDefault(UiFont.Monospace(0.5f, 20));
        Host = new HeadlessHost(null, width, height);
        Driver = new UiDriver(Host);
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public UiDriver Driver { get; }
    public Engine Engine => Host.Engine;
    public UiSystem Ui => UiSystem.For(Host.Engine);

    /// <summary>A rectangle with its top-left corner at (x, y) pixels from the top-left of the canvas (scale 1).</summary>
    public static RectTransform Box(string name, Transform parent, float x, float y, float w, float h, Color? colour = null)
    {
        var rt = new SceneObject(name, parent).AddComponent<RectTransform>();
        rt.PlaceTopLeft(x, y, new Vector2(w, h));
        rt.SceneObject.AddComponent<Image>(i => i.Color = colour ?? Color.White);
        return rt;
    }

    public void Dispose() => UiFonts.Reset();
}

/// <summary>Writes every pointer event it gets into a journal as "name:Event".</summary>
public sealed class PointerJournal : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<string> Journal = new();
    public string Tag = "";
    public Vector2 DragDelta;

    void Note(string what) => Journal.Add(Tag + ":" + what);
    public void OnPointerDown(PointerEventData e) => Note("Down");
    public void OnPointerUp(PointerEventData e) => Note("Up");
    public void OnPointerClick(PointerEventData e) => Note("Click");
    public void OnBeginDrag(PointerEventData e) => Note("BeginDrag");
    public void OnDrag(PointerEventData e) { DragDelta += e.Delta; if (!Journal.Contains(Tag + ":Drag")) Note("Drag"); }
    public void OnEndDrag(PointerEventData e) => Note("EndDrag");
}
