/*
 * Supplies components that make the engine's hook order and failures visible to tests. Probe
 * appends to a per-thread journal, which tests clear first and then compare; Spawner reads the
 * same journal, and Thrower fails on each frame.
 */
using Crawlsim.Engine;

namespace Crawlsim.Engine.Tests.Core;

/// <summary>Writes every hook it receives, as "object.hook", to the journal of the test's thread.</summary>
public class Probe : Component
{
    [ThreadStatic] private static List<string>? _journal;
    /// <summary>
    /// Created on first use, because an initialiser on a ThreadStatic field runs for one thread
    /// only.
    /// </summary>
    public static List<string> Journal => _journal ??= new List<string>();
    public static void ResetJournal() => Journal.Clear();

    public Action<Probe>? CreateExtra;
    public Action<Probe>? FrameExtra;

    private void Note(string hook) => Journal.Add($"{Object.Name}.{hook}");

    /// <summary>
    /// The note precedes the callback, so hooks set off by CreateExtra are journaled after it.
    /// </summary>
    public override void OnCreate() { Note("create"); CreateExtra?.Invoke(this); }
    public override void OnActivate() => Note("activate");
    public override void OnDeactivate() => Note("deactivate");
    public override void BeforeFirstFrame() => Note("start");
    public override void OnFrame() { Note("frame"); FrameExtra?.Invoke(this); }
    public override void AfterFrame() => Note("after");
    public override void OnPhysicsStep() => Note("physics");
    public override void OnDestroyed() => Note("destroyed");
}

/// <summary>Adds a second component from inside its own creation hook.</summary>
public sealed class Spawner : Component
{
    public Probe? Spawned;
    public bool SpawnedWasCreatedInside;

    public override void OnCreate()
    {
        Probe.Journal.Add($"{Object.Name}.spawner-create");
        Spawned = AddComponent<Probe>();
        // True only if the new Probe's OnCreate ran before AddComponent returned. A stale entry
        // for the same name would also match, so clear the journal first.
        SpawnedWasCreatedInside = Probe.Journal.Contains($"{Object.Name}.create");
    }
}

public sealed class Thrower : Component
{
    public int Frames;
    public override void OnFrame() { Frames++; throw new InvalidOperationException("boom"); }
}
