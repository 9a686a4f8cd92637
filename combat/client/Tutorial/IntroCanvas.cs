using QM.Platform;
using QM.Platform.UI;

namespace Quillmarsh;

/// <summary>
/// The opening stage's intro: its lines appear one by one every 2 s, each fading in; after the last
/// one "tap to continue" fades in and the intro waits for the player, whose tap hides it and starts
/// the outdoor ambience. Fades run on unscaled time, so they also run while the combat is paused.
/// </summary>
public sealed class IntroCanvas : Component
{
    public const float LineInterval = 2f;
    public const float FadeDuration = 0.25f;

    /// <summary>Lines shown so far; 0 before the first.</summary>
    public int index;
    public float countdown = LineInterval;
    public Label[] items = Array.Empty<Label>();
    public Label? tapToContinue;

    /// <summary>Takes the tap once every line is shown.</summary>
    public Button? tapButton;
    public SceneObject? canvas;
    public StageRoot? root;

    /// <summary>One running fade of a text's alpha.</summary>
    sealed class Fade
    {
        public required Label Text;
        public float Start, Target, Delay, Duration, Elapsed;
    }

    readonly List<Fade> fades = new();

    protected override void OnCreated()
    {
        tapButton?.OnClick.AddListener(Next);
    }

    protected override void OnStarted() => Next();

    /// <summary>Shows the next line, or hides the intro once every line was shown.</summary>
    public void Next()
    {
        fades.Clear();
        index += 1;
        var audio = root?.combatController?.audioController;
        var at = (canvas ?? SceneObject).Transform;
        if (root != null)
            audio?.PlayDialogueSound(at);
        if (index <= items.Length)
        {
            countdown = LineInterval;
            for (int i = 0; i < items.Length; i++)
            {
                var line = items[i];
                if (line == null)
                    continue;
                line.SceneObject.SetActive(i < index);
                if (i == index - 1)
                    StartFade(line, 0f, 1f, 0f, FadeDuration);
                else
                    SetAlpha(line, 1f);
            }
            bool last = index == items.Length;
            if (tapToContinue != null)
            {
                if (last)
                    StartFade(tapToContinue, 0f, 1f, LineInterval, FadeDuration);
                else
                    SetAlpha(tapToContinue, 0f);
            }
            if (tapButton != null)
                tapButton.SceneObject.SetActive(last);
            if (last)
                audio?.PlayHelicopterSpindown(at);
            return;
        }
        (canvas ?? SceneObject).SetActive(false);
        if (root != null)
            audio?.PlayOutdoorAmbiance(at);
    }

    protected override void OnFrame()
    {
        float dt = Time.UnscaledDeltaTime;
        if (index < items.Length)
        {
            countdown -= dt;
            if (countdown <= 0f)
                Next();
        }
        for (int i = fades.Count - 1; i >= 0; i--)
        {
            var f = fades[i];
            if (f.Delay > 0f)
            {
                f.Delay -= dt;
                continue;
            }
            f.Elapsed += dt;
            float k = f.Duration > 0f ? Math.Clamp(f.Elapsed / f.Duration, 0f, 1f) : 1f;
            SetAlpha(f.Text, k >= 1f ? f.Target : f.Start + k * (f.Target - f.Start));
            if (k >= 1f)
                fades.RemoveAt(i);
        }
    }

    void StartFade(Label text, float start, float target, float delay, float duration)
    {
        SetAlpha(text, start);
        fades.Add(new Fade { Text = text, Start = start, Target = target, Delay = delay, Duration = duration });
    }

    static void SetAlpha(Label text, float alpha) => text.Color = text.Color with { A = alpha };

    public static float AlphaOf(Label text) => text.Color.A;

    /// <summary>The intro still covers the stage (its lines or its tap to continue).</summary>
    public bool IsShowing => IsActiveAndEnabled && (canvas ?? SceneObject).ActiveInHierarchy;
}
