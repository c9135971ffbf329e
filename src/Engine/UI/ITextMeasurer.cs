namespace Crawlsim.Engine.UI;

/// <summary>
/// Widths of characters for laying out texts, as a fraction of the font size (the line height).
/// The desktop installs one that reads the shipped font; headless runs use an estimate.
/// </summary>
public interface ITextMeasurer
{
    float Advance(char c, bool bold);
}

/// <summary>Character widths close to a proportional sans font, for headless layout.</summary>
public sealed class EstimatedTextMeasurer : ITextMeasurer
{
    public static readonly EstimatedTextMeasurer Instance = new();

    public float Advance(char c, bool bold)
    {
        float w = c switch
        {
            ' ' => 0.27f,
            'i' or 'l' or 'j' or '!' or '.' or ',' or '\'' or '|' or ':' or ';' or 'I' => 0.24f,
            'f' or 't' or 'r' or '(' or ')' or '[' or ']' or '-' => 0.34f,
            'm' or 'w' or 'M' or 'W' => 0.8f,
            >= 'A' and <= 'Z' => 0.62f,
            >= '0' and <= '9' => 0.54f,
            _ => 0.52f,
        };
        return bold ? w * 1.08f : w;
    }
}

/// <summary>Every character as wide as the font size: easy sums for tests.</summary>
public sealed class MonospaceTextMeasurer : ITextMeasurer
{
    public MonospaceTextMeasurer(float advance = 1f) { AdvanceWidth = advance; }
    public float AdvanceWidth { get; }
    public float Advance(char c, bool bold) => AdvanceWidth;
}
