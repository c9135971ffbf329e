namespace Crawlsim;

/// <summary>An entry's kind as set when the panel is built; nothing reads it.</summary>
public enum SkinType
{
    Unclock = 0,
    Buy = 1,
    Use = 2,
    Choose = 3,
}
