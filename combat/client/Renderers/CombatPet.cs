using System.Numerics;
using QM.Data.CombatData;
using QM.Platform;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace Quillmarsh;

/// <summary>
/// The presenter on a pet's model: the pet fights in the simulation, this only copies the record's
/// pose onto the model every frame and plays the clip of its state when the state changes.
/// </summary>
public sealed class CombatPet : Component
{
    public CDPetStateID cachedState = CDPetStateID.Uninitialized;
    public readonly int idleAnim = Animator.StringToHash(DogModel.Idle);
    public readonly int moveAnim = Animator.StringToHash(DogModel.Move);
    public readonly int[] meleeAttackAnim = DogModel.MeleeAttacks.Select(Animator.StringToHash).ToArray();
    public Animator? animator;

    /// <summary>Called by the pet renderer every frame with the record of this presenter's pet.</summary>
    public void DoUpdate(CDPet pet)
    {
        var pose = pet.Pose;
        if (pose != null)
        {
            if (pose.Direction != null)
            {
                var forward = new Vector3(pose.Direction.X, 0f, pose.Direction.Y);
                if (forward.LengthSquared() > 1e-8f)
                    Transform.Rotation = Transform.LookRotation(Vector3.Normalize(forward), Vector3.UnitY);
            }
            if (pose.Position != null)
                Transform.Position = new Vector3(pose.Position.X, 0f, pose.Position.Y);
        }
        if (pet.State != cachedState)
        {
            StateChanged(pet.State);
            cachedState = pet.State;
        }
    }

    void StateChanged(CDPetStateID state)
    {
        switch (state)
        {
            case CDPetStateID.Idle:
                animator?.Play(idleAnim);
                break;
            case CDPetStateID.Moving:
            case CDPetStateID.Chasing:
                animator?.Play(moveAnim);
                break;
            case CDPetStateID.PreMelee:
                animator?.Play(meleeAttackAnim[EngineRandom.Range(0, meleeAttackAnim.Length)]);
                break;
        }
    }
}
