using Crawlsim.Engine.UI;

namespace Crawlsim.Engine;

public sealed partial class Runtime
{
    /// <summary>Stored settings of this runtime (in memory until the game opens its database).</summary>
    public ISettingsStore Settings { get; set; } = new MemorySettingsStore();

    public PhysicsWorld Physics { get; private set; } = null!;
    public InputState Input { get; private set; } = null!;

    /// <summary>Where sound sources play; silent (keeping time) until the desktop installs its audio backend.</summary>
    public ISoundBackend Sound { get => field ??= new SilentSoundBackend(this); set; }

    /// <summary>Canvases, focus, pointer routing input and sprites of the user interface.</summary>
    public UiSystem Ui { get; private set; } = null!;

    /// <summary>
    /// True while a renderer draws this runtime's frames. Work that only shapes the picture (body
    /// bending, for one) may skip itself when nothing is drawn, as in headless runs.
    /// </summary>
    public bool Presenting { get; set; }

    /// <summary>The camera the world is drawn from.</summary>
    public CameraView? MainCamera { get; set; }

    partial void InitSubsystems()
    {
        Physics = new PhysicsWorld(this);
        Input = new InputState(this);
        Ui = new UiSystem(this);
    }

    partial void PhysicsStepContacts() => Physics.Step();

    partial void DisposeSubsystems()
    {
        Settings.Dispose();
    }
}
