using System.Diagnostics;
using System.Globalization;
using Crawlsim.Engine;
using Microsoft.Data.Sqlite;

namespace Crawlsim.Bench;

/// <summary>
/// The game plays a level (autoplay, 60 frames a second in real time) on a settings database in a
/// file, writing a setting every frame on top of its own writes, while another process holds that
/// database's write lock for five seconds. Prints the longest frame while the lock was held (and
/// before it), the most changes waiting at once, and how many changes were missing from the file
/// once the lock was gone and the store closed.
/// </summary>
public sealed class SettingsLockBench : IBenchmark
{
    public string Name => "settingslock";
    public string Description => "frames while another process holds the settings database lock for 5 s: longest frame ms, changes lost";

    private const double HoldSeconds = 5;

    public int Run(string[] args)
    {
        if (args.Length >= 2 && args[0] == "--hold") return Hold(args[1], args.Length > 2 ? double.Parse(args[2], CultureInfo.InvariantCulture) : HoldSeconds);

        Log.ToConsole = false;
        GameScenes.StartSdk = false;
        string dir = Directory.CreateTempSubdirectory("crawlsim-settingslock").FullName;
        string db = Path.Combine(dir, "settings.db");
        try
        {
            using var rt = new Runtime(headless: true);
            var store = new SqliteSettingsStore(db);
            StoredSettings.Use(store);
            GameRandom.Seed(3);
            GameScenes.RegisterAll();
            StoredSettings.SetInt("ThemeId", 1);
            StoredSettings.SetInt("LevelId", 1);
            rt.Scenes.LoadNow("Theme1");
            Autoplay.Start(rt);
            int written = 0;
            bool started = false;
            // Warm up unlocked for two seconds, then hold the lock from another process.
            double unlockedMax = Frames(rt, 2.0, ref written, ref started, null, out _);
            using var holder = StartHolder(db);
            double lockedMax = Frames(rt, HoldSeconds - 0.5, ref written, ref started, store, out int pendingMax);
            holder.WaitForExit(15000);
            double afterMax = Frames(rt, 1.0, ref written, ref started, null, out _);
            bool flushed = store.Flush(TimeSpan.FromSeconds(10));
            StoredSettings.UseMemory(); // closes the file store
            using var check = new SqliteSettingsStore(db);
            int lost = check.GetInt("bench.frame", -1) == written - 1 ? 0 : 1;
            for (int i = 0; i < written; i += 97)
                if (check.GetInt("bench.f" + (i / 97), -1) != i) lost++;

            Figures.Print("settings.frame_max_ms_locked", lockedMax);
            Figures.Print("settings.frame_max_ms_unlocked", unlockedMax);
            Figures.Print("settings.frame_max_ms_after", afterMax);
            Figures.Print("settings.pending_max", pendingMax);
            Figures.Print("settings.writes", written);
            Figures.Print("settings.flushed", flushed ? 1 : 0);
            Figures.Print("settings.writes_lost", lost);
            return 0;
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Plays real-time frames for <paramref name="seconds"/>; the longest frame in ms.</summary>
    private static double Frames(Runtime rt, double seconds, ref int written, ref bool started, SqliteSettingsStore? watch, out int pendingMax)
    {
        pendingMax = 0;
        double longest = 0;
        var clock = Stopwatch.StartNew();
        var frame = new Stopwatch();
        long next = 0;
        long period = Stopwatch.Frequency / 60;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            frame.Restart();
            if (!started && UIManager.instance is { IsStarted: true } ui && GameManager.instance?.level?.currentLevel != null)
            {
                ui.ClickStartBtn();
                started = true;
            }
            StoredSettings.SetInt("bench.frame", written);
            if (written % 97 == 0) StoredSettings.SetInt("bench.f" + (written / 97), written);
            written++;
            rt.Step();
            frame.Stop();
            longest = Math.Max(longest, frame.Elapsed.TotalMilliseconds);
            if (watch != null) pendingMax = Math.Max(pendingMax, watch.PendingWrites);
            next += period;
            long wait = next - clock.ElapsedTicks;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait / (double)Stopwatch.Frequency));
        }
        return longest;
    }

    private static Process StartHolder(string db)
    {
        string self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(SettingsLockBench).Assembly.Location);
        psi.ArgumentList.Add("settingslock");
        psi.ArgumentList.Add("--hold");
        psi.ArgumentList.Add(db);
        psi.ArgumentList.Add(HoldSeconds.ToString(CultureInfo.InvariantCulture));
        var p = Process.Start(psi)!;
        string? line = p.StandardOutput.ReadLine();
        if (line != "locked") throw new InvalidOperationException($"the lock holder did not take the lock: {line}");
        return p;
    }

    /// <summary>The other process: takes the database's write lock, holds it, lets it go.</summary>
    private static int Hold(string db, double seconds)
    {
        using var c = new SqliteConnection($"Data Source={db};Pooling=False");
        c.Open();
        using (var begin = c.CreateCommand()) { begin.CommandText = "BEGIN IMMEDIATE;"; begin.ExecuteNonQuery(); }
        Console.WriteLine("locked");
        Console.Out.Flush();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        using (var end = c.CreateCommand()) { end.CommandText = "ROLLBACK;"; end.ExecuteNonQuery(); }
        return 0;
    }
}
