namespace Crawlsim.Desktop;

public static class Program
{
    public static int Main(string[] args) => GameHost.Start(args);
}
