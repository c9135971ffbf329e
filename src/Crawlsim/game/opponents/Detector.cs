using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>
/// A detector zone: when a living player insect enters one of its trigger volumes
/// (<see cref="DetectorScript"/>), every dog it covers and then every shooter it covers lock onto that insect.
/// </summary>
public sealed class Detector : Component
{
    public readonly List<MainDogScript> RangeDog = new();
    public readonly List<Enemy> RangeEnemy = new();
    /// <summary>Spawn points whose shooters this detector covers; shooters spawn after the level starts, so they are looked up when needed.</summary>
    public readonly List<Transform> RangeEnemyPoints = new();

    /// <summary>Adds the shooters spawned at <see cref="RangeEnemyPoints"/> since the last look.</summary>
    public void ResolveShooters()
    {
        for (int i = 0; i < RangeEnemyPoints.Count; i++)
        {
            var p = RangeEnemyPoints[i];
            if (p == null || p.Object.IsDestroyed) continue;
            var e = p.Object.GetComponentInChildren<Enemy>(includeInactive: true);
            if (e != null && !RangeEnemy.Contains(e)) RangeEnemy.Add(e);
        }
    }

    /// <summary>Locks the dogs, then the shooters, onto <paramref name="target"/>.</summary>
    public void IsWorring(Transform target)
    {
        GameSound.Play(SoundEvents.DetectorAlarm);
        ResolveShooters();
        for (int i = 0; i < RangeDog.Count; i++)
            if (Component.Alive(RangeDog[i])) RangeDog[i].LockTarget(target);
        for (int i = 0; i < RangeEnemy.Count; i++)
            if (Component.Alive(RangeEnemy[i])) RangeEnemy[i].LockTarget(target);
    }
}

/// <summary>One trigger volume of a detector.</summary>
public sealed class DetectorScript : Component
{
    public Detector? _detector;
    public Transform? _targetTran;

    public override void BeforeFirstFrame() => _detector = GetComponentInParent<Detector>();

    public override void OnContactBegin(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        var mi = other.Object.GetComponent<MainInsect>();
        if (mi == null || !mi.isSurvive) return;
        (_detector ??= GetComponentInParent<Detector>())?.IsWorring(other.Transform);
    }
}
