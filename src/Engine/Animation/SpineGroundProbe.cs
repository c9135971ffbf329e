using System.Numerics;

namespace Crawlsim.Engine;

/// <summary>Finds the ground under a point for a <see cref="SpineChain"/>; false when there is none.</summary>
public delegate bool SpineGroundProbe(Vector3 position, out Vector3 groundPoint, out Vector3 groundNormal);
