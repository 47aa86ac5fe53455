using System.Numerics;
using Kraw.Engine;
using Kraw.Game.Shared.Screens;

namespace Kraw.Game.Shared.Player;

/// <summary>
/// On the group that carries the arms in view: the walk's and the breath's bob moves it, and a player
/// who turned head bob off (it makes some feel sick) sees it held still, after the animation has posed it.
/// </summary>
public sealed class HeadBob : Component
{
    protected override void AfterFrame()
    {
        if (!PlayerSettings.HeadBob(Runtime.Prefs)) Transform.LocalPosition = Vector3.Zero;
    }
}
