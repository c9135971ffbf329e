using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>
/// Creates SDK managers by class name. The names bind: the facade asks for "&lt;package&gt;SDKManager",
/// "&lt;package&gt;InterSDKManager" and so on, and finds the constructor in a registration table.
/// </summary>
public static class SDKFactory
{
    private static readonly Dictionary<string, Func<SceneObject, Component>> Components = new(StringComparer.Ordinal)
    {
        [nameof(UmengSDKManager)] = o => o.AddComponent<UmengSDKManager>(),
        [nameof(TouTiaoAdsInterSDKManager)] = o => o.AddComponent<TouTiaoAdsInterSDKManager>(),
        [nameof(TouTiaoAdsVideoSDKManager)] = o => o.AddComponent<TouTiaoAdsVideoSDKManager>(),
        [nameof(TouTiaoAdsBannerSDKManager)] = o => o.AddComponent<TouTiaoAdsBannerSDKManager>(),
    };

    private static readonly Dictionary<string, Func<object>> Plain = new(StringComparer.Ordinal);

    /// <summary>Makes a manager component known under <paramref name="className"/>.</summary>
    public static void Register(string className, Func<SceneObject, Component> addTo)
    {
        lock (Components) Components[className] = addTo;
    }

    /// <summary>Makes a plain (non-component) class known under <paramref name="className"/>.</summary>
    public static void RegisterPlain(string className, Func<object> create)
    {
        lock (Plain) Plain[className] = create;
    }

    public static bool IsRegistered(string className)
    {
        lock (Components) return Components.ContainsKey(className);
    }

    public static string GetSDKClassName(string sdkType) => sdkType + SDKDefine.SDK_SCRIPT_SUFFIX;

    /// <summary>
    /// A new scene object named <paramref name="className"/> carrying that component; null when no
    /// such class exists, or when it does not implement <typeparamref name="T"/> (the object stays).
    /// </summary>
    public static T? CreateVorlanInstance<T>(string className, bool dontDestroy) where T : class
    {
        Func<SceneObject, Component>? add;
        lock (Components) Components.TryGetValue(className, out add);
        if (add == null) return null;
        var obj = new SceneObject(className);
        if (dontDestroy) obj.KeepAcrossSceneLoads();
        add(obj);
        Log.Info("SDKFactory created instance: " + className);
        var role = obj.GetComponent<T>();
        if (role == null) Log.Error("SDKFactory failed to create the instance, please check the script name: " + className);
        return role;
    }

    /// <summary>A new plain object of the named class; null when there is none or it is not a <typeparamref name="T"/>.</summary>
    public static T? CreateInstance<T>(string className) where T : class
    {
        Func<object>? create;
        lock (Plain) Plain.TryGetValue(className, out create);
        return create?.Invoke() as T;
    }
}
