namespace Crawlsim;

/// <summary>A level file that cannot be used: names the file, the field and the reason.</summary>
public sealed class LevelFormatException : Exception
{
    public LevelFormatException(string file, string field, string reason)
        : base($"level file '{file}': {(field.Length > 0 ? field + ": " : "")}{reason}")
    {
        File = file;
        Field = field;
        Reason = reason;
    }

    public string File { get; }
    public string Field { get; }
    public string Reason { get; }
}
