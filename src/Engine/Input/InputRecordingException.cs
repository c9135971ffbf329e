namespace Crawlsim.Engine;

/// <summary>An input recording could not be read: the message names the file and where it went wrong.</summary>
public sealed class InputRecordingException : Exception
{
    public InputRecordingException(string source, int line, int column, string problem, Exception? inner = null)
        : base(Describe(source, line, column, problem), inner)
    {
        Source = source;
        Line = line;
        Column = column;
        Problem = problem;
    }

    /// <summary>The file (or the name given to the text) that was read.</summary>
    public new string Source { get; }
    /// <summary>1-based line of the fault; 0 when it concerns the whole file.</summary>
    public int Line { get; }
    /// <summary>1-based column of the fault within <see cref="Line"/>; 0 when not known.</summary>
    public int Column { get; }
    public string Problem { get; }

    private static string Describe(string source, int line, int column, string problem)
    {
        if (line <= 0) return $"{source}: {problem}";
        if (column <= 0) return $"{source}: line {line}: {problem}";
        return $"{source}: line {line}, column {column}: {problem}";
    }
}
