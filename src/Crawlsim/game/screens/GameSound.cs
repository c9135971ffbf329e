using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>The one call gameplay makes for an effect: asks the effect player of this runtime, when there is one.</summary>
public static class GameSound
{
    /// <summary>Asks for the effect <paramref name="name"/> (see <see cref="SoundEvents"/>).</summary>
    public static void Play(string name)
    {
        var s = SourceBase.instance;
        if (Component.Alive(s) && ReferenceEquals(s!.Runtime, Runtime.Current)) s.PlayEvent(name);
        else SoundRequests.CountEffect(name); // no player yet (or a test without one): still counted
    }

    /// <summary>For the panel stack's UI sounds: one delegate made once.</summary>
    public static readonly Action<string> PlayUi = Play;

    /// <summary>True while an ad's video is on screen in the current runtime.</summary>
    public static bool AdIsPlaying()
    {
        var rt = Runtime.Current;
        return rt != null && SdkPlatform.IsInstalled(rt) && SdkPlatform.For(rt).Presenter.IsPlayingVideo;
    }
}
