/*
 * Checks the table that pairs engine keys with raylib keys: the keys listed below must survive the
 * trip through FromRaylib, and no raylib key may appear twice.
 */
using Crawlsim.Desktop.Input;
using Crawlsim.Engine;

namespace Crawlsim.Desktop.Tests;

public class KeyMapTests
{
    [Theory]
    // Steering, backing out, full screen, and the development keys the game listens for.
    [InlineData(Key.W)] [InlineData(Key.A)] [InlineData(Key.S)] [InlineData(Key.D)]
    [InlineData(Key.Up)] [InlineData(Key.Down)] [InlineData(Key.Left)] [InlineData(Key.Right)]
    [InlineData(Key.Escape)] [InlineData(Key.F11)] [InlineData(Key.N)] [InlineData(Key.G)] [InlineData(Key.F)]
    [InlineData(Key.B)] [InlineData(Key.Tab)] [InlineData(Key.LeftShift)] [InlineData(Key.LeftControl)]
    [InlineData(Key.Digit7)] [InlineData(Key.Keypad3)] [InlineData(Key.Backspace)] [InlineData(Key.Enter)]
    public void Key_reaches_the_engine_from_its_raylib_key(Key key)
    {
        // Array.Find returns a default tuple when nothing matches, so the key is compared again to
        // tell a miss from a hit.
        var pair = Array.Find(KeyMap.Keys, p => p.key == key);
        Assert.True(pair.key == key, $"{key} has no raylib key");
        Assert.Equal(key, KeyMap.FromRaylib((int)pair.raylib));
    }

    [Fact]
    public void Raylib_keys_map_to_distinct_engine_keys()
    {
        var raylib = KeyMap.Keys.Select(p => p.raylib).ToList();
        // A raylib key listed twice would leave it unclear which engine key a press means.
        Assert.Equal(raylib.Count, raylib.Distinct().Count());
        Assert.True(KeyMap.Keys.Length > 90, $"only {KeyMap.Keys.Length} keys mapped");
    }
}
