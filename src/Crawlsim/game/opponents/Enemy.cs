using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>A shooter enemy.</summary>
public sealed class Enemy : Component
{
    public bool isSurvive = true;
    public bool isAttack;
    public Transform? Target;
    public bool isLocking;
    public AnimationController? ani;
    public SceneObject? EffectBlood;
    public SceneObject? _Projector;
    public SceneObject? WarningObj;

    /// <summary>Death handling, after the caller has cleared <see cref="isSurvive"/>.</summary>
    public void EnemyDie()
    {
        EffectBlood?.SetActive(true);
        ani?.SetTrigger("Die");
        isAttack = false;
        WarningObj?.SetActive(false);
        _Projector?.SetActive(false);
        GameManager.instance?.level?.currentLevel?.allEnemy.Remove(this);
        UIManager.instance?.UpdateEnemyNumber();
        RunLater("Remove", 6f, () => Object.SetActive(false));
    }

    /// <summary>A detector locks the shooter onto an intruder.</summary>
    public void LockTarget(Transform _target)
    {
        Target = _target;
        isLocking = true;
        _Projector?.SetActive(true);
        isAttack = true;
    }

    public override void OnContactBegin(Collider other)
    {
        if (other.CompareTag("OutOf") && isSurvive)
        {
            isSurvive = false;
            EnemyDie();
        }
    }
}
