using System.Numerics;
using QM.Platform;
using QM.Runtime;
using QM.Runtime.Engine;

namespace QM.Toolkit;

/// <summary>
/// Sits on a previewable model asset and tells the model viewer how to place it: the part to move,
/// a uniform scale and a position so that the model fills the view, whether it turns a quarter for
/// its best side, and its animation controller.
/// </summary>
public sealed class PBRModel : Component
{
    public Transform? transformer;
    public float scaleAdjustment = 1;
    public Vector3 positionAdjustment;
    public Animator? animator;
    public bool shouldRotate;
    /// <summary>The materials of the accent parts, which take the colour of the piece's tier.</summary>
    public List<Material> accentMaterials = new();

    /// <summary>Colours the accent parts (a tier's colour).</summary>
    public void SetAccent(Color color)
    {
        foreach (var m in accentMaterials) m.Color = color;
    }

    public Transform? Transformer => transformer;
    public float ScaleAdjustment => scaleAdjustment;
    public Vector3 PositionAdjustment => positionAdjustment;
    public Animator? Animator => animator;
    public bool ShouldRotate => shouldRotate;
}

/// <summary>
/// Shows one equipment model in a menu: loads it by key under its root on its own render layer,
/// grows it in when revealed, turns it slowly by itself (up to 10 degrees a second, easing in over
/// 5 seconds), lets the player turn it and can spin it six times round as a flourish. Unscaled time.
/// </summary>
public sealed class ModelViewer : Component
{
    public const int DefaultRenderLayer = 17;

    public TemporalInterpolator revealDriver = new(InterpolationType.EaseOut3);
    public TemporalInterpolator rotateSpeed = new(InterpolationType.EaseOut3);
    public TemporalInterpolator spinDriver = new(InterpolationType.EaseOut3);
    public float modelYaw;
    public float modelPitch;
    public bool autorotate;
    public Camera? renderCam;
    public bool hidden = true;
    public string? currentAsset;
    public SceneObject? modelRoot;
    public int renderLayer = DefaultRenderLayer;
    public float startYaw;

    /// <summary>The model shown now, or none.</summary>
    public PBRModel? Model { get; private set; }

    public void SetHidden(bool value) => hidden = value;

    public void SetModel(string? key)
    {
        if (key == currentAsset) return;
        Clear();
        currentAsset = key;
        if (string.IsNullOrEmpty(key) || !modelRoot.IsAlive()) return;
        AssetController.InstantiateAsset<PBRModel>(key, modelRoot!.Transform, Place);
    }

    void Place(PBRModel? model)
    {
        if (model == null) return;
        Model = model;
        if (renderLayer != 0) model.SceneObject.Layer = renderLayer;
        if (model.transformer.IsAlive())
        {
            model.transformer!.LocalPosition = model.positionAdjustment;
            model.transformer.LocalScale = new Vector3(model.scaleAdjustment);
        }
        if (renderLayer != 0) QMLayerManagement.SetLayerRecursively(model.SceneObject, renderLayer);
        if (model.shouldRotate) modelYaw = (modelYaw + 90) % 360;
    }

    public void Reveal(float duration) => revealDriver.SetTarget(1, duration);

    public void RotateModel(float yaw, float pitch)
    {
        modelYaw = (modelYaw + yaw) % 360;
        modelPitch = Math.Clamp(modelPitch + pitch, -30f, 30f);
    }

    public void Autorotate(bool state)
    {
        autorotate = state;
        rotateSpeed.SetTarget(state ? 1 : 0, state ? 5 : 0);
    }

    /// <summary>Six more turns over 2 seconds, on top of wherever a running spin is heading.</summary>
    public void Spin() => spinDriver.SetTarget(spinDriver.Get(0) + 2160, 2);

    public void Clear()
    {
        if (modelRoot.IsAlive()) modelRoot!.Transform.DestroyChildren();
        Model = null;
        // the turn starts again from standstill
        rotateSpeed.SetTarget(0, 0);
        Autorotate(true);
        modelYaw = startYaw;
        modelPitch = 0;
        revealDriver.SetTarget(0, 0);
        spinDriver.SetTarget(0, 0);
        currentAsset = null;
    }

    /// <summary>The yaw the model is drawn at: its own plus the spin's.</summary>
    public float DrawnYaw => modelYaw + spinDriver.Get(0);

    protected override void OnFrame() => Step(Time.UnscaledDeltaTime);

    /// <summary>One frame of the viewer over <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        if (!modelRoot.IsAlive()) return;
        if (modelRoot!.ActiveSelf == hidden) modelRoot.SetActive(!hidden);
        if (hidden) return;
        revealDriver.DoUpdate(dt);
        rotateSpeed.DoUpdate(dt);
        spinDriver.DoUpdate(dt);
        float r = revealDriver.Get(0);
        modelRoot.SetActive(r > 0);
        modelRoot.Transform.LocalScale = new Vector3(r);
        if (autorotate)
        {
            float t = rotateSpeed.Get(0);
            modelYaw = (modelYaw + t * t * t * 10 * dt) % 360;
        }
        if (!renderCam.IsAlive() || !renderCam!.IsActiveAndEnabled) renderCam = Camera.Main;
        if (renderCam == null) return;
        const float Deg = MathF.PI / 180f;
        // turned about its own vertical axis first, then tilted about the right axis
        modelRoot.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, modelPitch * Deg) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, DrawnYaw * Deg);
    }
}
