/*
 * Process entry point: ServerApp.RunAsync gets the arguments unchanged, and its result becomes the
 * exit code.
 */
namespace Crawlsim.Server;

internal static class Program
{
    public static Task<int> Main(string[] args) => ServerApp.RunAsync(args);
}
