using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>
/// Makes a one-shot effect disappear by itself: deactivated after <see cref="time"/> seconds, or, with
/// -1, handed back to the object pool after 1 second. Other values of 0 or below keep it.
/// </summary>
public sealed class CurrentEffect : Component
{
    public float time = 1f;
    private readonly Action _hide, _recycle;

    public CurrentEffect()
    {
        _hide = HideThisObj;
        _recycle = RecycleObj;
    }

    public override void OnActivate()
    {
        if (time > 0f) RunLater(nameof(HideThisObj), time, _hide);
        else if (time == -1f) RunLater(nameof(RecycleObj), 1f, _recycle);
    }

    public void HideThisObj() => Object.SetActive(false);

    public void HideParentObj() => Object.Parent?.SetActive(false);

    public void RecycleObj() => ObjectPool.GetInstance().RecycleObj(Object);
}
