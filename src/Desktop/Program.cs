/*
 * Registers the game's command-line options before the host starts, and turns a GameSetupException
 * into exit code 2.
 */
using Crawlsim.Desktop.Game;

namespace Crawlsim.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        GameHost.ConfigureCommandLine += GameSetup.AddOptions;
        try { return GameHost.Start(args, GameSetup.Configure); }
        catch (GameSetupException) { return 2; }
    }
}
