/*
 * Checks the layering of OverlaySettingsStore over a MemorySettingsStore. Each test gets a fresh
 * pair from Make, changes values through the overlay only, then reads both stores to show that the
 * lower one kept its own.
 */
namespace Crawlsim.Engine.Tests.Core;

/// <summary>Changes made through an overlay are seen through it and never reach the store underneath.</summary>
public sealed class OverlaySettingsStoreTests
{
    private static (MemorySettingsStore under, OverlaySettingsStore overlay) Make()
    {
        var under = new MemorySettingsStore();
        under.SetInt("Level", 3);
        under.SetFloat("Volume", 0.5f);
        under.SetString("Name", "ant");
        return (under, new OverlaySettingsStore(under));
    }

    [Fact]
    public void Reads_come_from_underneath_until_changed_and_changes_stay_above()
    {
        var (under, o) = Make();
        Assert.Equal((3, 0.5f, "ant"), (o.GetInt("Level"), o.GetFloat("Volume"), o.GetString("Name")));
        o.SetInt("Level", 4);
        o.SetString("New", "x");
        Assert.Equal(4, o.GetInt("Level"));
        Assert.Equal("x", o.GetString("New"));
        Assert.True(o.HasKey("New"));
        // Stored as another kind above: read as that kind, as any store does.
        o.SetString("Volume", "loud");
        // The default 9 comes back, not the 0.5 underneath: an entry above hides the lower one
        // even when its kind does not match.
        Assert.Equal(9f, o.GetFloat("Volume", 9f));
        Assert.Equal((3, 0.5f, "ant"), (under.GetInt("Level"), under.GetFloat("Volume"), under.GetString("Name")));
        Assert.False(under.HasKey("New"));
    }

    [Fact]
    public void Deleting_hides_a_key_above_only_and_setting_it_again_brings_it_back()
    {
        var (under, o) = Make();
        o.DeleteKey("Level");
        Assert.False(o.HasKey("Level"));
        // The overlay has to remember the deletion; merely dropping its own entry would let the 3
        // underneath show through.
        Assert.Equal(-1, o.GetInt("Level", -1));
        o.SetInt("Level", 7);
        Assert.Equal(7, o.GetInt("Level"));

        // This must also hide keys the overlay never touched, such as Name, which so far exists
        // only underneath.
        o.DeleteAll();
        Assert.False(o.HasKey("Name"));
        Assert.Equal("", o.GetString("Name"));
        o.SetString("Name", "bee");
        Assert.Equal("bee", o.GetString("Name"));
        Assert.Equal((3, "ant"), (under.GetInt("Level"), under.GetString("Name")));
        Assert.True(under.HasKey("Volume"));
    }
}
