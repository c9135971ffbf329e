/*
 * Checks how SDKFactory turns a package name into a class name and that name into a manager.
 * CreateVorlanInstance makes a component on a scene object, so its tests run inside an SdkWorld
 * and look at the objects and log lines left behind; CreateInstance builds plain objects from
 * registered constructors and needs no scene. Both give null when the name is unknown or the
 * result does not fit the requested role.
 */
using Crawlsim.Engine;

namespace Crawlsim.Tests.Sdk;

[Collection(SdkCollection.Name)]
public sealed class SDKFactoryTests
{
    /// <summary>
    /// xUnit constructs the class anew for each case, so this runs before every one and has to
    /// tolerate being repeated.
    /// </summary>
    public SDKFactoryTests() => FakeManagers.EnsureRegistered();

    [Theory]
    [InlineData("TouTiaoAdsVideo", "TouTiaoAdsVideoSDKManager")]
    [InlineData("Umeng", "UmengSDKManager")]
    [InlineData("", "SDKManager")]
    public void Class_names_are_the_package_name_and_the_suffix(string sdkType, string expected) =>
        Assert.Equal(expected, SDKFactory.GetSDKClassName(sdkType));

    [Fact]
    public void A_missing_class_creates_nothing_and_logs_nothing()
    {
        using var world = new SdkWorld();
        // Counted before the call so that an empty object left behind by a failed lookup would be
        // noticed.
        int roots = world.Rt.Roots.Count;
        Assert.Null(SDKFactory.CreateVorlanInstance<IVideoAdsManager>("NoSuchVideoSDKManager", true));
        Assert.Equal(roots, world.Rt.Roots.Count);
        Assert.Empty(world.Log.Lines);
    }

    [Fact]
    public void A_class_of_the_wrong_role_leaves_its_object_logs_an_error_and_gives_nothing()
    {
        using var world = new SdkWorld();
        // The class exists but does not implement IVideoAdsManager. The object and its component
        // are created before the role is checked and stay in the scene, so a null result does not
        // mean that nothing was made.
        Assert.Null(SDKFactory.CreateVorlanInstance<IVideoAdsManager>("WrongRoleSDKManager", true));
        var obj = world.Rt.FindObject("WrongRoleSDKManager");
        Assert.NotNull(obj);
        Assert.NotNull(obj!.GetComponent<NotAManager>());
        Assert.Contains(world.Lines(LogLevel.Error), l => l.Contains("check the script name") && l.EndsWith("WrongRoleSDKManager"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_known_class_is_made_on_an_object_of_its_name_that_survives_scene_loads_when_asked(bool dontDestroy)
    {
        using var world = new SdkWorld();
        var m = SDKFactory.CreateVorlanInstance<IVideoAdsManager>("TouTiaoAdsVideoSDKManager", dontDestroy);
        var c = Assert.IsType<TouTiaoAdsVideoSDKManager>(m);
        Assert.Equal("TouTiaoAdsVideoSDKManager", c.Object.Name);
        Assert.Equal(dontDestroy, c.Object.SurvivesSceneLoads);
        Assert.Contains(world.Lines(LogLevel.Info), l => l.EndsWith("TouTiaoAdsVideoSDKManager") && l.Contains("created instance"));
    }

    private sealed class Plain : IShareManager
    {
        public SDKUnitInfo sdkInfo { get; set; } = new();
        public void Initial(SDKUnitInfo info) { }
        public void Share(Action<bool>? callback, ShareContentType contentType) { }
    }

    [Fact]
    public void Plain_objects_are_made_by_name_only_for_their_role()
    {
        // The registration carries no role; the role is the type argument of CreateInstance. Plain
        // implements only IShareManager, so the same name gives an object for that role and null
        // for IFeedbackManager.
        SDKFactory.RegisterPlain("PlainShareSDKManager", () => new Plain());
        Assert.IsType<Plain>(SDKFactory.CreateInstance<IShareManager>("PlainShareSDKManager"));
        Assert.Null(SDKFactory.CreateInstance<IFeedbackManager>("PlainShareSDKManager"));
        Assert.Null(SDKFactory.CreateInstance<IShareManager>("MissingSDKManager"));
    }
}
