using System.Globalization;

namespace Crawlsim.Bench;

public static class Figures
{
    /// <summary>Prints a figure as "name = value" on a line of its own, so scripts can read it.</summary>
    public static void Print(string name, double value)
    {
        Console.WriteLine($"{name} = {value.ToString("0.####", CultureInfo.InvariantCulture)}");
    }
}
