/*
 * Prepares a pedestrian once on waking, then keeps its steering and its place in the shared crowd
 * list in step with its activity. Awake finds or adds the agent, obstacle and proximity sphere,
 * and fills ragdoll arrays that share one index per body, which KeepBonesApart and RestorePose
 * rely on. OnEnable enters the instance in enabledCitizens and lets walkable choose between agent
 * and obstacle; OnDisable takes it out, drops its route and resets the contact count. Both
 * invalidate laneGrid because the enabled crowd has changed.
 */
using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Game.City;

// Waking and enabling: parts and ragdoll found on wake, and what enabling and disabling start and stop.
public partial class Citizen
{
    protected override void Awake()
    {
        // Subscribe and Unsubscribe add and remove this stored delegate, so it is set before any
        // crosswalk can be joined.
        crosswalkHandler = OnCrosswalkStateChanged;
        animator = GetComponentInChildren<Animator>(includeInactive: true);
        var firstBody = GetComponentInChildren<Rigidbody>(includeInactive: true);
        rootBone = firstBody?.Transform;
        if (rootBone is not null && rootBone.SceneObject.GetComponent<CitizenCollisionDetector>() is null)
        {
            rootBone.SceneObject.AddComponent<CitizenCollisionDetector>();
        }

        agent = GetComponent<NavigationAgent>() ?? SceneObject.AddComponent<NavigationAgent>();
        obstacle = GetComponent<NavigationObstacle>();
        if (obstacle is null)
        {
            obstacle = SceneObject.AddComponent<NavigationObstacle>();
            obstacle.Enabled = false;
        }
        obstacle.shape = NavigationObstacleShape.Capsule;
        obstacle.radius = agent.radius;
        obstacle.height = agent.height;
        // Half the height above the agent's base: offset 0 and height 1.8 put the centre at 0.9,
        // so the capsule spans 0 to 1.8.
        obstacle.center = new Vector3(0f, agent.baseOffset + 0.5f * agent.height, 0f);

        ClearCrosswalkState();

        ragdollRigs = GetComponentsInChildren<Rigidbody>(includeInactive: true);
        ragdollColliders = new Collider?[ragdollRigs.Length];
        restPositions = new Vector3[ragdollRigs.Length];
        restRotations = new Quaternion[ragdollRigs.Length];
        ragdollLayers = new int[ragdollRigs.Length];
        int fallen = Runtime.Layers.NameToLayer(FALLEN_LAYER);
        // A negative index means the layer name is unknown, and that pair is skipped. The setting
        // belongs to the layers, so each waking pedestrian merely repeats it.
        if (fallen >= 0)
        {
            foreach (string car in CarLayers)
            {
                int layer = Runtime.Layers.NameToLayer(car);
                if (layer >= 0)
                {
                    Physics.IgnoreLayerCollision(fallen, layer);
                }
            }
        }
        // The local poses read here are what RestorePose writes back, so this runs while the bones
        // still hold their waking pose.
        for (int i = 0; i < ragdollRigs.Length; i++)
        {
            var rig = ragdollRigs[i];
            ragdollLayers[i] = rig.SceneObject.Layer;
            rig.drag = RAGDOLL_RIGIDBODY_DRAG;
            ragdollColliders[i] = rig.SceneObject.GetComponent<Collider>();
            restPositions[i] = rig.Transform.LocalPosition;
            restRotations[i] = rig.Transform.LocalRotation;
            // Keeps the farthest body: starting from 0, distances 0.4, 0.9 and 0.7 leave 0.9, and
            // the added metre makes 1.9.
            bodyReach = MathF.Max(bodyReach, Vector3.Distance(rig.Transform.Position, Transform.Position));
        }
        // Bones lie within this of the root while it stands; a metre more covers their shapes.
        bodyReach += 1f;
        SetRagdollPhysicsEnabled(false);
        KeepBonesApart(true);

        proximity = GetComponent<SphereCollider>();
        if (proximity is null)
        {
            proximity = SceneObject.AddComponent<SphereCollider>();
            proximity.isTrigger = true;
            proximity.radius = PROXIMITY_RADIUS;
            proximity.center = ProximityCenter;
        }
        ListenOnlyForMask();

        if (shadowSprite is null)
        {
            shadowSprite = GetComponentInChildren<SpriteRenderer>(includeInactive: true);
        }
    }

    protected override void OnEnable()
    {
        ListenOnlyForMask();
        // A negative index means not listed, which prevents a second entry.
        if (enabledIndex < 0)
        {
            enabledIndex = enabledCitizens.Count;
            enabledCitizens.Add(this);
        }
        laneGrid.Invalidate();
        if (!agent.Exists())
        {
            return;
        }
        Settings.citizenConfig.navMeshAgentConfig.ApplyConfig(agent);
        if (obstacle.Exists())
        {
            obstacle.Enabled = !walkable;
        }
        agent.Enabled = walkable;
    }

    protected override void OnDisable()
    {
        deactivations++;
        if (enabledIndex >= 0)
        {
            int last = enabledCitizens.Count - 1;
            // Removal without shifting: with five entries and index 1, entry 4 moves to slot 1,
            // takes index 1, and the last slot goes. Its own index is cleared only afterwards,
            // which also covers being last itself.
            if (enabledIndex <= last && enabledCitizens[enabledIndex] == this)
            {
                var moved = enabledCitizens[last];
                enabledCitizens[enabledIndex] = moved;
                moved.enabledIndex = enabledIndex;
                enabledCitizens.RemoveAt(last);
            }
            enabledIndex = -1;
        }
        laneGrid.Invalidate();
        ClearRoute();
        if (agent.Exists())
        {
            agent.Enabled = false;
        }
        // The proximity sphere's contacts end with its activity; new ones are counted afresh.
        enteredCount = 0;
    }
}
