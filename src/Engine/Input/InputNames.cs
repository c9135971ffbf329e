/*
 * Builds, once at type initialisation, arrays indexed by enum value and the reverse maps from name
 * to value. InputFrame sizes its state arrays by the counts; the recording format writes names
 * from the arrays and reads them back through the lookups. Static initialisers run in textual
 * order, so counts must stay above names, and names above lookups.
 */
namespace Crawlsim.Engine;

/// <summary>Names and counts of the input enums, for recordings (names are stable, numbers are not).</summary>
internal static class InputNames
{
    public static readonly int KeyCount = Count<Key>();
    public static readonly int PointerButtonCount = Count<PointerButton>();
    public static readonly int PadButtonCount = Count<PadButton>();

    public static readonly string?[] KeyNames = Names<Key>(KeyCount);
    public static readonly string?[] PointerButtonNames = Names<PointerButton>(PointerButtonCount);
    public static readonly string?[] PadButtonNames = Names<PadButton>(PadButtonCount);

    /// <summary>
    /// Looked up by span, so a slice of a recorded line needs no string allocated.
    /// </summary>
    private static readonly Dictionary<string, int>.AlternateLookup<ReadOnlySpan<char>> KeyLookup = Lookup(KeyNames);
    private static readonly Dictionary<string, int>.AlternateLookup<ReadOnlySpan<char>> PointerLookup = Lookup(PointerButtonNames);
    private static readonly Dictionary<string, int>.AlternateLookup<ReadOnlySpan<char>> PadLookup = Lookup(PadButtonNames);

    /// <summary>
    /// None has a name and so is in the lookup; it is refused here as an unknown key.
    /// </summary>
    public static bool TryKey(ReadOnlySpan<char> name, out int index) => KeyLookup.TryGetValue(name, out index) && index != (int)Key.None;
    public static bool TryPointerButton(ReadOnlySpan<char> name, out int index) => PointerLookup.TryGetValue(name, out index);
    public static bool TryPadButton(ReadOnlySpan<char> name, out int index) => PadLookup.TryGetValue(name, out index);

    private static int Count<T>() where T : struct, Enum
    {
        // Highest value plus one, not the number of members: values 0, 1 and 5 give 6, so 5 is
        // still a valid index.
        int max = 0;
        foreach (var v in Enum.GetValues<T>()) max = Math.Max(max, Convert.ToInt32(v));
        return max + 1;
    }

    private static string?[] Names<T>(int count) where T : struct, Enum
    {
        // Values without a member stay null, which Lookup and AppendButtons skip.
        var names = new string?[count];
        foreach (var v in Enum.GetValues<T>()) names[Convert.ToInt32(v)] = v.ToString();
        return names;
    }

    private static Dictionary<string, int>.AlternateLookup<ReadOnlySpan<char>> Lookup(string?[] names)
    {
        var d = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < names.Length; i++)
            if (names[i] != null) d[names[i]!] = i;
        return d.GetAlternateLookup<ReadOnlySpan<char>>();
    }
}
