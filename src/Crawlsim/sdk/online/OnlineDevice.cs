using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>
/// What the server client reports about the device: its unique identifier (made once per data folder
/// and kept in the file "device.id" there) and its name. Hosts and tests may supply their own.
/// </summary>
public static class OnlineDevice
{
    public const string IdFileName = "device.id";

    private static readonly object Gate = new();
    private static string? _madeId;
    private static string? _madeFor;

    /// <summary>When set, answers <see cref="UniqueIdentifier"/> instead of the kept file.</summary>
    public static Func<string>? IdentifierSource { get; set; }

    /// <summary>When set, answers <see cref="DeviceName"/> instead of the machine's name.</summary>
    public static Func<string>? NameSource { get; set; }

    public static string UniqueIdentifier => IdentifierSource?.Invoke() ?? KeptIdentifier();

    public static string DeviceName
    {
        get
        {
            if (NameSource != null) return NameSource();
            try { return Environment.MachineName; }
            catch (InvalidOperationException) { return "desktop"; }
        }
    }

    private static string KeptIdentifier()
    {
        lock (Gate)
        {
            string folder = DataFolder.Path;
            if (_madeId != null && _madeFor == folder) return _madeId;
            string file = Path.Combine(folder, IdFileName);
            string id;
            try
            {
                id = File.Exists(file) ? File.ReadAllText(file).Trim() : "";
                if (!IsId(id))
                {
                    id = Guid.NewGuid().ToString("N");
                    File.WriteAllText(file, id);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                id = Guid.NewGuid().ToString("N");
                Log.Warning($"cannot keep the device identifier in '{file}' ({e.Message}); this run uses a new one");
            }
            _madeId = id;
            _madeFor = folder;
            return id;
        }
    }

    private static bool IsId(string v)
    {
        if (v.Length != 32) return false;
        foreach (char c in v) if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }
}
