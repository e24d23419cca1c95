using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Game.Core;

/// <summary>Random picks, cyclic indices and placing a character on the ground.</summary>
public static class VantorExtensions
{
    /// <summary>Height of a standing character's centre above the ground.</summary>
    public static readonly Vector3 CHARACTER_CONTROLLER_OFFET = new(0f, 1.4f, 0f);

    /// <summary>A uniformly chosen element, or the type's empty value when there is none.</summary>
    public static T? GetRandom<T>(this IList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        return list.Count == 0 ? default : list[Rng.Range(0, list.Count)];
    }

    /// <summary>A uniformly chosen element, or the type's empty value when there is none.</summary>
    public static T? GetRandom<T>(this T[] array)
    {
        ArgumentNullException.ThrowIfNull(array);
        return array.Length == 0 ? default : array[Rng.Range(0, array.Length)];
    }

    /// <summary>
    /// Stands a character on <paramref name="groundPosition"/>: its object goes to the ground point
    /// plus the standing centre height plus the skin the controller keeps above the ground.
    /// Moving the transform teleports the controller.
    /// </summary>
    public static void SetPosition(this CharacterController characterController, Vector3 groundPosition)
    {
        ArgumentNullException.ThrowIfNull(characterController);
        characterController.Transform.Position = groundPosition + CHARACTER_CONTROLLER_OFFET + Vector3.UnitY * characterController.skinWidth;
    }

    /// <summary>The index when in range; below the range wraps to the last index, above it to the first.</summary>
    public static int CyclicIndex<T>(this IList<T> list, int index)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (index < 0)
        {
            return list.Count - 1;
        }
        return index >= list.Count ? 0 : index;
    }
}
