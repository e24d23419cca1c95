using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Vehicles;

namespace CityDrive.Host.Chapters;

/// <summary>
/// The shooting gallery's backstop stands across the block, a wall too long to be driven round once
/// the car has run into it: its targets stand close on one side, and a car turning off the wall
/// sweeps into them or the wall's corner. A drive whose straight way crosses the wall first goes
/// past its nearer end, on the car's own side, as a player who knows the block would: every drive
/// of <see cref="CarDriver"/> takes this step first.
/// </summary>
public static class GalleryBackstop
{
    private const string Path = "Shooting Gallery/Backstop";

    // Beyond the wall's end and out from its face: room for the car to turn.
    private const float Clearance = 5f;

    /// <summary>
    /// Drives <paramref name="car"/> past the nearer end of the backstop when the straight way to
    /// <paramref name="destination"/> crosses it; true when it did so or had no need to.
    /// </summary>
    public static bool DriveRound(SessionContext session, VDX_CarControllerV3 car, Vector3 destination)
    {
        var backstop = World.Find(Path)?.GetComponent<BoxCollider>();
        if (backstop is null || !session.Controller.IsPlayerInCar)
        {
            return true;
        }
        // The gallery stands square to the block: its wall runs along x.
        var t = backstop.Transform;
        var middle = t.TransformPoint(backstop.center);
        var half = backstop.size * t.LossyScale * 0.5f;
        float minX = middle.X - half.X, maxX = middle.X + half.X;
        float minZ = middle.Z - half.Z, maxZ = middle.Z + half.Z;
        var from = car.Transform.Position;
        float face;
        float outward;
        if (from.Z > maxZ && destination.Z < minZ)
        {
            (face, outward) = (maxZ, 1f);
        }
        else if (from.Z < minZ && destination.Z > maxZ)
        {
            (face, outward) = (minZ, -1f);
        }
        else
        {
            return true;
        }
        // Where the straight way crosses the car's face of the wall, and whether that lies along it.
        float along = (from.Z - face) / (from.Z - destination.Z);
        float x = from.X + (destination.X - from.X) * along;
        if (x < minX - Clearance || x > maxX + Clearance)
        {
            return true;
        }
        float endX = MathF.Abs(destination.X - minX) <= MathF.Abs(destination.X - maxX) ? minX - Clearance : maxX + Clearance;
        var past = new Vector3(endX, 0f, face + outward * Clearance);
        session.Line("  the shooting gallery's backstop stands in the way: player drives round its end");
        // The way from here to the point past the end stays on this side of the wall.
        return session.Driver.DriveTo(car, past, "the end of the gallery's backstop",
            () => CarDriver.Flat(past - car.Transform.Position).Length() < 4f, stopRadius: 0f, cruise: 25f);
    }
}
