using CityDrive.Engine;

namespace CityDrive.Game.Core;

/// <summary>Editor aid that previews a placed character in its seated stage; nothing at run time.</summary>
public class EditorAnimation : Behaviour
{
#pragma warning disable CS0169 // Only the editor preview drives it.
    private Animator? animator;
#pragma warning restore CS0169
}
