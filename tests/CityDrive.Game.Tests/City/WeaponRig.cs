/*
 * Builds the scene that the weapon tests share: a camera, a WeaponHolder under it, and a
 * WeaponManager with a catalogue of two weapons. The constructor registers JSON templates as
 * content, loads them into the catalogue, and activates the manager last. Tests then equip by id
 * through the manager, place boxes carrying HitTarget in front of the camera, and read the
 * recorded hits or the pooled bullets. The rig owns its TestWorld and disposes of it, so a rig
 * belongs in a using declaration.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.City;

namespace CityDrive.Game.Tests.City;

/// <summary>Something that counts the hits it takes.</summary>
internal sealed class HitTarget : Behaviour, Hittable
{
    public readonly List<(Weapon Weapon, SceneObject Hitter)> hits = new();

    public void Hit(Weapon weapon, SceneObject hitter) => hits.Add((weapon, hitter));
}

/// <summary>
/// A shooting range: the view camera at the origin looking along +z, the player's weapon holder,
/// the weapon manager with a pistol and a bat in the catalogue, and targets placed on demand.
/// </summary>
internal sealed class WeaponRig : IDisposable
{
    /// <summary>
    /// The weapon templates below write their mask as 256, which is 1 &lt;&lt; 8. If this layer
    /// changes, those numbers must change with it, or shots will no longer find the targets.
    /// </summary>
    public const int TargetLayer = 8;
    public const int TargetMask = 1 << TargetLayer;

    /// <summary>
    /// Without gravity the bullet flies straight, so a box on the camera's axis is hit at whatever
    /// distance it stands.
    /// </summary>
    public const string BulletTemplate = """
        {"name": "Bullet", "components": [
          {"type": "Rigidbody", "fields": {"useGravity": false}},
          {"type": "BoxCollider", "fields": {"isTrigger": true, "size": [0.05, 0.05, 0.1]}},
          {"type": "Bullet"}]}
        """;

    public const string PistolTemplate = """
        {"name": "Pistol", "components": [{"type": "FirearmWeapon", "fields": {
          "id": "pistol", "mask": 256, "bullet": {"resource": "Test/Bullet"}, "hitParticle": {"resource": "Test/Spark"}}}],
         "children": [{"name": "Model", "components": [{"type": "Animator"}]}]}
        """;

    public const string BatTemplate = """
        {"name": "Bat", "components": [{"type": "WeaponMeele", "fields": {
          "id": "bat", "range": 1.5, "mask": 256, "hitParticle": {"resource": "Test/Spark"}, "groundHitParticle": {"resource": "Test/Dust"}}}]}
        """;

    public readonly TestWorld World;
    public readonly SceneObject Camera;
    public readonly WeaponHolder Holder;
    public readonly WeaponManager Manager;
    public readonly WeaponsConfig Catalogue;

    public WeaponRig()
    {
        World = new TestWorld();
        CityDrive.Game.Core.GameData.Load(); // the save service loads the record at start-up
        // Content has to be registered before the catalogue loads it. The path maps to the
        // resource name without folder and ending: Resources/Test/Bullet.template.json is loaded
        // as Test/Bullet, the same name the pistol template refers to.
        World.Content.Add("Resources/Test/Bullet.template.json", BulletTemplate);
        World.Content.Add("Resources/Test/Spark.template.json", """{"name": "Spark", "components": [{"type": "ParticleSystem", "fields": {"playOnAwake": false}}]}""");
        World.Content.Add("Resources/Test/Dust.template.json", """{"name": "Dust", "components": [{"type": "ParticleSystem", "fields": {"playOnAwake": false}}]}""");
        World.Content.Add("Resources/Test/Pistol.template.json", PistolTemplate);
        World.Content.Add("Resources/Test/Bat.template.json", BatTemplate);

        Camera = World.Create("Camera");
        Camera.AddComponent<Camera>();
        Holder = World.Add<WeaponHolder>("WeaponPoint");
        // The holder keeps its local pose, so it takes its place relative to the camera.
        Holder.Transform.SetParent(Camera.Transform, worldPositionStays: false);

        Catalogue = new WeaponsConfig { Name = "Weapons" };
        // The order matters to the tests: the pistol is index 0 and the bat index 1, and the
        // wheel's buttons follow the same order after the no-weapon button.
        Catalogue.weapons.Add(new WeaponState { id = "pistol", weaponTemplate = Resources.Load<ObjectTemplate>("Test/Pistol") });
        Catalogue.weapons.Add(new WeaponState { id = "bat", weaponTemplate = Resources.Load<ObjectTemplate>("Test/Bat") });

        var managerObject = World.Create("WeaponManager");
        // The manager is activated after the catalogue and the holder are assigned, so it does not
        // start without them.
        managerObject.SetActive(false);
        Manager = managerObject.AddComponent<WeaponManager>();
        Manager.weaponsConfig = Catalogue;
        Manager.weaponHolder = Holder;
        managerObject.SetActive(true);
    }

    public Weapon? Held => Holder.weapon;

    public T Equip<T>(string id) where T : Weapon
    {
        // Selection takes the same route as a choice on the wheel. The assert fails the test at
        // once if the hand is empty or holds another type.
        Manager.OnWeaponSelected(id);
        return Assert.IsType<T>(Held);
    }

    /// <summary>A box on the target layer straight ahead of the camera, centred <paramref name="distance"/> metres away.</summary>
    public HitTarget Target(float distance, bool withBody = false, float depth = 0.2f)
    {
        var obj = World.Create("Target");
        obj.Layer = TargetLayer;
        obj.Transform.Position = new Vector3(0f, 0f, distance);
        // The box is centred on the distance, so its front face is nearer by half the depth: at 10
        // m with the default 0.2 it begins at 9.9 m.
        obj.AddComponent<BoxCollider>().size = new Vector3(2f, 2f, depth);
        if (withBody)
        {
            var body = obj.AddComponent<Rigidbody>();
            // Without gravity the body hangs at the height of the camera's axis until something
            // hits it.
            body.useGravity = false;
        }
        return obj.AddComponent<HitTarget>();
    }

    /// <summary>The bullets the pool has made so far.</summary>
    public IReadOnlyList<Bullet> Bullets =>
        CityDrive.Game.Core.PrefabPool.Entries.TryGetValue(Resources.Load<ObjectTemplate>("Test/Bullet")!, out var list)
            ? list.Select(o => o.GetComponent<Bullet>()!).ToList()
            : Array.Empty<Bullet>();

    public void Dispose() => World.Dispose();
}
