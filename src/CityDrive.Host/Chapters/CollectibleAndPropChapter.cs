/*
 * Drives the current car into two kinds of street object and reports what the game counted for
 * each. The collectible comes first and is optional: if none is out, the chapter goes straight on
 * to the bin, but one that is out and not reached ends it with false. Success then rests on the
 * bin alone, except that a scene without a standing bin also passes.
 */
using System.Globalization;
using CityDrive.Engine;
using CityDrive.Game.City;
using CityDrive.Game.Ownership;
using CityDrive.Game.Vehicles;

namespace CityDrive.Host.Chapters;

/// <summary>Drives over a collectible, then knocks a street bin over.</summary>
public sealed class CollectibleAndPropChapter : SessionChapter
{
    public override string Title => "a collectible and a street prop";

    public override ChapterStart Start => ChapterStart.InCar();

    public override bool Play(SessionContext session) => Drive(session);

    private static bool Drive(SessionContext session)
    {
        var car = session.Car.controller!;
        var spawner = World.FindObjectOfType<WorldPickup>();
        if (spawner is not null && spawner.activeItems.Count > 0)
        {
            // The count check above keeps First from throwing on an empty collection. The item is
            // whichever key comes first, not the nearest one.
            var item = spawner.activeItems.Keys.First();
            int picked = 0;
            // Counts whichever item raises the event, so another collectible picked up on the way
            // also ends the drive.
            void Counted(WorldPickupItem _) => picked++;
            WorldPickupItem.onWorldItemPickedUp += Counted;
            int money = PlayerMoney.Money;
            bool reached = session.Driver.DriveTo(car, item.Transform.Position, "a collectible", () => picked > 0, stopRadius: 0f, cruise: 30f);
            WorldPickupItem.onWorldItemPickedUp -= Counted;
            session.Line(string.Format(CultureInfo.InvariantCulture, "  collectible: {0} picked up, money +{1}, {2} still out", picked, PlayerMoney.Money - money, spawner.ActiveItems));
            session.AddSummary("collectibles picked up", picked.ToString(CultureInfo.InvariantCulture));
            if (!reached)
            {
                return false;
            }
            TutorialGuide.ClosePopups(session);
        }
        else
        {
            session.Line("  no collectible is out");
        }

        var bin = World.FindObjectsOfType<DynamicObject>().FirstOrDefault(p => p.Name == "Bin" && !p.IsCrashed);
        if (bin?.model is null)
        {
            session.Line("  the street props are not loaded");
            return true;
        }
        int crashed = DynamicObject.TotalCrashed;
        // The follow callback reads the bin's position anew, in case it moves during the drive.
        bool knocked = session.Driver.DriveTo(car, bin.model.Position, "a street bin", () => bin.IsCrashed, stopRadius: 0f, follow: () => bin.model.Position, cruise: 35f);
        session.Wait(0.5f);
        // The difference can exceed one when other props fall too: 7 before and 9 now prints +2.
        session.Line(string.Format(CultureInfo.InvariantCulture, "  prop: {0} {1}, crashed props in all {2} (+{3})",
            bin.Name, bin.IsCrashed ? "knocked over" : "still standing", DynamicObject.TotalCrashed, DynamicObject.TotalCrashed - crashed));
        if (World.FindObjectOfType<CollisionEffects>() is { } effects)
        {
            session.Line(string.Format(CultureInfo.InvariantCulture, "  crash effects so far: {0} sound(s), {1} particle effect(s)", effects.PlayedSounds, effects.PlayedParticles));
        }
        return knocked;
    }
}
