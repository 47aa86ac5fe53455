using Kraw.Engine;

namespace Kraw.Game.Player;

// Stand-ins for the parkour controller's camera and smoothing, so that the Rire level builds before
// that controller is merged in; the merge replaces this file.
public sealed class CameraMovement : Component;

public sealed class InterpolatedTransform : Component;

public sealed class InterpolatedTransformUpdater : Component;
