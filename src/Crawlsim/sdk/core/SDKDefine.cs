using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>Constants of the SDK layer.</summary>
public static class SDKDefine
{
    public const string VERSION = "v2.2.0";
    public const string SDK_SCRIPT_SUFFIX = "SDKManager";
    public const string SDK_CONFIG_FILE_PATH = "Configs";
    public const string SDK_CONFIG_FILE_NAME = "SDKConfig.json";
    /// <summary>The build settings file (keys, publisher page, simulated ads), next to the configuration.</summary>
    public const string SDK_SETTINGS_FILE_NAME = "SDKSettings.json";

    /// <summary>Where the configuration is kept while the game is authored.</summary>
    public static string SDK_CONFIG_FILE_PATH_INEDITOR => Content.Root + "/TKSDKPackage/Resources/Configs";

    /// <summary>Resource path of a file under the configuration folder, without its ".json" ending.</summary>
    public static string ResourcePath(string fileName) =>
        SDK_CONFIG_FILE_PATH + "/" + (fileName.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? fileName[..^5] : fileName);
}
