/*
 * Numbers three mouse buttons from zero, so a default value means Left.
 */
namespace Crawlsim.Engine;

/// <summary>Mouse buttons.</summary>
public enum PointerButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}
