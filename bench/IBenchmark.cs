namespace Crawlsim.Bench;

/// <summary>One named benchmark. It prints each figure through <see cref="Figures.Print"/>.</summary>
public interface IBenchmark
{
    string Name { get; }
    string Description { get; }
    int Run(string[] args);
}
