using System.Reflection;

namespace Crawlsim.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var version = typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
        Console.WriteLine($"crawlsim {version}");
        return 0;
    }
}
