using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Game.Core;

/// <summary>Places a pair of objects mirrored: the reverse one takes the pose with the flagged components negated.</summary>
public class SymmetricPosition : Behaviour
{
    public Transform? basic;
    public Transform? reverse;
    public bool reverseXposition;
    public bool reverseXrotation;
    public bool reverseYposition;
    public bool reverseYrotation;
    public bool reverseZposition;
    public bool reverseZrotation;

    /// <summary>Places both objects at local position <paramref name="position"/> and local Euler angles <paramref name="rotation"/>.</summary>
    public void SetOffset(Vector3 position, Vector3 rotation)
    {
        if (basic is not null)
        {
            basic.LocalPosition = position;
            basic.LocalRotation = Maths.Euler(rotation);
        }
        if (reverse is not null)
        {
            var p = new Vector3(
                reverseXposition ? -position.X : position.X,
                reverseYposition ? -position.Y : position.Y,
                reverseZposition ? -position.Z : position.Z);
            var r = new Vector3(
                reverseXrotation ? -rotation.X : rotation.X,
                reverseYrotation ? -rotation.Y : rotation.Y,
                reverseZrotation ? -rotation.Z : rotation.Z);
            reverse.LocalPosition = p;
            reverse.LocalRotation = Maths.Euler(r);
        }
    }
}
