using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>A member of an enemy swarm.</summary>
public sealed class EnemyInsect : Component
{
    public bool isSurvive = true;
    public bool isJumping;
    public EnemyAIScript? mainEnemy;
    public InsectMover? fSpine;
}
