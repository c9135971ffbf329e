namespace Crawlsim.Engine;

/// <summary>A camera: field of view, clip planes, projection between world and screen.</summary>
public sealed class CameraView : Component
{
}
