using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>
/// A door that opens when an insect walks into its trigger and closes when that same insect
/// leaves. The flags change only when the door's clips end ("OpenDoor" calls <see cref="DoorIsOpen"/>,
/// "CloseDoor" calls <see cref="DoorIsClose"/>), so a door counts as closed while it opens.
/// </summary>
public sealed class DoorScript : Component
{
    public const string OpenClip = "OpenDoor";
    public const string CloseClip = "CloseDoor";

    public ClipPlayer? ani;
    public bool DoorIsRun = true;
    public bool isOpen;
    public bool isClose = true;
    /// <summary>The insect that opened the door.</summary>
    public Transform? joinTran;

    public override void BeforeFirstFrame() => ani ??= GetComponent<ClipPlayer>();

    public void DoorIsOpen()
    {
        isOpen = true;
        isClose = false;
    }

    public void DoorIsClose()
    {
        isOpen = false;
        isClose = true;
    }

    private static bool IsInsect(Collider c) => c.CompareTag("Player") || c.CompareTag("EnemyInsect");

    public override void OnContactBegin(Collider other)
    {
        if (!DoorIsRun || !IsInsect(other) || isOpen || !isClose) return;
        joinTran = other.Transform;
        GameSound.Play(SoundEvents.Door);
        (ani ??= GetComponent<ClipPlayer>())?.Play(OpenClip);
    }

    public override void OnContactEnd(Collider other)
    {
        if (!DoorIsRun || !IsInsect(other) || !isOpen || isClose) return;
        if (!ReferenceEquals(other.Transform, joinTran)) return;
        (ani ??= GetComponent<ClipPlayer>())?.Play(CloseClip);
    }
}
