using System.Collections;
using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>
/// An insect of an enemy swarm. It grows its swarm by collecting supplies and by killing shooters
/// and dogs, and dies from the player's attacks, dog bites, bullets and leaving the play area. The
/// swarm's leader insect can only be killed while it is the last insect of its swarm.
/// </summary>
public sealed class EnemyInsect : Component
{
    public bool isMain;
    public EnemyAIScript? mainEnemy;
    public InsectMover? fSpine;
    public bool isSurvive = true;
    public bool isJumping;
    /// <summary>The leader's marker, hidden when the leader dies.</summary>
    public SceneObject? mainPoint;
    public AnimationController? ani;
    public SpineChain? fSpineTail;

    private static readonly WaitSeconds DeathWait = new(1f);
    private static readonly int DieId = AnimationNames.Id("Die");
    private bool _registered;

    private static GameManager? GM => GameManager.instance;

    public override void OnActivate()
    {
        // Registered as soon as the insect enters play: a swarm that the victory check activates must
        // count its insects in that same check, before any of them has run a frame.
        if (_registered || mainEnemy == null) return;
        fSpine ??= GetComponent<InsectMover>();
        var gm = GM;
        if (gm == null) return;
        _registered = true;
        isSurvive = true;
        gm.UpdateEnemySpine(this, mainEnemy.Id, true);
    }

    public override void BeforeFirstFrame()
    {
        fSpine = GetComponent<InsectMover>();
        ani ??= GetComponent<AnimationController>();
        if (!_registered && mainEnemy != null) OnActivate();
    }

    /// <summary>A jump (no game code calls it).</summary>
    public void Attack() => fSpine?.Jump();

    private int SwarmCount => mainEnemy?.enemySpine.Count ?? 0;

    public override void OnContactBegin(Collider other)
    {
        if (!isSurvive) return;
        var gm = GM;
        if (other.CompareTag("Supplies"))
        {
            if (mainEnemy != null) gm?.GenerateEnemyFeetle(other.Transform, mainEnemy.Id);
            other.Object.SetActive(false);
            gm?.level?.currentLevel?.allSupplies.Remove(other.Object);
            UIManager.instance?.UpdateSuppliesNumber();
            return;
        }
        if (other.CompareTag("AttackRound"))
        {
            if (!isJumping && (ParentChain.Living<Enemy>(other) || ParentChain.Living<MainDogScript>(other))) StartJump();
            return;
        }
        if (other.CompareTag("InsectRound"))
        {
            if (!isJumping && ParentChain.Living<MainInsect>(other)) StartJump();
            return;
        }
        if (other.CompareTag("Terrain") || other.CompareTag("Build"))
        {
            isJumping = false;
            return;
        }
        if (other.CompareTag("InsectAttack"))
        {
            if (!ParentChain.Living<MainInsect>(other)) return;
            if (isMain)
            {
                if (SwarmCount > 1) return;
                Die();
                gm?.JudgResult();
                return;
            }
            MemberDies();
            return;
        }
        if (other.CompareTag("DogAttack"))
        {
            if (!ParentChain.Living<MainDogScript>(other)) return;
            if (isMain)
            {
                if (SwarmCount > 1) return;
                Die();
                if (fSpine != null) fSpine.MoveForward = false;
                gm?.JudgResult();
                return;
            }
            MemberDies();
            return;
        }
        if (other.CompareTag("Enemy"))
        {
            var e = other.GetComponent<Enemy>();
            if (!Component.Alive(e) || !e!.isSurvive) return;
            if (mainEnemy != null) gm?.GenerateEnemyFeetle(e.Transform, mainEnemy.Id);
            e.isSurvive = false;
            e.EnemyDie();
            gm?.JudgResult();
            return;
        }
        if (other.CompareTag("EnemyDog"))
        {
            var d = other.GetComponent<MainDogScript>();
            if (!Component.Alive(d) || !d!.isSurvive) return;
            if (mainEnemy != null) gm?.GenerateEnemyFeetle(d.Transform, mainEnemy.Id);
            d.isSurvive = false;
            d.EnemyDie();
            gm?.JudgResult();
            return;
        }
        if (other.CompareTag("Bullet"))
        {
            Effects.PlaceBulletHit(Transform.Position);
            if (isMain)
            {
                if (SwarmCount > 1) return;
                Die();
                gm?.JudgResult();
                return;
            }
            MemberDies();
            if (fSpine != null) fSpine.MoveForward = false;
            return;
        }
        if (other.CompareTag("OutOf"))
        {
            Die();
            gm?.JudgResult();
        }
    }

    private void StartJump()
    {
        if (fSpine == null) return;
        fSpine.Jump();
        isJumping = true;
        fSpine.MoveForward = true;
    }

    /// <summary>
    /// A member killed by an attack or a bullet. Normally the swarm's leader dies last and runs the
    /// victory check; when the leader already left the play area, the member that empties the swarm
    /// runs it instead, or the level could never be won.
    /// </summary>
    private void MemberDies()
    {
        Die();
        var swarm = mainEnemy;
        if (swarm != null && swarm.enemySpine.Count == 0) GM?.JudgResult();
    }

    /// <summary>Dies: leaves its swarm at once (the counter follows) and is removed a second later.</summary>
    public void Die()
    {
        if (!isSurvive) return;
        isSurvive = false;
        GameSound.Play(SoundEvents.KillInsect);
        Feel.Kill(Transform.Position, Feel.EnemyColor, big: false);
        if (mainEnemy != null && _registered) GM?.UpdateEnemySpine(this, mainEnemy.Id, false);
        if (Object.ActiveInHierarchy) StartRoutine(DeathRoutine());
    }

    private IEnumerator DeathRoutine()
    {
        if (fSpine != null) fSpine.MoveForward = false;
        if (fSpineTail != null) fSpineTail.Enabled = false;
        ani?.SetTrigger(DieId);
        yield return DeathWait;
        if (isMain) mainPoint?.SetActive(false);
        SceneObject.Destroy(Object);
    }
}
