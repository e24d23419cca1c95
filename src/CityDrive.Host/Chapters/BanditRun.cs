using System.Numerics;
using CityDrive.Game.Missions;
using CityDrive.Game.Ownership;

namespace CityDrive.Host.Chapters;

/// <summary>The police car driven through a standing bandit, and away again to turn for the next.</summary>
internal static class BanditRun
{
    private const float RunSpeed = 30f;

    public static bool DriveThrough(SessionContext session, CarManagerV2.Car police, MissionHuman bandit, string description)
    {
        var car = police.controller!;
        // From a few metres off, so the car meets the bandit at speed rather than creeping up.
        var from = CarDriver.Flat(car.Transform.Position - bandit.Transform.Position);
        if (from.Length() < 12f)
        {
            var back = bandit.Transform.Position + (from.LengthSquared() > 0.01f ? Vector3.Normalize(from) : Vector3.UnitX) * 16f;
            if (!session.Driver.DriveTo(car, back, "a run-up to " + description, () => CarDriver.Flat(back - car.Transform.Position).Length() < 3f, stopRadius: 3f))
            {
                return false;
            }
        }
        bool down = session.Driver.DriveTo(car, bandit.Transform.Position, description, () => bandit.IsKnockedDown, stopRadius: 0f,
            follow: () => bandit.Transform.Position, cruise: RunSpeed);
        session.Driver.Hold("Brake", true);
        session.Pacer.RunUntil(() => car.speed < 1f, 3f);
        session.Driver.ReleaseAll();
        return down;
    }
}
