using System.Numerics;
using QM.Platform;
using QM.Platform.UI;
using QM.Toolkit;

namespace QM.Client;

/// <summary>The few ways the game's screens build their UI in code: canvases, panels, texts, buttons.</summary>
public static class ClientUi
{
    /// <summary>The deep night blue behind the gate and the loading screen.</summary>
    public static readonly Color Night = new(0.043f, 0.055f, 0.09f);
    /// <summary>A panel over the 3D backdrop: dark and mostly opaque.</summary>
    public static readonly Color Panel = new(0.07f, 0.09f, 0.14f, 0.9f);
    public static readonly Color TextColor = QMColor.MdGrey050;
    public static readonly Color Muted = QMColor.MdBlueGrey400;
    public static readonly Color Accent = QMColor.MdAmber500;

    /// <summary>A root canvas under <paramref name="parent"/> (a scaler's object), drawn at <paramref name="sortOrder"/>.</summary>
    public static Canvas Canvas(string name, Transform? parent, int sortOrder)
    {
        var canvas = UiFactory.Canvas(name, sortOrder);
        if (parent != null) canvas.Transform.SetParent(parent);
        return canvas;
    }

    /// <summary>A rectangle anchored at (<paramref name="ax"/>, <paramref name="ay"/>) of its parent, with its pivot there too.</summary>
    public static RectTransform Anchored(string name, Transform parent, Vector2 size, float ax, float ay, Vector2 offset)
    {
        var rt = UiFactory.Rect(name, parent, size);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(ax, ay);
        rt.AnchoredPosition = offset;
        return rt;
    }

    /// <summary>A label filling a new rectangle.</summary>
    public static Label Text(string name, Transform parent, Vector2 size, Vector2 at, string text, float fontSize, Color color, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var rt = UiFactory.Rect(name, parent, size, at);
        var label = UiFactory.Label(rt, text, fontSize, color, align);
        label.Wrap = true;
        return label;
    }

    /// <summary>A text button placed at <paramref name="at"/> of its parent's centre.</summary>
    public static UIButton Button(string name, Transform parent, Vector2 size, Vector2 at, string text, ButtonColor scheme, float fontSize = 44)
    {
        var button = WidgetFactory.TextButton(name, parent, size, text, scheme, fontSize);
        button.GetComponent<RectTransform>()!.AnchoredPosition = at;
        return button;
    }

    /// <summary>A thin coloured band, the game's accent line on panels and bars.</summary>
    public static Image Band(string name, Transform parent, Vector2 size, Vector2 at, Color color)
    {
        var image = UiFactory.Image(UiFactory.Rect(name, parent, size, at), color);
        image.RaycastTarget = false;
        return image;
    }
}

/// <summary>
/// A busy indicator: eight dots on a ring, the brightest one running round once a second (real time),
/// the others fading behind it.
/// </summary>
public sealed class Spinner : Component
{
    public Image[] dots = Array.Empty<Image>();
    public Color color = QMColor.MdAmber500;

    /// <summary>A spinner of <paramref name="diameter"/> units under <paramref name="parent"/>.</summary>
    public static Spinner Build(Transform parent, Vector2 at, float diameter = 90)
    {
        var rt = UiFactory.Rect("Spinner", parent, new Vector2(diameter, diameter), at);
        var dots = new Image[8];
        float r = diameter * 0.4f, d = diameter * 0.2f;
        for (int i = 0; i < dots.Length; i++)
        {
            float a = i * MathF.PI * 2f / dots.Length;
            var dot = UiFactory.Rect("Dot" + i, rt.Transform, new Vector2(d, d), new Vector2(MathF.Sin(a) * r, MathF.Cos(a) * r));
            dots[i] = UiFactory.Image(dot, QMColor.MdAmber500);
            dots[i].RaycastTarget = false;
        }
        return rt.SceneObject.AddComponent<Spinner>(s => s.dots = dots);
    }

    protected override void OnFrame()
    {
        float head = (float)(Time.UnscaledTime % 1.0) * dots.Length;
        for (int i = 0; i < dots.Length; i++)
        {
            float behind = (head - i + dots.Length) % dots.Length;
            dots[i].Color = color with { A = 1f - behind / dots.Length * 0.85f };
        }
    }
}
