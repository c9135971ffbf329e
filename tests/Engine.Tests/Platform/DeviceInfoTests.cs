/*
 * Tests the facts DeviceInfo reports about the machine: a lasting device identifier, the language,
 * the network reachability and some names. The identifier tests work on real files in a temporary
 * folder that is removed afterwards. Language and reachability rules are tested through methods
 * that take their input as arguments, so the results don't depend on the machine. The last two
 * tests read the live properties through a Runtime, and check that overrides belong to the runtime
 * they were set under.
 */
using System.Net.NetworkInformation;

namespace Crawlsim.Engine.Tests.Platform;

public sealed class DeviceInfoTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each gets a folder name of its
    /// own. The folder is not created here: some tests need it to be missing at first.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "crawlsim-device-tests-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs after each test, including those that never made the folder. A file still in use must
    /// not turn a passed test into a failed one, so an IOException is dropped.
    /// </summary>
    public void Dispose()
    {
        try { if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Loading twice from one folder stands for two starts of the game. The identifier must be the
    /// same both times, in the hyphenated "D" form, and match what the file holds.
    /// </summary>
    [Fact]
    public void Device_identifier_is_made_once_and_read_back_at_every_start()
    {
        string first = DeviceInfo.LoadOrCreateIdentifier(_dir);
        string second = DeviceInfo.LoadOrCreateIdentifier(_dir); // a later start of the game
        Assert.Equal(first, second);
        Assert.True(Guid.TryParseExact(first, "D", out _));
        Assert.Equal(first, File.ReadAllText(Path.Combine(_dir, DeviceInfo.IdentifierFileName)).Trim());
        // No temporary file may stay behind next to the identifier.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));

        string otherInstall = Path.Combine(_dir, "other");
        // Another folder has no identifier yet, so it gets a new one. It is placed below _dir so
        // that Dispose removes it too.
        Assert.NotEqual(first, DeviceInfo.LoadOrCreateIdentifier(otherInstall));
    }

    [Fact]
    public void The_identifier_file_is_the_owner_s_alone()
    {
        // Unix file modes don't exist on Windows, where the test ends here without checking
        // anything.
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        // This folder must not exist yet, because the test also checks the mode it is created
        // with.
        string folder = Path.Combine(_dir, "fresh");
        DeviceInfo.LoadOrCreateIdentifier(folder);
        string file = Path.Combine(folder, DeviceInfo.IdentifierFileName);
        Assert.Equal(ownerOnly, File.GetUnixFileMode(file));
        // A folder needs the execute bit before its owner can enter it, so it has 700 where the
        // file has 600.
        Assert.Equal(ownerOnly | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
        // One an older build left readable by others is closed up when read.
        File.SetUnixFileMode(file, ownerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        // The file is already there, so this call takes the reading path, which must tighten the
        // mode as well.
        DeviceInfo.LoadOrCreateIdentifier(folder);
        Assert.Equal(ownerOnly, File.GetUnixFileMode(file));
    }

    /// <summary>
    /// Each row is file content that cannot serve as an identifier. The loader must replace it and
    /// say so, not fail or hand it on.
    /// </summary>
    [Theory]
    [InlineData("not a guid")]
    [InlineData("00000000-0000-0000-0000-000000000000")]
    [InlineData("")]
    public void A_damaged_identifier_file_is_replaced_with_a_warning(string content)
    {
        Directory.CreateDirectory(_dir);
        string path = Path.Combine(_dir, DeviceInfo.IdentifierFileName);
        File.WriteAllText(path, content);
        using var log = Log.Capture();

        string id = DeviceInfo.LoadOrCreateIdentifier(_dir);

        // Guid.Empty parses as a well-formed GUID, so it has to be ruled out separately.
        Assert.True(Guid.TryParseExact(id, "D", out var g) && g != Guid.Empty);
        // A second load giving the same value shows that the new identifier was written to the
        // file, not just returned.
        Assert.Equal(id, DeviceInfo.LoadOrCreateIdentifier(_dir));
        Assert.Contains($"device id file {path} is damaged; a new device id is made", log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void An_identifier_that_cannot_be_kept_is_still_given_with_a_warning()
    {
        // A file where the folder should be: nothing can be written below it.
        File.WriteAllText(_dir, "in the way");
        // Dispose removes only a directory, so the blocking file has to be deleted by the test
        // itself, even after a failed assertion.
        try
        {
            using var log = Log.Capture();
            string id = DeviceInfo.LoadOrCreateIdentifier(Path.Combine(_dir, "data"));
            // The caller still gets a well-formed identifier. Only the warning tells that it was
            // not saved.
            Assert.True(Guid.TryParseExact(id, "D", out _));
            Assert.Contains(log.Texts(LogLevel.Warning), t => t.StartsWith("device id cannot be kept in "));
        }
        finally { File.Delete(_dir); }
    }

    /// <summary>
    /// The rows cover both separators, a codeset after a dot and a modifier after @, and letters in
    /// either case. For zh_TW.Big5 the codeset is ignored and the region TW selects Traditional,
    /// while plain zh, with neither script nor region, stays Chinese. Blank, null and unlisted
    /// names give Unknown and don't throw.
    /// </summary>
    [Theory]
    [InlineData("zh_CN.UTF-8", DeviceLanguage.ChineseSimplified)]
    [InlineData("zh_SG", DeviceLanguage.ChineseSimplified)]
    [InlineData("zh-Hans", DeviceLanguage.ChineseSimplified)]
    [InlineData("zh-Hans-HK", DeviceLanguage.ChineseSimplified)] // the script decides over the region
    [InlineData("zh_TW.Big5", DeviceLanguage.ChineseTraditional)]
    [InlineData("zh_HK", DeviceLanguage.ChineseTraditional)]
    [InlineData("zh-MO", DeviceLanguage.ChineseTraditional)]
    [InlineData("zh-Hant", DeviceLanguage.ChineseTraditional)]
    [InlineData("zh-CHT", DeviceLanguage.ChineseTraditional)]
    [InlineData("zh", DeviceLanguage.Chinese)]
    [InlineData("en_US.UTF-8", DeviceLanguage.English)]
    [InlineData("en-GB", DeviceLanguage.English)]
    [InlineData("C", DeviceLanguage.English)]
    [InlineData("C.UTF-8", DeviceLanguage.English)]
    [InlineData("POSIX", DeviceLanguage.English)]
    [InlineData("ko_KR.EUC-KR", DeviceLanguage.Korean)]
    [InlineData("ja_JP.UTF-8", DeviceLanguage.Japanese)]
    [InlineData("fr_FR@euro", DeviceLanguage.French)]
    [InlineData("de-DE", DeviceLanguage.German)]
    [InlineData("pt_BR", DeviceLanguage.Portuguese)]
    [InlineData("nb_NO", DeviceLanguage.Norwegian)]
    [InlineData("sr_RS@latin", DeviceLanguage.SerboCroatian)]
    [InlineData("RU_ru", DeviceLanguage.Russian)]
    [InlineData("xx_YY", DeviceLanguage.Unknown)]
    [InlineData("", DeviceLanguage.Unknown)]
    [InlineData("   ", DeviceLanguage.Unknown)]
    [InlineData(null, DeviceLanguage.Unknown)]
    public void Locale_names_map_to_device_languages(string? locale, DeviceLanguage expected)
    {
        Assert.Equal(expected, DeviceInfo.LanguageFromLocale(locale));
    }

    /// <summary>
    /// Renaming an enum member would still compile, but comparisons with these strings would
    /// quietly stop matching.
    /// </summary>
    [Fact]
    public void Language_names_are_spelled_as_game_code_compares_them()
    {
        Assert.Equal("ChineseSimplified", DeviceLanguage.ChineseSimplified.ToString());
        Assert.Equal("ChineseTraditional", DeviceLanguage.ChineseTraditional.ToString());
        Assert.Equal("Chinese", DeviceLanguage.Chinese.ToString());
        Assert.Equal("English", DeviceLanguage.English.ToString());
        Assert.Equal("Korean", DeviceLanguage.Korean.ToString());
        Assert.Equal("Japanese", DeviceLanguage.Japanese.ToString());
    }

    /// <summary>
    /// The culture name wins when it is not empty. After it come LC_ALL, LC_MESSAGES and LANG, and
    /// the first one with content settles the result even when its language is not known.
    /// </summary>
    [Theory]
    [InlineData("ko-KR", null, null, "en_US.UTF-8", DeviceLanguage.Korean)]        // a culture says it
    [InlineData("", "zh_TW.UTF-8", "ja_JP", "en_US", DeviceLanguage.ChineseTraditional)] // LC_ALL first
    [InlineData("", null, "ja_JP.UTF-8", "en_US", DeviceLanguage.Japanese)]        // then LC_MESSAGES
    [InlineData("", "", null, "fr_FR.UTF-8", DeviceLanguage.French)]               // then LANG; empty is unset
    [InlineData("", null, null, null, DeviceLanguage.Unknown)]
    [InlineData("", "xx_YY", null, "en_US", DeviceLanguage.Unknown)]               // the first one set decides
    public void Language_comes_from_the_culture_then_the_locale_variables(string culture, string? lcAll, string? lcMessages, string? lang, DeviceLanguage expected)
    {
        // The lookup is passed in as a function, so the test supplies its own variables and leaves
        // those of the process alone. A null entry acts as an unset variable.
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        Assert.Equal(expected, DeviceInfo.DetectLanguage(n => env.GetValueOrDefault(n), culture));
    }

    /// <summary>
    /// Only interfaces that are Up count, and loopback never does. A local network wins over a
    /// carrier whatever the order: Wwanpp2 and Ethernet both up give ViaLocalArea, but with
    /// Ethernet Dormant the carrier is what remains.
    /// </summary>
    [Theory]
    [InlineData(new[] { NetworkInterfaceType.Loopback }, new[] { OperationalStatus.Up }, NetworkReachability.NotReachable)]
    [InlineData(new[] { NetworkInterfaceType.Loopback, NetworkInterfaceType.Ethernet }, new[] { OperationalStatus.Up, OperationalStatus.Up }, NetworkReachability.ViaLocalArea)]
    [InlineData(new[] { NetworkInterfaceType.Ethernet }, new[] { OperationalStatus.Down }, NetworkReachability.NotReachable)]
    [InlineData(new[] { NetworkInterfaceType.Wireless80211 }, new[] { OperationalStatus.Up }, NetworkReachability.ViaLocalArea)]
    [InlineData(new[] { NetworkInterfaceType.Wwanpp }, new[] { OperationalStatus.Up }, NetworkReachability.ViaCarrier)]
    [InlineData(new[] { NetworkInterfaceType.Wwanpp2, NetworkInterfaceType.Ethernet }, new[] { OperationalStatus.Up, OperationalStatus.Up }, NetworkReachability.ViaLocalArea)]
    [InlineData(new[] { NetworkInterfaceType.Wwanpp, NetworkInterfaceType.Ethernet }, new[] { OperationalStatus.Up, OperationalStatus.Dormant }, NetworkReachability.ViaCarrier)]
    [InlineData(new NetworkInterfaceType[0], new OperationalStatus[0], NetworkReachability.NotReachable)]
    public void Reachability_follows_the_interfaces_that_are_up(NetworkInterfaceType[] types, OperationalStatus[] states, NetworkReachability expected)
    {
        // Types and states are matched by position, and Zip stops at the shorter array, so a row
        // needs both to have the same length.
        var list = types.Zip(states, (t, s) => (t, s)).ToArray();
        Assert.Equal(expected, DeviceInfo.ClassifyReachability(list));
    }

    [Fact]
    public void Live_facts_answer_and_repeat_without_error()
    {
        using var rt = new Runtime();
        var r = DeviceInfo.Reachability;
        // The real network state differs between machines, so the test asks only for a defined
        // value and not for a particular one.
        Assert.True(Enum.IsDefined(r));
        Assert.Equal(r, DeviceInfo.Reachability); // cached
        Assert.False(string.IsNullOrWhiteSpace(DeviceInfo.DeviceName));
        Assert.False(string.IsNullOrWhiteSpace(DeviceInfo.AppVersion));
        Assert.False(DeviceInfo.IsMobile);
        if (OperatingSystem.IsLinux()) Assert.Equal("Linux", DeviceInfo.PlatformName);
    }

    [Fact]
    public void Overrides_set_under_a_runtime_stay_with_that_runtime()
    {
        DeviceLanguage detected;
        using (var a = new Runtime())
        {
            // Read before any override is set, so it holds what this machine really reports. The
            // second runtime is compared with it below.
            detected = DeviceInfo.Language;
            DeviceInfo.LanguageOverride = DeviceLanguage.ChineseTraditional;
            DeviceInfo.ReachabilityOverride = NetworkReachability.NotReachable;
            DeviceInfo.DeviceNameOverride = "test-phone";
            DeviceInfo.UniqueIdentifierOverride = "fixed-id";
            Assert.Equal(DeviceLanguage.ChineseTraditional, DeviceInfo.Language);
            Assert.Equal(NetworkReachability.NotReachable, DeviceInfo.Reachability);
            Assert.Equal("test-phone", DeviceInfo.DeviceName);
            Assert.Equal("fixed-id", DeviceInfo.UniqueIdentifier);

            // While b exists it is the current runtime, so the static properties now answer for
            // it. It is disposed at the end of this block, before a.
            using var b = new Runtime(); // another runtime (each test has its own) sees none of it
            Assert.Equal(detected, DeviceInfo.Language);
            // Null means that no override is set.
            Assert.Null(DeviceInfo.LanguageOverride);
            Assert.Null(DeviceInfo.UniqueIdentifierOverride);
        }
    }
}
