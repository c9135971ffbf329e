using System.Runtime.CompilerServices;

namespace Crawlsim.Tests;

internal static class TestSetup
{
    /// <summary>
    /// Game tests run without the SDK's network start-up: its requests outlive a test and would log
    /// into the next one's captures. The online and SDK tests start what they test themselves.
    /// </summary>
    [ModuleInitializer]
    internal static void Init()
    {
        GameScenes.StartSdk = false;
        // The first-start agreement would cover every fresh test scene; its own tests switch it on.
        UserProtocol.ShowOnFirstStart = false;
    }
}
