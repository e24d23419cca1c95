using System.Globalization;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.City;
using CityDrive.Game.UI;

namespace CityDrive.Host.Chapters;

/// <summary>
/// Picks the pistol up where it lies (or, once it is the player's, takes it from the weapon wheel),
/// walks up to the nearest standing pedestrian, aims at its chest and fires until it falls.
/// </summary>
public sealed class PistolChapter : SessionChapter
{
    private const string Pistol = "pistol";

    /// <summary>Metres from a pedestrian at which the player stops to shoot.</summary>
    private const float ShootingDistance = 8f;

    private const int ApproachAttempts = 3;

    public override string Title => "the pistol";

    public override ChapterStart Start => ChapterStart.OnFoot(Markers.StationParking, radius: 60f);

    public override bool Play(SessionContext session)
    {
        if (TakeWeapon(session))
        {
            Shoot(session);
        }
        // Who is near to be shot depends on the city; the walk back to the car goes on either way.
        return true;
    }

    private static bool TakeWeapon(SessionContext session)
    {
        var walker = session.Walker;
        var pickup = World.FindObjectsOfType<WeaponPickup>().FirstOrDefault(p => p.weaponId == Pistol);
        var thumb = pickup?.SceneObject.GetComponentInChildren<ButtonThumb>();
        if (pickup is not null && thumb is not null)
        {
            if (!walker.WalkToAndPress(thumb, pickup.Transform.Position, "the pistol lying on the ground"))
            {
                return false;
            }
        }
        else
        {
            session.Line("  the pistol is the player's from an earlier run: player holds Fire and picks it on the weapon wheel");
            if (!walker.ChooseFromWheel(Pistol))
            {
                session.Line("  the weapon wheel did not offer the pistol");
                return false;
            }
        }
        if (!session.Pacer.RunUntil(() => WeaponManager.CurrentWeapon?.id == Pistol, 2f))
        {
            session.Line("  the pistol is not in the player's hand");
            return false;
        }
        session.Line("  the player holds the pistol");
        return true;
    }

    private static void Shoot(SessionContext session)
    {
        var walker = session.Walker;
        var city = session.City;
        Citizen? target = null;
        // One that walks (or runs) away faster than the player follows is let go for the nearest other one.
        for (int attempt = 1; attempt <= ApproachAttempts; attempt++)
        {
            target = CityWatch.NearestStanding(OnFootPlayer.Position, 80f);
            if (target is null)
            {
                session.Line("  no pedestrian is near enough to shoot at");
                return;
            }
            var chased = target;
            if (walker.WalkTo(() => chased.Transform.Position, ShootingDistance, "within shot of a pedestrian",
                () => chased.IsKnockedDown || Vector3.Distance(chased.Transform.Position, OnFootPlayer.Position) < ShootingDistance, maxSeconds: 20f))
            {
                break;
            }
            if (attempt == ApproachAttempts)
            {
                session.Line("  every pedestrian near got away; the player fires at the nearest from where they stand");
            }
        }
        city.Cause = "by a pistol shot";
        for (int shot = 1; shot <= 6 && target is not null && !target.IsKnockedDown; shot++)
        {
            walker.AimAt(() => target.Transform.Position + Vector3.UnitY * 1.2f, 1f, 2f);
            OnFootPlayer.Fire();
            session.Line(string.Format(CultureInfo.InvariantCulture, "  player fires at the pedestrian {0:0.0} m away (shot {1})",
                Vector3.Distance(target.Transform.Position, OnFootPlayer.Position), shot));
            session.Pacer.RunUntil(() => target.IsKnockedDown, 0.6f);
        }
        city.Tick(session.Runtime.Time.Time, 0f);
        city.Cause = null;
    }
}
