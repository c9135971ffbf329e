using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>A dog.</summary>
public sealed class MainDogScript : Component
{
    public bool isSurvive = true;
    public Transform? Target;
    public bool isWorring;
    public bool isLocking;
    public bool isMove;

    public void EnemyDie()
    {
        isWorring = false;
        isMove = false;
        GameManager.instance?.level?.currentLevel?.allDog.Remove(this);
        UIManager.instance?.UpdateEnemyNumber();
        SceneObject.Destroy(Object, 5f);
    }

    public void LockTarget(Transform _target)
    {
        if (!isSurvive) return;
        Target = _target;
        isWorring = true;
        isLocking = true;
    }
}
