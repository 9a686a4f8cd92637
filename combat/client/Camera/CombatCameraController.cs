using System.Numerics;
using QM.Platform;
using QM.Runtime.Engine;

namespace Quillmarsh;

/// <summary>
/// The top-down combat camera: follows the soldier along the stage's long axis (world z) only,
/// adds recoil jolts, a faint hand-held sway and a roll shake when the soldier is hit.
/// </summary>
public class CombatCameraController : BaseController
{
    public const float iPadAspect = 0.75f;
    public const float iPhoneXAspect = 6f / 13f;

    /// <summary>The camera whose field of view follows the screen; the object's own when unset, none on an object without one (only the object moves).</summary>
    [Optional] public Camera? targetCamera;
    public Vector3 cameraInitialPosition;
    public Vector3 cameraBasePosition;
    bool retarget;
    Vector3 joltVector;
    public Vector3 addedJoltBuffer;
    public readonly ShakyCam shakyCam = new();

    public float zOffset = 2f;
    public float horizontalFOV = 8f;
    public float shakyCamAmplitude = 0.001f;
    public float shakyCamSpeed = 0.5f;
    public float maximumJolt = 1f;
    public float joltSpeed = 9f;
    public float joltRecoverSpeed = 6f;
    public float joltMagnitude = 0.25f;

    bool initialised;

    protected override void OnStarted()
    {
        base.OnStarted();
        Init();
    }

    void Init()
    {
        if (initialised)
            return;
        initialised = true;
        targetCamera ??= GetComponent<Camera>();
        cameraInitialPosition = Transform.LocalPosition;
        cameraBasePosition = cameraInitialPosition;
        shakyCam.Init(Transform, 4, shakyCamAmplitude, shakyCamSpeed);
    }

    public override void LoadStage() => Retarget();

    /// <summary>Jump to the soldier at the next step instead of gliding.</summary>
    public void Retarget() => retarget = true;

    /// <summary>Adds a recoil push; the buffer never grows past <see cref="maximumJolt"/>.</summary>
    public void JoltCamera(Vector3 direction)
    {
        addedJoltBuffer += direction;
        float len = addedJoltBuffer.Length();
        if (len > maximumJolt && len > 0f)
            addedJoltBuffer *= maximumJolt / len;
    }

    /// <summary>The follow rate per second: 1.5 on a 6:13 screen, 2.5 on a 3:4 screen.</summary>
    public static float FollowRate(float width, float height) =>
        (width / height - iPhoneXAspect) / (iPadAspect - iPhoneXAspect) + 1.5f;

    /// <summary>Degrees of roll at t seconds since the last hit.</summary>
    public static float ScreenShake(float t) =>
        t >= 0.2f ? 0f : (1f - t / 0.2f) * MathF.Cos(10f * MathF.PI * t) * 0.15f;

    protected override void OnFixedStep()
    {
        var player = controller.playerController?.playerInstance;
        if (player == null)
            return;
        Init();
        Step(player.Position, Time.FixedDeltaTime, Screen.Width, Screen.Height);
    }

    /// <summary>One fixed step towards the soldier at <paramref name="playerPosition"/>.</summary>
    public void Step(Vector3 playerPosition, float dt, float screenWidth, float screenHeight)
    {
        var target = new Vector3(cameraInitialPosition.X, cameraInitialPosition.Y, playerPosition.Z + zOffset);
        if (retarget)
        {
            cameraBasePosition = target;
            retarget = false;
        }
        else
        {
            float d = Vector3.Distance(cameraBasePosition, target);
            if (d > 0f)
            {
                float step = d * (FollowRate(screenWidth, screenHeight) * dt);
                cameraBasePosition = step >= d ? target : cameraBasePosition + (target - cameraBasePosition) / d * step;
            }
        }

        var added = addedJoltBuffer * joltSpeed * dt;
        addedJoltBuffer -= added;
        joltVector += added;
        joltVector -= joltVector * joltRecoverSpeed * dt;
        var jolt = joltVector * joltMagnitude;

        Transform.LocalPosition = cameraBasePosition + shakyCam.GetOffset() + jolt;

        float since = Data?.Visual?.TimeSinceLastDamage ?? 1f;
        var euler = ToEuler(Transform.LocalRotation);
        Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(euler.Y, euler.X, ScreenShake(since) * MathF.PI / 180f);

        if (targetCamera != null && screenWidth > 0f)
            targetCamera.FieldOfView = horizontalFOV * screenHeight / screenWidth;
    }

    /// <summary>Pitch (x), yaw (y) and roll (z) of a rotation, in radians.</summary>
    static Vector3 ToEuler(Quaternion q)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, q);
        float yaw = MathF.Atan2(forward.X, forward.Z);
        float pitch = MathF.Asin(Math.Clamp(-forward.Y, -1f, 1f));
        return new Vector3(pitch, yaw, 0f);
    }
}
