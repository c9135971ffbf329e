/*
 * Checks what the stored player settings do to the game's data, sound and vibration. Tests of the
 * services write settings first, then call EnsureServices and run one step so that the services
 * start with them. The vibration test adds its controllers by hand and counts impacts in a
 * recorder.
 */
using Crawlsim.Engine;

namespace Crawlsim.Tests.Game;

public sealed class PlayerDataTests : IDisposable
{
    private readonly Runtime _rt = new();

    public PlayerDataTests() { Log.ToConsole = false; }

    public void Dispose() => _rt.Dispose();

    [Fact]
    public void A_first_run_has_the_default_values()
    {
        GameScenes.EnsureServices();
        _rt.Step();
        Assert.Equal(100f, GameData.coinFloat);
        Assert.Equal(0, GameData.AnalysticLevel);
        Assert.Equal(0.1f, GameData.Sensitivity);
        Assert.Equal((100f, 1000f, 5f), (GameData.RotateSpeed, GameData.InsectRotateSpeed, GameData.InsectMoveSpeed));
        Assert.Equal(1f, MusicBase.instance!.Volume);
        Assert.Equal(1f, SourceBase.instance!.Volume);
        Assert.False(MusicBase.instance.isMute);
        Assert.True(VibrationController.instance!.vibrate);
    }

    [Fact]
    public void A_start_clears_stored_mute_flags_but_keeps_volumes()
    {
        StoredSettings.SetInt("MusicIsMute", 1);
        StoredSettings.SetInt("SoundIsMute", 1);
        StoredSettings.SetFloat("MusicVolume", 0.3f);
        GameScenes.EnsureServices();
        _rt.Step();
        Assert.Equal(0, StoredSettings.GetInt("MusicIsMute"));
        Assert.Equal(0, StoredSettings.GetInt("SoundIsMute"));
        Assert.Equal(0.3f, StoredSettings.GetFloat("MusicVolume"));
        var src = MusicBase.instance!.audioSource!;
        Assert.Equal(0.3f, src.Volume, 3);
        Assert.False(src.Mute);
        // The setter has two effects, checked below: it mutes the playing source at once and
        // stores the flag.
        MusicBase.instance.isMute = true;
        Assert.True(src.Mute);
        Assert.Equal(1, StoredSettings.GetInt("MusicIsMute"));
    }

    [Fact]
    public void Haptics_follow_the_stored_switch()
    {
        var haptics = new RecordingHaptics();
        // Haptics is static and outlives the test, so the old one is put back even when a check
        // fails.
        var old = VibrationController.Haptics;
        VibrationController.Haptics = haptics;
        try
        {
            // The switch is stored the other way round from its name: 1 turns vibration off, and a
            // missing key leaves it on.
            StoredSettings.SetInt("vibrate", 1);
            var off = new SceneObject("v").AddComponent<VibrationController>();
            off.Impact();
            Assert.Equal(0, haptics.Impacts);
            StoredSettings.DeleteKey("vibrate");
            var on = new SceneObject("v2").AddComponent<VibrationController>();
            on.Impact();
            Assert.Equal(1, haptics.Impacts);
        }
        finally { VibrationController.Haptics = old; }
    }

    [Fact]
    public void Coins_are_stored_when_added()
    {
        GameData.Init();
        // With nothing stored, Init starts from 100 coins, so 25 more make 125.
        GameData.AddCoin(25);
        Assert.Equal(125f, StoredSettings.GetFloat("coinFloat"));
    }
}
