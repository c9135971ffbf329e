using System.Diagnostics;

namespace Crawlsim.Engine.Tests.Core;

/// <summary>
/// A tiny file system of its own (tmpfs, mounted as root), so a test can fill it to the last byte.
/// Tests of a full disk need it: nothing else makes the kernel refuse a write.
/// </summary>
internal sealed class SmallDisk : IDisposable
{
    public string Root { get; }

    private SmallDisk(string root) { Root = root; }

    public static SmallDisk Mount()
    {
        Assert.True(OperatingSystem.IsLinux() && Environment.IsPrivilegedProcess, "a full-disk test mounts a small tmpfs and needs root on Linux");
        string root = Directory.CreateTempSubdirectory("crawlsim-disk").FullName;
        Run("mount", "-t", "tmpfs", "-o", "size=512k", "tmpfs", root);
        return new SmallDisk(root);
    }

    /// <summary>Takes every free byte and leaves no inode for a new file.</summary>
    public void Fill()
    {
        using var f = new FileStream(Path.Combine(Root, "filler"), FileMode.Create, FileAccess.Write);
        var chunk = new byte[4096];
        try { while (true) f.Write(chunk); }
        catch (IOException) { }
        try { f.Flush(); } catch (IOException) { }
    }

    public void Free() => File.Delete(Path.Combine(Root, "filler"));

    private static void Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{file} {string.Join(' ', args)} failed: {err}");
    }

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Run("umount", "-l", Root);
        try { Directory.Delete(Root); } catch (IOException) { }
    }
}
