using CityDrive.Engine;

namespace CityDrive.Game.Vehicles;

/// <summary>
/// The ground frictions shared by every wheel: one entry per physics material, the first being the
/// default, a water friction below a water level, and the skid-sound curves over slip.
/// </summary>
public class VDX_GroundMaterials : ConfigAsset
{
    public const string RESOURCE_PATH = "VDXAssets/VDX_GroundMaterials";

    /// <summary>How a wheel grips, sounds and dusts on one ground material.</summary>
    public class GroundMaterialFrictions
    {
        public PhysicsMaterial? groundMaterial;
        public float forwardStiffness = 1f;
        public float sidewaysStiffness = 1f;

        /// <summary>Kept; the wheels do not read it.</summary>
        public float slip = 0.25f;

        /// <summary>The wheel's damping rate on this ground.</summary>
        public float damp = 1f;
        public ObjectTemplate? groundParticles;
        public AudioClip? groundSound;
        public bool playAlways;
    }

    private static VDX_GroundMaterials? instance;

    public GroundMaterialFrictions[] frictions = Array.Empty<GroundMaterialFrictions>();
    public bool useTerrainSplatMapForGroundFrictions;
    public PhysicsMaterial? terrainPhysicMaterial;

    /// <summary>Kept; the wheels do not read it.</summary>
    public GroundMaterialFrictions[] terrainGroundMaterials = Array.Empty<GroundMaterialFrictions>();

    /// <summary>Contacts lower than this height use <see cref="waterFriction"/>; far below any ground unless set.</summary>
    public float waterLevel = -10000f;
    public GroundMaterialFrictions? waterFriction = new();

    /// <summary>Skid sound volume over slip.</summary>
    public AnimationCurve skipAudioVolume = new(new Keyframe(0f, 0f), new Keyframe(0.1f, 0.5f), new Keyframe(1f, 1f));

    /// <summary>Skid sound pitch over slip.</summary>
    public AnimationCurve skidAudioPitch = new(new Keyframe(0f, 1.5f), new Keyframe(1f, 1f));

    static VDX_GroundMaterials()
    {
        ProcessState.Register(() => instance = null);
    }

    /// <summary>The asset, loaded on first use; a missing one is logged and replaced by one with a single default ground.</summary>
    public static VDX_GroundMaterials Instance
    {
        get
        {
            if (!instance.Exists())
            {
                var loaded = Resources.Load<VDX_GroundMaterials>(RESOURCE_PATH);
                if (loaded is null)
                {
                    Log.Error("Ground frictions not found in resources: " + RESOURCE_PATH + "; one default ground is used.");
                    loaded = new VDX_GroundMaterials { Name = "VDX_GroundMaterials", frictions = new[] { new GroundMaterialFrictions() } };
                }
                instance = loaded;
            }
            return instance;
        }
    }

    /// <summary>The first friction entry; none when the asset lists none.</summary>
    public GroundMaterialFrictions? DefaultFriction => frictions.Length > 0 ? frictions[0] : null;

    protected override void OnLoaded()
    {
        frictions ??= Array.Empty<GroundMaterialFrictions>();
        terrainGroundMaterials ??= Array.Empty<GroundMaterialFrictions>();
        skipAudioVolume ??= new AnimationCurve();
        skidAudioPitch ??= new AnimationCurve();
    }
}
