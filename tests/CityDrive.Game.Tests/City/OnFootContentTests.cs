/*
 * Puts the shipped templates together in a test world and works them mostly through the on-screen
 * controls, to check walking, picking up, shooting and the ammunition display as one chain. Street
 * does the common setup: game data, ground, button canvas, then weapon manager, player and screen,
 * followed by one step. Controls are reached by paths such as "FPSCanvas/Fire", so renaming an
 * object in a template breaks these tests. The last test uses the same street to measure memory
 * allocation per frame.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.City;
using CityDrive.Game.Core;
using CityDrive.Game.UI;

namespace CityDrive.Game.Tests.City;

/// <summary>The shipped player, on-foot screen, weapon manager, weapons and pickups, on a flat street.</summary>
public class OnFootContentTests
{
    private sealed class Street : IDisposable
    {
        public readonly TestWorld World = new(useGameContent: true);
        public readonly SceneObject Player;
        public readonly SceneObject Screen;
        public readonly InteractiveCanvas Buttons;

        public Street()
        {
            // Loaded before any template is instantiated, since the record of which weapons are
            // available, such as "pistol_available", is kept there.
            GameData.Load();
            var ground = World.Create("Ground");
            // The box is 1 m thick, so a centre at -0.5 puts its top at height zero, just under
            // the player's start at 0.1.
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().size = new Vector3(500f, 1f, 500f);
            var canvas = World.Create("InteractiveCanvas");
            canvas.SetActive(false);
            canvas.AddComponent<RectTransform>();
            Buttons = canvas.AddComponent<InteractiveCanvas>();
            Buttons.defaultTemplate = ObjectTemplate.FromJson("ThumbButton",
                "{\"name\": \"ThumbButton\", \"id\": \"b\", \"components\": [{\"type\": \"RectTransform\"}, {\"type\": \"Image\"}, {\"type\": \"Button\"}," +
                " {\"type\": \"InteractiveThumbButton\", \"fields\": {\"image\": {\"ref\": \"b\", \"component\": \"Image\"}}}]}");
            canvas.SetActive(true);

            // The class name is written in full because World alone means the TestWorld field
            // here.
            CityDrive.Engine.World.Instantiate(Template("Weapons/WeaponManager"));
            Player = CityDrive.Engine.World.Instantiate(Template("Player/Player"), new Vector3(0f, 0.1f, 0f), Quaternion.Identity, null);
            Screen = CityDrive.Engine.World.Instantiate(Template("UI/FPSCanvas"));
            World.Step();
        }

        /// <summary>
        /// IsType also fails on null, so a wrong path stops the test here and not later in
        /// Instantiate.
        /// </summary>
        public static ObjectTemplate Template(string path) => Assert.IsType<ObjectTemplate>(Resources.Load<ObjectTemplate>(path));

        public WeaponHolder Holder => Player.GetComponentInChildren<WeaponHolder>()!;

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void TheShippedPlayerWalksLooksAndTheScreenOffersNoWeaponButtonsUntilOneIsPickedUp()
    {
        using var street = new Street();
        Assert.False(street.World.Logs.Contains(LogLevel.Error, ""), string.Join("\n", street.World.Logs.Entries.Select(e => e.Message)));
        var wheel = street.Screen.GetComponentInChildren<WeaponUI>()!;
        Assert.Equal(5, wheel.buttons.Count);
        Assert.False(wheel.buttons[1].Enabled);
        Assert.False(wheel.buttons[3].Enabled);
        Assert.False(wheel.buttons[4].SceneObject.ActiveSelf); // three weapons in the catalogue

        // The drag has to turn the player about a quarter circle, from facing Z to facing X. The
        // checks below depend on it: over 5 m along X in two seconds, with less than 1 m of drift
        // along Z.
        Assert.True(Pointer.Drag("FPSCanvas/LookArea", new Vector2(900f, 0f)));
        Assert.True(Pointer.Down("FPSCanvas/Joystick"));
        Assert.True(Pointer.Drag("FPSCanvas/Joystick", new Vector2(0f, 200f))); // pushed forward, past its range
        street.World.Run(2f);

        Assert.True(street.Player.Transform.Position.X > 5f, "walked to " + street.Player.Transform.Position);
        Assert.InRange(street.Player.Transform.Position.Z, -1f, 1f);
        Assert.True(street.Player.GetComponent<Pedometer>()!.mDistancePassed > 5f);
    }

    [Fact]
    public void APistolPickedUpFromTheStreetShootsTheTargetAheadAndCountsItsAmmunition()
    {
        using var street = new Street();
        var pickup = CityDrive.Engine.World.Instantiate(Street.Template("Weapons/PistolPickup"), new Vector3(0f, 0f, 1.5f), Quaternion.Identity, null);
        // Gives the player's search time to find the pickup 1.5 m ahead and show its button.
        street.World.Run(0.8f);
        var thumb = pickup.GetComponentInChildren<ButtonThumb>()!;
        Assert.True(street.Buttons.IsThumbShown(thumb));

        // Stands in for a tap on the button; the pickup must then record the weapon, hide itself
        // and its button, and put the pistol in the holder.
        thumb.OnInteract();
        street.World.Run(0.3f);
        Assert.Equal(1, GameData.GetInt("pistol_available"));
        Assert.False(pickup.ActiveSelf);
        Assert.False(street.Buttons.IsThumbShown(thumb));
        var pistol = Assert.IsType<FirearmWeapon>(street.Holder.weapon);

        var target = street.World.Create("Target");
        // The 2 m box reaches from 0.6 to 2.6 m in height, which leaves room around the line of
        // fire.
        target.Transform.Position = new Vector3(0f, 1.6f, 30f);
        target.AddComponent<BoxCollider>().size = new Vector3(2f, 2f, 0.5f);
        var hits = target.AddComponent<HitTarget>();
        Assert.True(Pointer.Click("FPSCanvas/Fire"));
        street.World.Run(0.5f);

        Assert.Single(hits.hits);
        Assert.Same(pistol, hits.hits[0].Weapon);
        // One shot from a pack of 12 leaves 11, so the shipped pistol does count its rounds,
        // though a bare FirearmWeapon has infinite ammunition by default.
        Assert.Equal("11 / 12", street.Screen.GetComponentInChildren<WeaponUI>()!.ammoText!.text);
        Assert.DoesNotContain(street.World.Logs.Entries, e => e.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(true)] // walking and sprinting down the street, pistol in hand
    [InlineData(false)] // standing beside a pickup whose button is shown, looking around
    public void TheOnFootPlayerAllocatesNothingPerFrame(bool walking)
    {
        using var street = new Street();
        // The walker moves along Z, so a pickup 60 m away on X never comes within reach. The
        // standing player is about 1.4 m from it, so its button is shown.
        var pickupAt = walking ? new Vector3(60f, 0f, 0f) : new Vector3(1f, 0f, 1f);
        var pickup = CityDrive.Engine.World.Instantiate(Street.Template("Weapons/BatPickup"), pickupAt, Quaternion.Identity, null);
        street.World.Step();
        WeaponManager.Instance!.OnWeaponSelected("pistol");
        street.Player.GetComponent<FPSController>()!.stepAudio.Clear(); // one-shot sounds are the sound service's
        if (walking)
        {
            // Called once: the movement has to last through all the frames below without further
            // input.
            street.Screen.GetComponent<FPSCanvas>()!.OnMove(new Vector3(0f, 0f, 1f));
        }
        Pointer.Drag("FPSCanvas/LookArea", new Vector2(5f, 1f));
        _ = CityDrive.Game.OnlineServices.SocialInstance.Instance; // first touched by the pedometer's ten-second report
        // Warm-up frames let first-time work and the button's appearance happen before measuring.
        // The check below then confirms that the intended case is being measured.
        street.World.Frames(120);
        Assert.Equal(!walking, street.Buttons.IsThumbShown(pickup.GetComponentInChildren<ButtonThumb>()!));

        Assert.Equal(0, Allocations.InQuietWindow(() => street.World.Frames(600)));
        // Guards against a hollow result: the walking case must really have covered over 60 m, and
        // the standing one must not.
        Assert.Equal(walking, street.Player.Transform.Position.Z > 60f);
    }
}
