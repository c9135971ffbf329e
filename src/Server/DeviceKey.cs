using System.Security.Cryptography;

namespace Crawlsim.Server;

/// <summary>The secret that keys device digests, made at first start and kept in the data folder.</summary>
internal static class DeviceKey
{
    public const int Length = 32;

    public static byte[] LoadOrCreate(string path)
    {
        if (File.Exists(path))
        {
            byte[] existing = File.ReadAllBytes(path);
            if (existing.Length != Length)
                throw new InvalidOperationException($"{path} is damaged: it must hold {Length} bytes");
            return existing;
        }
        byte[] key = RandomNumberGenerator.GetBytes(Length);
        var fileOptions = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) fileOptions.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using var file = new FileStream(path, fileOptions);
            file.Write(key);
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another server process on the same folder made it first.
            return LoadOrCreate(path);
        }
        return key;
    }
}
