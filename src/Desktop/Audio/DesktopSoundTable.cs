/*
 * Maps event names to cues, each holding a clip, level, voice limit and pitch step. The
 * constructor fills the map through Add, and nothing changes it afterwards. Find answers from that
 * map, and the only state it alters is the set of names already warned about.
 */
using Crawlsim.Engine;

namespace Crawlsim.Desktop.Audio;

/// <summary>
/// The one table from the game's sound events to the synthesised clips, with each event's level and
/// voice limit. An event the table does not know plays nothing and is warned about once.
/// </summary>
public sealed class DesktopSoundTable : ISoundTable
{
    private readonly Dictionary<string, SoundCue> _cues = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    public DesktopSoundTable()
    {
        // event, clip, level, voices at once, pitch step of a quick run (semitones)
        Add(SoundEvents.Pickup, "pickup", 0.7f, 4, 1f);
        Add(SoundEvents.FollowerBorn, "born", 0.45f, 3);
        Add(SoundEvents.HitTaken, "hit", 0.8f, 2);
        Add(SoundEvents.InsectLost, "lost", 0.55f, 3);
        Add(SoundEvents.ShooterWarning, "warn", 0.5f, 2);
        Add(SoundEvents.ShooterShot, "shot", 0.55f, 4);
        Add(SoundEvents.DogBark, "bark", 0.7f, 2);
        Add(SoundEvents.DogBite, "bite", 0.75f, 2);
        Add(SoundEvents.Door, "door", 0.6f, 2);
        Add(SoundEvents.DetectorAlarm, "alarm", 0.5f, 1);
        Add(SoundEvents.KillShooter, "kill", 0.85f, 3);
        Add(SoundEvents.KillDog, "kill.dog", 0.9f, 2);
        Add(SoundEvents.KillInsect, "kill.insect", 0.6f, 4);
        Add(SoundEvents.Victory, "victory", 0.9f, 1);
        Add(SoundEvents.Defeat, "defeat", 0.9f, 1);
        Add(SoundEvents.Revive, "revive", 0.85f, 1);
        Add(SoundEvents.Button, "button", 0.6f, 2);
        Add(SoundEvents.UiBack, "back", 0.5f, 2);
        Add(SoundEvents.UiMove, "move", 0.35f, 2);
        Add(SoundEvents.UiLocked, "locked", 0.5f, 1);
        Add(SoundEvents.PanelOpen, "open", 0.4f, 2);
        Add(SoundEvents.PanelClose, "close", 0.4f, 2);
        Add(SoundEvents.Upgrade, "upgrade", 0.7f, 2);
        Add(SoundEvents.SkinUnlocked, "unlock", 0.8f, 1);
        // Shares the alarm clip with the detector, but Add builds a separate clip object and cue,
        // so changing this row leaves the detector's level of 0.5 alone.
        Add(SoundEvents.EdgeWarning, "alarm", 0.45f, 1);
        Add(SoundEvents.Hint, "open", 0.45f, 1);
        // A track's name serves as both event and clip, so it must be a name ClipSynth.LengthOf
        // accepts.
        foreach (var track in SoundEvents.Music) Add(track, track, 0.55f, 1);
    }

    private void Add(string name, string clip, float volume, int voices, float pitchStep = 0f)
    {
        // Looping follows from the clip's name, not from a column: a clip whose name starts with
        // "music" loops, with ordinal, case-sensitive matching.
        var c = new SoundClip(clip, ClipSynth.LengthOf(clip), loop: clip.StartsWith("music", StringComparison.Ordinal));
        // Assigning by index means a second row for the same event replaces the first without an
        // error.
        _cues[name] = new SoundCue(c, volume, voices, pitchStep);
    }

    public IReadOnlyCollection<string> Names => _cues.Keys;

    public SoundCue? Find(string name)
    {
        if (_cues.TryGetValue(name, out var cue)) return cue;
        // HashSet.Add returns true only for a new name, so an unknown event requested every frame
        // logs one line.
        if (_warned.Add(name)) Log.Warning($"no sound is mapped to the event \"{name}\": it plays nothing");
        return null;
    }
}
