using System.Numerics;
using QM.Data;
using QM.Platform;
using QM.Toolkit;

namespace Quillmarsh;

/// <summary>What a crate shows.</summary>
public enum StageBoosterCrateStatus
{
    NoCrates = 0,
    New = 1,
    Active = 2,
    Empty = 3,
}

/// <summary>
/// A crate that offers three boosters once the stage is cleared. Each frame it shows the combat's
/// view of it: tinted by the best rarity it will offer while it can still be opened, shining and
/// beaming while the pick-up runs, gone in a puff once its booster is taken.
/// </summary>
public sealed class StageBoosterCrate : StageObject
{
    /// <summary>The material value the shine sweep runs on, 0..1 in a cycle.</summary>
    public const string AnimTimeProperty = "_AnimTime";

    /// <summary>The material colour of the crate's shine (its rarity).</summary>
    public const string ShineColorProperty = "_ShineColor";

    public StageBoosterCrateStatus prevStatus;
    public Rarity? cachedRarity;
    public string materialPropertyID = AnimTimeProperty;

    /// <summary>The off-screen pointer's object: shown only during the pick-up.</summary>
    public SceneObject? waypoint;
    public float animationSpeed = 1f;
    public MeshRenderer? boosterRenderer;
    public ParticleEmitter? poofSystem;
    public ParticleEmitter? beamSystem;
    public ParticleEmitter? beamSystem2;
    public BoxCollider? crateCollider;

    /// <summary>The object holding both beam systems; on from the first frame of the pick-up.</summary>
    public SceneObject? beam;

    /// <summary>The band that sweeps up the crate with the anim time.</summary>
    public Transform? shineSweep;
    public int boosterCrateId;
    public List<Rarity> preferredRarities = new();
    public List<Booster> explicitBoosters = new();
    public int tutorialForceSelectBooster = -1;

    public int BoosterCrateId => boosterCrateId;

    public IReadOnlyList<Rarity> PreferredRarities => preferredRarities;

    public IReadOnlyList<Booster> ExplicitBoosters => explicitBoosters;

    public int TutorialForceSelectBooster => tutorialForceSelectBooster;

    /// <summary>The highest rarity among the boosters this crate will offer; Common when none.</summary>
    public Rarity GetMaxRarity()
    {
        var views = Views;
        if (views == null)
            return Rarity.Common;
        var best = Rarity.Common;
        foreach (var b in views.Booster.NextBoosterChoices(boosterCrateId))
        {
            var r = QM.Rules.BoosterExtension.Rarity(b);
            if (r > best)
                best = r;
        }
        return best;
    }

    /// <summary>The crate's shine, the beam's motes and the sparkles take the rarity's colour.</summary>
    public void UpdateColor(Rarity rarity)
    {
        var c = QMColor.RarityToBackground(rarity);
        if (boosterRenderer != null)
        {
            boosterRenderer.Properties ??= new MaterialPropertyBlock();
            boosterRenderer.Properties.SetColor(ShineColorProperty, c);
            foreach (var shine in boosterRenderer.SceneObject.GetComponentsInChildren<MeshRenderer>(true))
            {
                if (shine != boosterRenderer)
                    shine.Tint = c;
            }
        }
        if (beamSystem != null)
            beamSystem.StartColor = c;
        // the sparkles keep their fade over their life; every colour along it is the rarity's
        if (beamSystem2 != null)
            beamSystem2.StartColor = c with { A = beamSystem2.StartColor.A };
    }

    /// <summary>The shown state for this frame's status.</summary>
    public void UpdateVisuals(StageBoosterCrateStatus status)
    {
        bool shown = status is StageBoosterCrateStatus.New or StageBoosterCrateStatus.Active;
        if (shown)
        {
            var rarity = GetMaxRarity();
            if (cachedRarity != rarity)
            {
                UpdateColor(rarity);
                cachedRarity = rarity;
            }
        }
        SetShown(shown);

        bool active = status == StageBoosterCrateStatus.Active;
        float animTime = active ? (float)((Time.NowAsDouble * animationSpeed) % 1.0) : 0f;
        if (animTime < 0f)
            animTime += 1f;
        SetAnimTime(animTime);
        if (active)
        {
            if (beam != null && !beam.ActiveSelf)
                beam.SetActive(true);
            // a pick-up that starts again after the beam was stopped beams again
            if (prevStatus != StageBoosterCrateStatus.Active)
            {
                Emit(beamSystem);
                Emit(beamSystem2);
            }
        }
        if (waypoint != null && waypoint.ActiveSelf != active)
            waypoint.SetActive(active);

        if (prevStatus == StageBoosterCrateStatus.Active && status == StageBoosterCrateStatus.Empty)
        {
            poofSystem?.Play();
            beamSystem?.Stop();
            beamSystem2?.Stop();
        }
        prevStatus = status;
    }

    static void Emit(ParticleEmitter? system)
    {
        if (system != null && !system.IsEmitting)
        {
            system.EmissionEnabled = true;
            system.Play();
        }
    }

    void SetShown(bool shown)
    {
        if (boosterRenderer != null && boosterRenderer.SceneObject.ActiveSelf != shown)
            boosterRenderer.SceneObject.SetActive(shown);
        if (crateCollider != null && crateCollider.SceneObject.ActiveSelf != shown)
            crateCollider.SceneObject.SetActive(shown);
    }

    void SetAnimTime(float value)
    {
        if (boosterRenderer == null)
            return;
        boosterRenderer.Properties ??= new MaterialPropertyBlock();
        boosterRenderer.Properties.SetFloat(materialPropertyID, value);
        if (shineSweep != null)
            shineSweep.LocalPosition = new Vector3(0f, SweepBottom + (SweepTop - SweepBottom) * value, 0f);
    }

    const float SweepBottom = -0.46f;
    const float SweepTop = 0.46f;

    /// <summary>The anim time the crate's material was given last.</summary>
    public float AnimTime =>
        boosterRenderer?.Properties != null && boosterRenderer.Properties.Floats.TryGetValue(materialPropertyID, out var v) ? v : 0f;

    protected override void OnFrame()
    {
        var combat = controller;
        if (combat == null)
            return;
        UpdateVisuals((StageBoosterCrateStatus)combat.CrateStatus(boosterCrateId));
    }

    /// <summary>
    /// Builds the crate's looks under its marker: a dark body banded in its shine colour with a
    /// sweep band, its collider, the two beam systems (a rising column of motes and sparkles
    /// around it) and the puff it leaves when opened.
    /// </summary>
    public static void BuildLooks(StageBoosterCrate crate, Mesh box)
    {
        var o = crate.SceneObject;
        var bodyMaterial = Materials.Lit(QMColor.MdBlueGrey800, "stage crate");
        var shineMaterial = Materials.Unlit(QMColor.White, "stage crate shine");

        var body = StageBuilder.Piece(o, "Crate", box, bodyMaterial, new Vector3(0f, 0.35f, 0f), new Vector3(0.7f, 0.7f, 0.7f));
        crate.boosterRenderer = body.GetComponent<MeshRenderer>();
        // bands in the body's unit space: a frame round the lid, a cross on it, a rim at the foot
        for (int side = -1; side <= 1; side += 2)
        {
            StageBuilder.Piece(body, "Crate lid frame", box, shineMaterial, new Vector3(0f, 0.48f, side * 0.46f), new Vector3(1.06f, 0.08f, 0.14f));
            StageBuilder.Piece(body, "Crate lid frame", box, shineMaterial, new Vector3(side * 0.46f, 0.48f, 0f), new Vector3(0.14f, 0.08f, 1.06f));
        }
        StageBuilder.Piece(body, "Crate lid band", box, shineMaterial, new Vector3(0f, 0.5f, 0f), new Vector3(0.12f, 0.04f, 0.9f));
        StageBuilder.Piece(body, "Crate lid band", box, shineMaterial, new Vector3(0f, 0.5f, 0f), new Vector3(0.9f, 0.04f, 0.12f));
        StageBuilder.Piece(body, "Crate rim", box, shineMaterial, new Vector3(0f, -0.47f, 0f), new Vector3(1.06f, 0.08f, 1.06f));
        crate.shineSweep = StageBuilder.Piece(body, "Crate shine sweep", box, shineMaterial, new Vector3(0f, SweepBottom, 0f), new Vector3(1.04f, 0.05f, 1.04f)).Transform;

        var collider = new SceneObject("Crate collider", o.Transform);
        collider.Transform.LocalPosition = new Vector3(0f, 0.35f, 0f);
        collider.Transform.LocalScale = new Vector3(0.7f, 0.7f, 0.7f);
        crate.crateCollider = collider.AddComponent<BoxCollider>();

        var beam = new SceneObject("Beam", o.Transform);
        beam.Transform.LocalPosition = new Vector3(0f, 0.7f, 0f);
        // the emitters shoot along their forward: turn it up
        beam.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        crate.beamSystem = Emitter(beam, "Beam motes", e =>
        {
            e.ConeAngle = 4f;
            e.StartSpeed = 3.2f;
            e.StartLifetime = 1.3f;
            e.StartSize = 0.32f;
            e.RateOverTime = 36f;
            e.Gravity = Vector3.Zero;
            e.Seed = 11;
        });
        crate.beamSystem2 = Emitter(beam, "Beam sparkles", e =>
        {
            e.ConeAngle = 40f;
            e.StartSpeed = 1.4f;
            e.StartLifetime = 1.1f;
            e.StartSize = 0.14f;
            e.RateOverTime = 24f;
            e.Gravity = new Vector3(0f, 0.6f, 0f);
            e.StartColor = QMColor.White with { A = 0.9f };
            e.Seed = 12;
        });
        beam.SetActive(false);
        crate.beam = beam;

        crate.poofSystem = Emitter(o, "Poof", e =>
        {
            e.Transform.LocalPosition = new Vector3(0f, 0.35f, 0f);
            e.ConeAngle = 180f;
            e.StartSpeed = 2.6f;
            e.StartLifetime = 0.55f;
            e.StartSize = 0.38f;
            e.RateOverTime = 160f;
            e.Duration = 0.15f;
            e.Looping = false;
            e.Gravity = new Vector3(0f, -2f, 0f);
            e.StartColor = QMColor.MdGrey200 with { A = 0.85f };
            e.Seed = 13;
        });
    }

    static ParticleEmitter Emitter(SceneObject parent, string name, Action<ParticleEmitter> configure)
    {
        var o = new SceneObject(name, parent.Transform);
        return o.AddComponent<ParticleEmitter>(e =>
        {
            e.PlayOnStart = false;
            e.MaxParticles = 80;
            configure(e);
        });
    }
}
