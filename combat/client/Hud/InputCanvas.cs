using System.Numerics;
using QM.Platform;
using QM.Platform.UI;

namespace Quillmarsh;

/// <summary>
/// The on-screen stick: it rests at the bottom of the screen, jumps to where a pointer went down, and
/// shows an arrow along the direction the soldier is steered. Hidden while the soldier cannot move.
/// </summary>
public class InputCanvas : Component
{
    public CombatController? combatController;

    /// <summary>The stick.</summary>
    public RectTransform? rootTransform;

    /// <summary>The resting place of the stick, up from the bottom centre of the canvas.</summary>
    public Vector3 defaultPosition = new(0f, 270f, 0f);

    /// <summary>The arrow, turned to the direction.</summary>
    public Transform? direction;
    public SceneObject? circleBackground;

    protected override void OnFrame()
    {
        var input = combatController?.combatInputController;
        if (rootTransform == null || input == null)
            return;
        bool shown = input.SceneObject.ActiveInHierarchy && combatController!.playerController?.CanMove == true;
        if (rootTransform.SceneObject.ActiveSelf != shown)
            rootTransform.SceneObject.SetActive(shown);
        var canvas = rootTransform.Canvas;
        if (canvas != null)
        {
            if (input.PointerStart is { } start)
            {
                // the input keeps y growing upwards with the pointer's rows negated
                rootTransform.LocalPosition = new Vector3(HudSpace.ScreenToCanvas(canvas, new Vector2(start.X, -start.Y)), 0f);
            }
            else
            {
                float bottom = -canvas.RectTransform.Size.Y / 2f;
                rootTransform.LocalPosition = new Vector3(defaultPosition.X, bottom + defaultPosition.Y, defaultPosition.Z);
            }
        }
        var d = input.Direction;
        bool hasDirection = d.LengthSquared() > 0.001f;
        if (direction != null)
        {
            direction.SceneObject.SetActive(hasDirection);
            if (hasDirection)
                direction.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (MathF.Atan2(d.Y, d.X) * 57.29578f - 90f) * MathF.PI / 180f);
        }
        circleBackground?.SetActive(input.PointerStart != null || hasDirection);
    }
}
