using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>Finds the actor that owns a collider: the first component of a type on its object or up its parents.</summary>
public static class ParentChain
{
    public static T? Find<T>(Collider c) where T : Component
    {
        for (var o = c.Object; o != null; o = o.Parent)
        {
            var comp = o.GetComponent<T>();
            if (comp != null) return comp;
        }
        return null;
    }

    /// <summary>True when the owning actor of that type exists and is alive.</summary>
    public static bool Living<T>(Collider c) where T : Component
    {
        var comp = Find<T>(c);
        return comp switch
        {
            Enemy e => e.isSurvive,
            MainDogScript d => d.isSurvive,
            MainInsect m => m.isSurvive,
            EnemyInsect ei => ei.isSurvive,
            null => false,
            _ => true,
        };
    }
}
