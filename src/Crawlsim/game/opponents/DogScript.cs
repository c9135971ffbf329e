/*
 * Moves a dog as the MainDogScript in main decides. HandleInput turns the brain's isMove and
 * isSurvive into MoveForward, HandleTransforming steers towards its MouseY and steps the position,
 * and HandleAnimations picks clips from the ActiveSpeed this leaves. Position travels through
 * holdJumpPosition, so a value written to Transform.Position alone is lost at the end of
 * HandleTransforming.
 */
using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>
/// A dog's locomotion: the insects' ground fitting and gravity, steered by its brain's heading and
/// move switch at its own speed and turn rate. It does not jump.
/// </summary>
public sealed class DogScript : InsectMover
{
    public MainDogScript? main;
    public float BaseSpeed = 3f;
    public float RotateToTargetSpeed = 30f;

    private static readonly int IdleTriggerId = AnimationNames.Id("Idle");
    private static readonly int AnimationSpeedId = AnimationNames.Id("AnimationSpeed");

    public override void BeforeFirstFrame()
    {
        InitMovement();
        main ??= GetComponent<MainDogScript>();
    }

    public override void HandleInput()
    {
        var m = main;
        // A missing or dead brain counts as standing still, so a killed dog stops even if isMove
        // is still set.
        MoveForward = m != null && m.isMove && m.isSurvive;
        if (MoveForward) RotationOffset = 0f;
    }

    public override void HandleAnimations()
    {
        if (ActiveSpeed > 0.15f) CrossfadeTo(Sprint ? "Run" : "Walk", 0.25f);
        else CrossfadeTo("Idle", 0.25f);
        if (animator != null && animatorHaveAnimationSpeedProp)
        {
            // Ratio of actual to walking speed: 1.5 at a BaseSpeed of 3 gives 0.5. A BaseSpeed of
            // zero yields 0 instead of a division by zero.
            float value = inAir ? 0f : (BaseSpeed > 0f ? ActiveSpeed / BaseSpeed : 0f);
            if (!MultiplySprintAnimation) value = MathF.Min(value, 1f);
            float cur = animator.GetFloat(AnimationSpeedId);
            animator.SetFloat(AnimationSpeedId, Angles.Lerp(cur, value, Clock.DeltaTime * (oneAnimation ? 30f : 8f)));
        }
    }

    public override void HandleTransforming()
    {
        if (fittingEnabled)
        {
            if (LastRaycastHit)
            {
                var pos = LastRaycast.Point + System.Numerics.Vector3.UnitY * YOffset;
                Transform.Position = pos;
                holdJumpPosition = pos;
                freezeJumpYPosition = pos.Y;
            }
            else inAir = true;
        }
        else holdJumpPosition.Y = freezeJumpYPosition + YOffset;

        if (MoveForward)
        {
            float wanted = (main?.MouseY ?? RotationYAxis) + RotationOffset;
            // With the default 30 and a delta of 0.02 the factor is 0.6 on the ground but 0.09 in
            // the air.
            float factor = inAir ? delta * RotateToTargetSpeed * 0.15f : delta * RotateToTargetSpeed;
            RotationYAxis = FollowCamera.AngleLerp(RotationYAxis, wanted, factor);
            if (inAir) ApplyRotation();
            float speed = Sprint ? SprintingSpeed : BaseSpeed;
            ActiveSpeed = Angles.Lerp(ActiveSpeed, speed, delta * AccelerationSpeed);
        }
        else
        {
            // Stopping is immediate while starting is eased; at speed zero the step below adds
            // nothing.
            ActiveSpeed = 0f;
            animator?.SetTrigger(IdleTriggerId);
        }
        holdJumpPosition += Transform.Forward * ActiveSpeed * delta;
        Transform.Position = holdJumpPosition;
    }

    /// <summary>Dogs do not jump.</summary>
    public override void Jump() { }
}
