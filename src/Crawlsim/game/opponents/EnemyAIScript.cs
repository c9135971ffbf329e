using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>The brain of an enemy swarm, on its leader.</summary>
public sealed class EnemyAIScript : Component
{
    public readonly List<EnemyInsect> enemySpine = new();
    public bool IsW;
    public float MouseY;
    public int AIInsectId;

    public void StartMove() => IsW = true;
}
