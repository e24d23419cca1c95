using System.Collections;
using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Game.Missions;

/// <summary>
/// One marked place of a parking level: its colour tells whether the car is in place and facing the
/// right way, a hidden box gives its extent, and the scenery around it moves outward or back when the
/// place is resized to the player's car.
/// </summary>
public class ParkingPoint : Behaviour
{
    public enum Type
    {
        Default = 0,
        WithTrailer = 1,
        WithLargeTrailer = 2,
    }

    public const string MATERIAL_COLOR = "_Emission";

    private const float DegreesToRadians = 0.017453292f;

    public Type type = Type.Default;
    public Color notReadyColor = new(1f, 0.92156863f, 0.015686275f, 1f);
    public Color wrongDirectionColor = new(1f, 0f, 0f, 1f);
    public Color readyColor = new(0f, 1f, 0f, 1f);
    public Renderer? placeRenderer;
    public Renderer? boundsRenderer;
    public Engine.Transform?[] sideDependedObjects = Array.Empty<Engine.Transform?>();
    public Engine.Transform?[] indirectDependedObjects = Array.Empty<Engine.Transform?>();

    /// <summary>The place's size as last set: width x, height y, length z.</summary>
    public Vector3 size;

    /// <summary>The place renderer's own material, which shows the state.</summary>
    public Material? material;

    protected override void Awake()
    {
        if (placeRenderer is not null)
        {
            var own = placeRenderer.materials;
            material = own.Length > 0 ? own[0] : null;
        }
        if (boundsRenderer is not null)
        {
            boundsRenderer.SceneObject.SetActive(false);
        }
    }

    /// <summary>The world box of the bounds renderer; a point box at the place without one.</summary>
    public Bounds GetBounds() => boundsRenderer is null ? new Bounds(Transform.Position, Vector3.Zero) : boundsRenderer.Bounds;

    /// <summary>The colour the place shows now.</summary>
    public Color StateColor => material?.GetColor(MATERIAL_COLOR) ?? notReadyColor;

    public void SetState(bool isCarInPlace, bool rightDirection)
    {
        var color = isCarInPlace && rightDirection ? readyColor : isCarInPlace ? wrongDirectionColor : notReadyColor;
        material?.SetColor(MATERIAL_COLOR, color);
    }

    /// <summary>Scales the place to the size, measured unrotated, and moves its scenery by the mean of old and new scale.</summary>
    public IEnumerator SetSizeAsync(Vector3 newSize)
    {
        size = newSize;
        var rotation = Transform.Rotation;
        Transform.Rotation = Quaternion.Identity;
        yield return null;
        var current = GetBounds().Size;
        Transform.Rotation = rotation;
        yield return null;
        var oldScale = Transform.LocalScale;
        var newScale = new Vector3(Ratio(newSize.X, current.X, oldScale.X), Ratio(newSize.Y, current.Y, oldScale.Y), Ratio(newSize.Z, current.Z, oldScale.Z));
        var diff = (newScale - oldScale) / 2f + oldScale;
        Transform.LocalScale = newScale;
        yield return UpdateDependedObjects(diff);
    }

    // Places are authored at scale 1: the wanted size over the measured one is the new scale.
    private static float Ratio(float wanted, float measured, float old) => measured > 0f ? wanted / measured : old;

    public IEnumerator UpdateDependedObjects(Vector3 distanceDiff)
    {
        var selfPosition = Transform.Position;
        foreach (var side in sideDependedObjects)
        {
            if (side is null || !side.SceneObject.Exists())
            {
                Log.WarningFormat("Parking point {0} has NULL depended object!", Name);
                continue;
            }
            UpdateDependedObject(side, selfPosition, new Vector3(distanceDiff.X, 1f, 1f));
        }
        yield return null;
        foreach (var ahead in indirectDependedObjects)
        {
            if (ahead is null || !ahead.SceneObject.Exists())
            {
                Log.WarningFormat("Parking point {0} has NULL depended object!", Name);
                continue;
            }
            UpdateDependedObject(ahead, selfPosition, new Vector3(1f, 1f, distanceDiff.Z));
        }
        yield return null;
    }

    /// <summary>Moves the object in the place's plane: its lengthwise offset by d.z, its sideways offset by d.x.</summary>
    public void UpdateDependedObject(Engine.Transform dependedObject, Vector3 selfPosition, Vector3 distanceDiff)
    {
        var v = dependedObject.Position - selfPosition;
        float m = v.Length();
        var forward = Transform.Forward;
        var right = Transform.Right;
        float a = Maths.SignedAngle(forward, v, Vector3.UnitY) * DegreesToRadians;
        dependedObject.Position = selfPosition + forward * (m * MathF.Cos(a) * distanceDiff.Z) + right * (distanceDiff.X * m * MathF.Sin(a));
    }
}
