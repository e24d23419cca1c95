/*
 * Fires pistols and swings bats in a simulated world and checks the hits, pushes, sounds, effects
 * and ammunition that follow. Each test makes its own WeaponRig, which supplies the world, the
 * targets, the equipped weapon and the bullets, and disposes it at the end. Shots, reloads and
 * blows take world time, so tests call Fire, run the world for a chosen span and then assert,
 * often once just before a limit and once just after it. Changing a weapon's timing therefore
 * means moving these spans too.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.City;

namespace CityDrive.Game.Tests.City;

public class FirearmTests
{
    [Fact]
    public void ABulletHitsTheTargetAheadAndTheWeaponFiresAtMostOncePerSecond()
    {
        using var rig = new WeaponRig();
        var target = rig.Target(20f);
        var pistol = rig.Equip<FirearmWeapon>("pistol");
        pistol.fireSound = new AudioClip("bang", 0.2f);

        pistol.Fire();
        rig.World.Run(0.1f);

        Assert.Single(target.hits);
        Assert.Same(pistol, target.hits[0].Weapon);
        Assert.Same(pistol.SceneObject, target.hits[0].Hitter);
        Assert.True(pistol.Firing);

        // This call comes 0.1 s after the shot. The 0.85 s that follow bring the total to 0.95 s,
        // still inside the one-second limit, so a queued shot or a second bullet would show here.
        pistol.Fire(); // busy: ignored, no queue
        rig.World.Run(0.85f);
        Assert.Equal(1, pistol.mainAudio!.OneShotCount);
        Assert.Single(rig.Bullets);

        // Brings the time since the first shot to 1.05 s, just past the limit, so the weapon is
        // ready again.
        rig.World.Run(0.1f);
        Assert.False(pistol.Firing);
        pistol.Fire();
        rig.World.Run(0.1f);
        Assert.Equal(2, target.hits.Count);
        Assert.Equal(12, pistol.ammo); // infinite ammunition by default
    }

    [Fact]
    public void ABulletChecksOneStepAheadWithATriggerBoxOfOneAndAFifthSteps()
    {
        using var rig = new WeaponRig();
        var near = rig.Target(5.5f);
        var pistol = rig.Equip<FirearmWeapon>("pistol");

        // The world isn't run after this call, so the hit must come from a check made inside Fire
        // itself. At 5.5 m the target lies within the first 6 m step.
        pistol.Fire();

        // 300 m/s over a 0.02 s step: 6 m of ray at once, 7.2 m of trigger box centred 3.6 m ahead.
        Assert.Single(near.hits);
        var bullet = Assert.Single(rig.Bullets);
        Assert.False(bullet.SceneObject.ActiveSelf);
        // The length is 6 m times 1.2. The centre is half of that, so the box begins at the bullet
        // and reaches only forward.
        Assert.Equal(7.2f, bullet.trigger!.size.Z, 4);
        Assert.Equal(3.6f, bullet.trigger.center.Z, 4);
        Assert.Equal(0.05f, bullet.trigger.size.X, 4);
    }

    [Fact]
    public void ABulletPassesTriggersAndOtherLayersThenPushesTheBodyItHits()
    {
        using var rig = new WeaponRig();
        // Both obstacles stand in the line of fire before the target at 15 m, and each tests one
        // rule. The zone has the target layer, so only isTrigger lets the bullet through; the wall
        // is solid, so only its layer does.
        var zone = rig.World.Create("Zone");
        zone.Layer = WeaponRig.TargetLayer;
        zone.Transform.Position = new Vector3(0f, 0f, 3f);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.size = new Vector3(4f, 4f, 1f);
        trigger.isTrigger = true;
        var wall = rig.World.Create("Wall"); // default layer: not in the mask
        wall.Transform.Position = new Vector3(0f, 0f, 8f);
        wall.AddComponent<BoxCollider>().size = new Vector3(4f, 4f, 0.2f);
        var target = rig.Target(15f, withBody: true);
        var pistol = rig.Equip<FirearmWeapon>("pistol");

        pistol.Fire();
        rig.World.Run(0.2f);

        Assert.Single(target.hits);
        Assert.True(target.GetComponent<Rigidbody>()!.velocity.Z > 0f);
        // The hit effect stays on what was hit.
        var spark = Assert.Single(target.SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true));
        Assert.Equal(target.Transform, spark.Transform.Parent);
    }

    [Fact]
    public void ABulletThatHitsNothingHidesAfterItsLifeTime()
    {
        using var rig = new WeaponRig();
        var pistol = rig.Equip<FirearmWeapon>("pistol");

        pistol.Fire();
        // The two runs, 4.9 s and then 0.2 s more, put the checks on either side of a five-second
        // life.
        rig.World.Run(4.9f);
        var bullet = Assert.Single(rig.Bullets);
        Assert.True(bullet.SceneObject.ActiveSelf);

        rig.World.Run(0.2f);
        Assert.False(bullet.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AHitOnAChildColliderReachesTheHittableOnItsParentWithTheHitSound()
    {
        using var rig = new WeaponRig();
        var body = rig.World.Create("Pedestrian");
        var hittable = body.AddComponent<HitTarget>();
        // Layer and collider are on the arm while HitTarget is on its parent, so the hit counts
        // only if the weapon looks up the hierarchy from the collider it struck.
        var limb = rig.World.Create("Arm", body);
        limb.Layer = WeaponRig.TargetLayer;
        limb.Transform.Position = new Vector3(0f, 0f, 10f);
        limb.AddComponent<BoxCollider>();
        var pistol = rig.Equip<FirearmWeapon>("pistol");
        pistol.hitSound = new AudioClip("thud", 0.1f);

        pistol.Fire();
        rig.World.Run(0.1f);

        Assert.Single(hittable.hits);
        // A bullet's hit sound goes through the global audio system, whereas the bat's is played
        // by its own mainAudio.
        Assert.Same(pistol.hitSound, CityDrive.Game.UI.GlobalAudioSystem.LastGuiSound);
    }

    [Fact]
    public void ShotsSetTheFireTriggerAndAReloadTheReloadTrigger()
    {
        using var rig = new WeaponRig();
        var pistol = rig.Equip<FirearmWeapon>("pistol");

        pistol.Fire();
        Assert.True(pistol.animator!.IsTriggerSet("fire"));

        // No time has passed since Fire, so the reload trigger must be set even while the shot
        // still keeps the weapon busy.
        pistol.Reload();
        Assert.True(pistol.animator.IsTriggerSet("reload"));
    }
}

public class AmmunitionTests
{
    [Fact]
    public void TheTwelfthShotEmptiesThePackAndTheWeaponFiresAgainAfterTheReload()
    {
        using var rig = new WeaponRig();
        var pistol = rig.Equip<FirearmWeapon>("pistol");
        pistol.infiniteAmmo = false;
        pistol.reloadClip = new AudioClip("reload", 0.5f);

        // Each turn runs 1.02 s, a little over the firing limit, so no shot is ignored and eleven
        // of them leave 12 - 11 = 1 round.
        for (int shot = 1; shot <= 11; shot++)
        {
            pistol.Fire();
            rig.World.Run(1.02f);
        }
        Assert.Equal(1, pistol.ammo);
        Assert.False(pistol.Reloading);

        pistol.Fire();
        // The last shot must run out its full second before the reload starts: at 0.98 s it hasn't
        // begun, at 1.02 s it has.
        rig.World.Run(0.98f);
        Assert.False(pistol.Reloading);
        rig.World.Run(0.04f);
        Assert.Equal(0, pistol.ammo);
        Assert.True(pistol.Reloading);
        Assert.False(pistol.Firing);
        Assert.Same(pistol.reloadClip, pistol.mainAudio!.LastOneShot);

        pistol.Fire(); // ignored while reloading
        Assert.False(pistol.Firing);

        rig.World.Run(1f);
        Assert.False(pistol.Reloading);
        Assert.Equal(12, pistol.ammo);
        pistol.Fire();
        Assert.True(pistol.Firing);
    }

    [Fact]
    public void PuttingTheWeaponAwayStopsItsReloadAndEachEquipStartsWithAFullPack()
    {
        using var rig = new WeaponRig();
        var pistol = rig.Equip<FirearmWeapon>("pistol");
        pistol.infiniteAmmo = false;
        // One round left makes the next shot empty the pack, so a single firing second leads
        // straight to the reload.
        pistol.ammo = 1;
        pistol.Fire();
        rig.World.Run(1.1f);
        Assert.True(pistol.Reloading);

        pistol.SceneObject.SetActive(false);
        Assert.False(pistol.Reloading);
        // Three is a marker: had the reload gone on after the weapon was switched off, the two
        // seconds below would have put 12 here.
        pistol.ammo = 3;
        rig.World.Run(2f);
        Assert.Equal(3, pistol.ammo); // the stopped reload never completed

        // Switching on fills the pack, so the 3 left above becomes 12, and the weapon can fire at
        // once.
        pistol.SceneObject.SetActive(true);
        Assert.Equal(12, pistol.ammo);
        Assert.False(pistol.Firing);
        pistol.Fire();
        Assert.True(pistol.Firing);
    }
}

public class MeleeTests
{
    [Fact]
    public void TheBlowLandsHalfASecondAfterTheTapWithTheHitSoundAndEffect()
    {
        using var rig = new WeaponRig();
        var target = rig.Target(1.2f);
        var bat = rig.Equip<WeaponMeele>("bat");
        bat.hitSound = new AudioClip("smack", 0.1f);

        bat.Fire();
        // Checks at 0.48 s and 0.52 s enclose the half second between tap and blow.
        rig.World.Run(0.48f);
        Assert.Empty(target.hits);

        rig.World.Run(0.04f);
        Assert.Single(target.hits);
        Assert.Same(bat.hitSound, bat.mainAudio!.LastOneShot);
        // The effect is looked up by name across the whole world, and Single fails if there is no
        // Spark or more than one.
        var spark = World.FindObjectsOfType<ParticleSystem>().Single(p => p.Name == "Spark");
        Assert.Equal(1, spark.PlayCount);
    }

    [Fact]
    public void ABlowOnSomethingNotHittableShowsTheGroundEffectAndPushesItsBody()
    {
        using var rig = new WeaponRig();
        var crate = rig.World.Create("Crate");
        crate.Layer = WeaponRig.TargetLayer;
        crate.Transform.Position = new Vector3(0f, 0f, 1f);
        crate.AddComponent<BoxCollider>().size = new Vector3(1f, 1f, 0.2f);
        var body = crate.AddComponent<Rigidbody>();
        // With nothing under it, the crate could fall over a metre in the half second before the
        // blow lands and be missed.
        body.useGravity = false;
        var bat = rig.Equip<WeaponMeele>("bat");
        bat.hitSound = new AudioClip("smack", 0.1f);

        bat.Fire();
        rig.World.Run(0.55f);

        Assert.Equal(1, World.FindObjectsOfType<ParticleSystem>().Single(p => p.Name == "Dust").PlayCount);
        Assert.True(body.velocity.Z > 0f);
        Assert.Same(bat.hitSound, bat.mainAudio!.LastOneShot);
    }

    /// <summary>
    /// Each row breaks one condition and keeps the other: 2.5 m on the right layer, then 1 m, a
    /// distance within reach, on layer 0.
    /// </summary>
    [Theory]
    [InlineData(2.5f, WeaponRig.TargetLayer)] // out of reach
    [InlineData(1f, 0)] // layer outside the mask
    public void ABlowThatReachesNothingReportsNoHit(float distance, int layer)
    {
        using var rig = new WeaponRig();
        var target = rig.Target(distance);
        target.SceneObject.Layer = layer;
        var bat = rig.Equip<WeaponMeele>("bat");
        bat.hitSound = new AudioClip("smack", 0.1f);

        bat.Fire();
        // Runs past the half second, so an empty list means a miss and not a blow still to land.
        rig.World.Run(0.6f);

        Assert.Empty(target.hits);
        Assert.Equal(0, bat.mainAudio!.OneShotCount);
    }
}
