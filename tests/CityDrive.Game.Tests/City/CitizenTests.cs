/*
 * Checks the pedestrian by letting a CityRig world run and watching its state flags, agent,
 * ragdoll and events. Street lays out two pavements with a crossing and Walker sends a citizen
 * over it. RunOver drives a traffic car at one, while Held and Bat supply weapons. Crossing tests
 * follow the way from walking through waiting or passing to arrival; the others follow a
 * knock-down from its cause to lying still or standing up. Many conditions last only some frames,
 * so the tests often gather them inside the RunUntil predicate, which is called as the world runs.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.City;

namespace CityDrive.Game.Tests.City;

/// <summary>
/// The shipped pedestrian: crossing at crosswalks (open, closed, closing underway, plain links),
/// knock-downs by hits and by a car, standing up again, its ragdoll and its death sound.
/// </summary>
public class CitizenTests
{
    private static readonly Vector3 NearKerb = new(0f, 0f, 10f);
    private static readonly Vector3 FarKerb = new(10f, 0f, 10f);
    /// <summary>
    /// Home and Across lie on opposite pavements, 8 m from the crossing on each side, so the walk
    /// is 8 + 10 + 8 = 26 m and cannot avoid the road.
    /// </summary>
    private static readonly Vector3 Home = new(0f, 0f, 2f);
    private static readonly Vector3 Across = new(10f, 0f, 18f);

    /// <summary>Two pavements along z, 10 m apart, joined at z = 10 by a crosswalk (a link) over a stretch of road.</summary>
    private static CrosswalkLine? Street(CityRig rig, bool open, bool plainLink = false)
    {
        rig.Camera(new Vector3(5f, 20f, -20f), Vector3.UnitZ);
        rig.Graph(g =>
        {
            int a0 = g.AddNode(new Vector3(0f, 0f, 0f));
            int a1 = g.AddNode(NearKerb);
            int a2 = g.AddNode(new Vector3(0f, 0f, 20f));
            int b0 = g.AddNode(new Vector3(10f, 0f, 0f));
            int b1 = g.AddNode(FarKerb);
            int b2 = g.AddNode(new Vector3(10f, 0f, 20f));
            g.AddEdge(a0, a1, 2f, CityRig.Pavement);
            g.AddEdge(a1, a2, 2f, CityRig.Pavement);
            g.AddEdge(b0, b1, 2f, CityRig.Pavement);
            g.AddEdge(b1, b2, 2f, CityRig.Pavement);
            // The road edge joins the same two kerbs as the crosswalk, so the agent's area mask
            // matters in deciding where the citizen may step.
            g.AddEdge(a1, b1, 3f, CityRig.Road);
        });
        if (plainLink)
        {
            var obj = rig.World.Create("Gap");
            // Inactive until both ends and the area are set, so the link does not come up half
            // filled in.
            obj.SetActive(false);
            var link = obj.AddComponent<NavigationLink>();
            link.start = rig.World.Create("A", obj).Transform;
            link.end = rig.World.Create("B", obj).Transform;
            link.start.Position = NearKerb;
            link.end.Position = FarKerb;
            link.area = CityRig.Crosswalk;
            obj.SetActive(true);
            return null;
        }
        var line = rig.CrosswalkLine(NearKerb, FarKerb);
        line.SetAvailableToCross(open);
        return line;
    }

    /// <summary>
    /// Makes a citizen, gives it one step to start, then subscribes and sends it off. Reached holds
    /// a destination per arrival event. Refresh and standing up both drop the subscription, so
    /// walks after those do not show in it.
    /// </summary>
    private static (Citizen Citizen, List<Vector3> Reached) Walker(CityRig rig, Vector3 from, Vector3 to)
    {
        var citizen = rig.Citizen(from);
        var reached = new List<Vector3>();
        rig.World.Step();
        citizen.onReachDestination += (_, destination) => reached.Add(destination);
        citizen.MoveToPosition(to);
        return (citizen, reached);
    }

    [Fact]
    public void CrossesAnOpenCrosswalkOverTheRoadWithoutWaiting()
    {
        using var rig = new CityRig();
        Street(rig, open: true);
        var (citizen, reached) = Walker(rig, Home, Across);
        bool passed = false, waited = false;
        float maxX = 0f;
        Assert.True(rig.World.RunUntil(() =>
        {
            // Gathered with "or", since passing and waiting are over again by the time the citizen
            // arrives.
            passed |= citizen.IsPassingCrosswalk;
            waited |= citizen.IsWaitingCrosswalk;
            maxX = MathF.Max(maxX, citizen.Transform.Position.X);
            return reached.Count > 0;
        }, 60f));
        Assert.True(passed);
        Assert.False(waited);
        Assert.False(citizen.IsOnCrosswalk);
        Assert.True(Vector3.Distance(Across, reached[0]) < 0.6f);
        // Crossing lends the agent the right to walk on the road, and on arrival the mask must be
        // back to the configured one.
        Assert.Equal(CityLifeSettings.Active.citizenConfig.navMeshAgentConfig.walkableMask, citizen.agent!.areaMask);
    }

    [Fact]
    public void WaitsAtTheKerbOfAClosedCrosswalkAndCrossesWhenItOpens()
    {
        using var rig = new CityRig();
        var line = Street(rig, open: false)!;
        var (citizen, reached) = Walker(rig, Home, Across);
        Assert.True(rig.World.RunUntil(() => citizen.IsWaitingCrosswalk, 30f));
        // Milling about, it keeps to the near kerb and never steps out toward the road (+x).
        float nearest = float.NegativeInfinity;
        // The predicate never returns true, so this runs the full 20 s and records the furthest x
        // reached on the way.
        rig.World.RunUntil(() =>
        {
            nearest = MathF.Max(nearest, citizen.Transform.Position.X);
            return false;
        }, 20f);
        Assert.True(citizen.IsWaitingCrosswalk);
        Assert.Same(line, citizen.CrosswalkLine);
        Assert.InRange(nearest, -2f, NearKerb.X + 0.2f);
        // While it waits it is subscribed to the line, and only once.
        Assert.Equal(1, line.ListenerCount);
        Assert.Empty(reached);
        // Milling about at the kerb it may not step into the road; crossing, it may.
        int road = CityLifeSettings.Active.trafficConfig.navMeshAgentConfig.walkableMask;
        Assert.Equal(0, citizen.agent!.areaMask & road);

        line.SetAvailableToCross(true);
        // No step lies between: opening the line tells its listeners at once, and the citizen
        // unsubscribes as it sets off.
        Assert.True(citizen.IsPassingCrosswalk);
        Assert.Equal(road, citizen.agent.areaMask & road);
        Assert.Equal(0, line.ListenerCount);
        Assert.True(rig.World.RunUntil(() => reached.Count > 0, 40f));
        Assert.True(Vector3.Distance(Across, reached[0]) < 0.6f);
    }

    [Fact]
    public void HurriesWhenTheCrosswalkClosesUnderway()
    {
        using var rig = new CityRig();
        var line = Street(rig, open: true)!;
        var (citizen, _) = Walker(rig, Home, Across);
        // Waits until it is a metre off the kerb, so the closing catches it on the road and not
        // while it could still wait.
        Assert.True(rig.World.RunUntil(() => citizen.IsPassingCrosswalk && citizen.Transform.Position.X > 1f, 30f));
        line.SetAvailableToCross(false);
        rig.World.Run(1f);
        Assert.True(citizen.IsPassingCrosswalk, "a closing crosswalk does not stop it");
        Assert.True(citizen.agent!.speed > citizen.walkSpeed + 0.5f, "speed " + citizen.agent.speed);
    }

    [Fact]
    public void TakesAPlainLinkAtOnceAndWalksOn()
    {
        using var rig = new CityRig();
        Street(rig, open: true, plainLink: true);
        var (citizen, reached) = Walker(rig, Home, Across);
        bool waited = false;
        Assert.True(rig.World.RunUntil(() =>
        {
            // A link without a crosswalk line must set neither state, so the two are gathered
            // together.
            waited |= citizen.IsWaitingCrosswalk || citizen.IsPassingCrosswalk;
            return reached.Count > 0;
        }, 60f));
        Assert.False(waited);
    }

    [Fact]
    public void AHitKnocksItDownDeadOnceAndItStaysDown()
    {
        using var rig = new CityRig();
        Street(rig, open: true);
        var (citizen, _) = Walker(rig, Home, Across);
        var order = new List<string>();
        citizen.onDead += _ => order.Add("dead");
        Citizen.onCitizenDead += _ => order.Add("citizen dead");
        rig.World.Run(1f);

        citizen.Hit(Bat(rig), rig.World.Create("Player"));
        Assert.True(citizen.IsKnockedDown);
        Assert.True(citizen.IsDead);
        // Agent and animator are switched off because both would go on moving a body that now
        // belongs to the physics.
        Assert.False(citizen.agent!.Enabled);
        Assert.False(citizen.animator!.Enabled);
        Assert.True(citizen.IsRagdollPhysical);
        // The citizen's own event comes before the static one.
        Assert.Equal(new[] { "dead", "citizen dead" }, order);

        citizen.Hit(Bat(rig), rig.World.Create("Player"));
        // Longer than the 5 s after which an immortal one gets up, so staying down here is due to
        // being dead.
        rig.World.Run(6f);
        Assert.Equal(2, order.Count);
        Assert.True(citizen.IsKnockedDown);
        Assert.False(citizen.agent.Enabled);
        Assert.True(citizen.obstacle!.Enabled, "a pedestrian that is down is an obstacle");
    }

    [Fact]
    public void AnImmortalOneStandsUpFiveSecondsLaterWhereItsRagdollLies()
    {
        using var rig = new CityRig();
        Street(rig, open: true);
        var (citizen, reached) = Walker(rig, Home, Across);
        citizen.immortal = true;
        int events = 0;
        citizen.onDead += _ => events++;
        Citizen.onCitizenDead += _ => events++;
        rig.World.Run(1f);

        citizen.Hit(Bat(rig), rig.World.Create("Player"));
        Assert.False(citizen.IsDead);
        // 4.9 s and then 0.2 s more reach just past the 5 s mark from either side.
        rig.World.Run(4.9f);
        Assert.True(citizen.IsKnockedDown);
        // Read while it still lies, because this bone, the head, marks the place where the citizen
        // is to stand up.
        var lying = citizen.rootBone!.GetChild(0).Position;
        Assert.Same(citizen.rootBone.GetChild(0), citizen.GetBoneTransform(HumanBodyBones.Head));
        rig.World.Run(0.2f);
        Assert.False(citizen.IsKnockedDown);
        Assert.False(citizen.IsDead);
        // One hit raises both death events even though an immortal one never counts as dead.
        Assert.Equal(2, events);
        Assert.True(citizen.animator!.IsTriggerSet(Citizen.AWAKE_TRIGGER));
        Assert.Equal(lying.X, citizen.Transform.Position.X, 2);
        Assert.Equal(lying.Z, citizen.Transform.Position.Z, 2);
        Assert.False(citizen.IsRagdollPhysical);

        // Up without a route or subscribers; it walks again when sent.
        rig.World.Run(1f);
        Assert.True(citizen.agent!.Enabled);
        Assert.False(citizen.agent.hasPath);
        citizen.MoveToPosition(Across);
        rig.World.Run(30f);
        // The arrival goes unheard because standing up dropped the subscriber. The distance below
        // shows that it did arrive.
        Assert.Empty(reached);
        Assert.True(Vector3.Distance(Across, citizen.Transform.Position) < 1f);
    }

    [Fact]
    public void ANotHittableOneIgnoresHitsAndCars()
    {
        using var rig = new CityRig();
        var citizen = rig.Citizen(new Vector3(0f, 0f, 40f));
        // Keeps it standing in the path of the car that RunOver sends.
        citizen.walkable = false;
        citizen.hittable = false;
        int events = 0;
        Citizen.onCitizenDead += _ => events++;
        citizen.Hit(Bat(rig), rig.World.Create("Player"));
        RunOver(rig, citizen);
        Assert.Equal(0, events);
        Assert.False(citizen.IsKnockedDown);
    }

    [Fact]
    public void ACarDrivingIntoItKnocksItDown()
    {
        using var rig = new CityRig();
        var citizen = rig.Citizen(new Vector3(0f, 0f, 40f));
        citizen.walkable = false;
        bool physicalBeforeImpact = false;
        // Looks at the ragdoll at the moment of the knock-down. It is physical already because the
        // car's approach woke it, not the hit.
        citizen.onDead += c => physicalBeforeImpact = c.IsRagdollPhysical;
        RunOver(rig, citizen);
        Assert.True(citizen.IsKnockedDown);
        Assert.True(citizen.IsDead);
        Assert.True(physicalBeforeImpact, "the car coming near woke the ragdoll");
    }

    /// <summary>
    /// It walks at 1.2 m/s into the side of a car that stands braked and on against it. With the
    /// least knock-down speed at nought, the same touch knocks it down: the walk does meet the car.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WalkingIntoACarThatStandsLeavesItOnItsFeet(bool anyTouch)
    {
        using var rig = new CityRig();
        rig.Camera(new Vector3(0f, 10f, -20f), Vector3.UnitZ);
        var car = rig.Car(new Vector3(0f, 0.1f, 0f));
        // Gives the car time to settle on the ground, so its own movement is not mistaken for an
        // impact.
        rig.World.Run(2f);
        var citizen = rig.Citizen(new Vector3(3f, 0f, 0f));
        citizen.walkable = false;
        if (anyTouch)
        {
            citizen.knockDownSpeed = 0f;
        }
        for (int i = 0; i < 60 * 4; i++)
        {
            var at = citizen.Transform.Position;
            // 0.02 m per step, so the 2.7 m from x = 3 to 0.3 take 135 of the 240 steps. For the
            // rest it is held pressed against the car.
            citizen.Transform.Position = new Vector3(MathF.Max(0.3f, at.X - 1.2f / 60f), 0f, 0f);
            rig.World.Step();
        }
        Assert.Equal(anyTouch, citizen.IsKnockedDown);
        Assert.True(car.Speed < 1f);
    }

    /// <summary>A traffic car from 40 m away at the pedestrian, its obstacle ray off.</summary>
    private static void RunOver(CityRig rig, Citizen citizen)
    {
        rig.Camera(new Vector3(0f, 10f, -20f), Vector3.UnitZ);
        var car = rig.Car(new Vector3(0f, 0.1f, 0f), 0f, rig.Point(new Vector3(0f, 0f, 300f)));
        // Otherwise the car could brake for the pedestrian and never reach it.
        car.processObstacle = false;
        // 40 m in 8 s asks for an average of 5 m/s from a standing start.
        rig.World.Run(8f);
    }

    [Fact]
    public void ItsRagdollIsPhysicalOnlyWhileACarIsNear()
    {
        using var rig = new CityRig(ground: false);
        var citizen = rig.Citizen(Vector3.Zero);
        citizen.walkable = false;
        Assert.False(citizen.IsRagdollPhysical);
        Assert.True(citizen.ragdollRigs[0].isKinematic);
        var car = rig.World.Create("Passing Car");
        car.Layer = CityRig.TrafficLayer;
        car.Transform.Position = new Vector3(10f, 1f, 0f);
        car.AddComponent<BoxCollider>().size = new Vector3(2f, 1.5f, 4f);
        var body = car.AddComponent<Rigidbody>();
        body.isKinematic = true;

        // The box is 2 m wide, so its near side is now 1.5 m from the citizen.
        car.Transform.Position = new Vector3(2.5f, 1f, 0f);
        rig.World.Frames(3);
        Assert.True(citizen.IsRagdollPhysical);
        Assert.False(citizen.ragdollRigs[0].isKinematic);
        rig.World.Frames(30);
        // After more than 30 frames as a physical body the hips are still at standing height, so
        // waking the ragdoll does not make it sag.
        Assert.Equal(0.95f, citizen.rootBone!.LocalPosition.Y, 2);

        car.Transform.Position = new Vector3(12f, 1f, 0f);
        rig.World.Frames(3);
        Assert.False(citizen.IsRagdollPhysical);
        // The count has to return to zero when the car leaves, or the ragdoll would stay awake for
        // good.
        Assert.Equal(0, citizen.enteredCount);
    }

    [Fact]
    public void ACrowdBesideACarMakesOnePairEachAndItsBonesMeetOnlyOnceDown()
    {
        using var rig = new CityRig();
        var crowd = new List<Citizen>();
        for (int i = 0; i < 6; i++)
        {
            // Two staggered rows 0.3 m apart, close enough for neighbouring bodies to touch if
            // their bones were allowed to.
            var citizen = rig.Citizen(new Vector3(0.3f * i, 0f, 0.2f * (i % 2)));
            citizen.walkable = false;
            crowd.Add(citizen);
        }
        var car = rig.World.Create("Waiting Car");
        car.Layer = CityRig.TrafficLayer;
        car.Transform.Position = new Vector3(1f, 1f, 3f);
        car.AddComponent<BoxCollider>().size = new Vector3(4f, 1.5f, 2f);
        car.AddComponent<Rigidbody>().isKinematic = true;
        var passer = rig.World.Create("Passer-by");
        passer.Layer = 9;
        passer.Transform.Position = new Vector3(1f, 1f, -1.5f);
        passer.AddComponent<CapsuleCollider>();
        passer.AddComponent<Rigidbody>().isKinematic = true;
        rig.World.Frames(30);
        Assert.All(crowd, c => Assert.True(c.IsRagdollPhysical));
        Assert.All(crowd, c => Assert.Equal(1, c.enteredCount));
        // Only the car in each proximity sphere: the passer-by on a layer it does not count is left
        // out, and standing bones touch neither the ground, each other nor the spheres around them.
        Assert.Equal(crowd.Count, PhysicsWorld.Current.PairCount);
        Assert.All(crowd, c => Assert.Equal(0.95f, c.rootBone!.LocalPosition.Y, 2));

        foreach (var citizen in crowd)
        {
            citizen.Hit(Bat(rig), rig.World.Create("Player"));
        }
        rig.World.Run(2f);
        // Lying, the bodies land on the ground and on each other.
        Assert.True(PhysicsWorld.Current.PairCount > 2 * crowd.Count);
        // No body has dropped through the ground or been flung upward by the overlapping start.
        Assert.All(crowd, c => Assert.InRange(c.rootBone!.Position.Y, 0f, 1f));
    }

    [Fact]
    public void RefreshOnAStandingOneKeepsItsPlaceAndDropsItsRouteAndSubscribers()
    {
        using var rig = new CityRig();
        Street(rig, open: true);
        var (citizen, reached) = Walker(rig, Home, new Vector3(0f, 0f, 8f));
        rig.World.Run(1f);
        var here = citizen.Transform.Position;
        citizen.Refresh();
        Assert.Equal(here, citizen.Transform.Position);
        Assert.False(citizen.agent!.hasPath);
        // The trigger belongs to getting up from the ground, so refreshing one that already stands
        // must not set it.
        Assert.False(citizen.animator!.IsTriggerSet(Citizen.AWAKE_TRIGGER));
        citizen.MoveToPosition(new Vector3(0f, 0f, 8f));
        rig.World.Run(15f);
        // It walked the same way again, but Refresh removed the subscriber.
        Assert.Empty(reached);
    }

    [Fact]
    public void ADestinationGivenOffTheGraphIsKeptAndResumed()
    {
        using var rig = new CityRig();
        Street(rig, open: true);
        var citizen = rig.Citizen(new Vector3(-30f, 0f, 0f));
        rig.World.Step();
        citizen.MoveToPosition(new Vector3(0f, 0f, 18f));
        // No route can be found from x = -30, yet the destination is stored instead of being
        // dropped.
        Assert.Equal(new Vector3(0f, 0f, 18f), citizen.mainDestination);
        // Put back on the pavement without a new order, so the stored destination alone must set
        // it walking.
        citizen.Transform.Position = Home;
        rig.World.Run(30f);
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 18f), citizen.Transform.Position) < 1f);
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, true)]
    public void TheDeathSoundIsTheUsualOneUnlessTheRareOneComesUp(bool usual, bool rare, bool heard)
    {
        using var rig = new CityRig(ground: false);
        var citizen = rig.Citizen(Vector3.Zero);
        var scream = new AudioClip("scream", 1f);
        var rareClip = new AudioClip("yodel", 1f);
        if (usual)
        {
            citizen.deadSound = new[] { scream };
        }
        if (rare)
        {
            citizen.lowFrequiencyDeadSound = new[] { rareClip };
        }
        citizen.KnockDown(false);
        // Searches every source in the world, inactive ones too, so the test does not depend on
        // which object plays the sound.
        var played = World.FindObjectsOfType<AudioSource>(includeInactive: true).Where(s => s.OneShotCount > 0).Select(s => s.LastOneShot).ToList();
        Assert.Equal(heard ? 1 : 0, played.Count);
        if (heard)
        {
            // At 0.75 % the rare clip is as good as never drawn with this seed.
            Assert.Same(scream, played[0]);
        }
    }

    /// <summary>
    /// The shipped pistol fired from eye height at the origin along +z, at a pedestrian standing
    /// 15 m away (or off the line of fire), with a wall in between or a car parked beside it.
    /// </summary>
    [Theory]
    [InlineData(0f, false, false, true)] // alone, far from everything: its ragdoll rests out of the physics world
    [InlineData(1.5f, false, false, false)] // a miss beside it
    [InlineData(0f, true, false, false)] // the wall takes the bullet
    [InlineData(0f, false, true, true)] // a car beside it woke its ragdoll
    public void APistolShotFromFifteenMetresKnocksDownThePedestrianItReaches(float offset, bool wall, bool carNear, bool down)
    {
        using var rig = new CityRig();
        rig.Camera(new Vector3(0f, 1.5f, 0f), Vector3.UnitZ);
        var citizen = rig.Citizen(new Vector3(offset, 0f, 15f));
        citizen.walkable = false;
        if (wall)
        {
            var block = rig.World.Create("Wall");
            block.Transform.Position = new Vector3(0f, 1.5f, 10f);
            block.AddComponent<BoxCollider>().size = new Vector3(4f, 3f, 0.3f);
        }
        if (carNear)
        {
            var car = rig.World.Create("Parked Car");
            car.Layer = CityRig.TrafficLayer;
            car.Transform.Position = new Vector3(2.5f, 1f, 15f);
            car.AddComponent<BoxCollider>().size = new Vector3(2f, 1.5f, 4f);
            car.AddComponent<Rigidbody>().isKinematic = true;
        }
        // Gives the parked car time to wake the ragdoll before the shot, so the bullet is tried
        // against both a resting and a physical body.
        rig.World.Run(0.5f);
        Assert.Equal(carNear, citizen.IsRagdollPhysical);
        var pistol = Held<FirearmWeapon>(rig, "Weapons/Pistol");

        pistol.Fire();
        rig.World.Run(0.2f);

        Assert.Equal(down, citizen.IsKnockedDown);
        Assert.Equal(down, citizen.IsDead);
        if (down)
        {
            Assert.True(citizen.ragdollRigs[0].velocity.Z > 0f, "the bullet pushes the body it hit");
        }
    }

    [Fact]
    public void ABatBlowKnocksDownAPedestrianStandingAlone()
    {
        using var rig = new CityRig();
        rig.Camera(new Vector3(0f, 1.5f, 0f), Vector3.UnitZ);
        var citizen = rig.Citizen(new Vector3(0f, 0f, 1.2f));
        citizen.walkable = false;
        rig.World.Run(0.5f);
        Assert.False(citizen.IsRagdollPhysical);
        var bat = Held<WeaponMeele>(rig, "Weapons/Bat");

        bat.Fire();
        rig.World.Run(0.6f);

        Assert.True(citizen.IsKnockedDown);
    }

    /// <summary>
    /// Hangs the weapon on the camera, so it aims where the camera looks. Call rig.Camera first, as
    /// its object is used here. A missing template throws with its name instead of failing later on
    /// a null.
    /// </summary>
    private static T Held<T>(CityRig rig, string template) where T : Weapon
    {
        var asset = Resources.Load<ObjectTemplate>(template) ?? throw new InvalidOperationException("No weapon template " + template + ".");
        var view = rig.CameraObject!.Transform;
        return Engine.World.Instantiate(asset, view.Position, view.Rotation, view).GetComponent<T>()!;
    }

    /// <summary>
    /// Serves only as the weapon argument of Hit. The object stays inactive, so the weapon needs no
    /// template or camera.
    /// </summary>
    private static Weapon Bat(CityRig rig)
    {
        var obj = rig.World.Create("Bat");
        obj.SetActive(false);
        return obj.AddComponent<WeaponMeele>();
    }
}
