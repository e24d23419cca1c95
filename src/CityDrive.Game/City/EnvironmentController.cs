using System.Globalization;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.UI;

namespace CityDrive.Game.City;

/// <summary>
/// The day-and-night cycle. Every frame the sun turns about its pitch axis, more slowly by day than
/// by night, and one number, the sun's height, drives the sun's colour and strength, reflections,
/// fog, ambient light, the sky and the glow of emissive materials. Below <see cref="lightTreshold"/>
/// it announces that lights should be on; below <see cref="waterLevel"/> the camera gets the
/// underwater look. Forcing a time of day: set <see cref="SunAngle"/>, refresh at once and disable.
/// </summary>
public class EnvironmentController : Behaviour
{
    public const string ATMOSPHERE_THICKNESS = "_AtmosphereThickness";
    public const string TINT = "_Tint";
    public const string EMISSION_COLOR = "_EmissionColor";

    public Light? sun;
    public float defaultPosition = 90f;
    public bool applyConfigToLensFlare = true;
    public Gradient sunColor = new();
    public AnimationCurve sunIntencity = Flat(0.2f, 1f);
    public AnimationCurve reflectionIntencity = Flat(0.1f, 1f);
    public Gradient fogColor = new();
    public AnimationCurve fogDensity = Flat(0.008f, 0.004f);
    public float waterLevel = 5f;
    public Gradient underwaterSunColor = new();
    public AnimationCurve underwaterSunIntencity = Flat(0f, 0.4f);
    public AnimationCurve underwaterReflectionIntencity = Flat(0.1f, 1f);
    public Gradient underwaterFogColor = new();
    public AnimationCurve underwaterFogDensity = Flat(0.08f, 0.02f);
    public AnimationCurve ambientIntencity = Flat(0.6f, 1f);
    public float fogScale = 1f;
    public AnimationCurve atmosphereThickness = Flat(0.4f, 0.87f);
    public Gradient skyboxTint = new();
    public float dayDuration = 60f;
    public float nightDuration = 30f;
    public List<Material> emitMaterials = new();
    public Gradient emissionGradient = new();
    public float lightTreshold = 0.3f;
    public ActionList<bool> onLightsStateChanged = new();

    public Vector3 dayRotateSpeed;
    public Vector3 nightRotateSpeed;
    public Material? skyMat;
    public LensFlare? sunFlare;
    public Transform? sunTransform;
    public float dot;

    static EnvironmentController()
    {
        ProcessState.Register(() => Instance = null);
    }

    public static EnvironmentController? Instance { get; private set; }

    public bool IsLightsEnabled { get; private set; }

    public bool IsPlayerUnderwater { get; private set; }

    /// <summary>
    /// The sun's pitch in degrees, 0..360: 90 at noon, 0 in the evening, 270 at midnight, 180 in the
    /// morning. Setting it keeps the sun's yaw.
    /// </summary>
    public float SunAngle
    {
        get => sunTransform is null ? 0f : PitchOf(sunTransform.Rotation);
        set
        {
            if (sunTransform is not null)
            {
                sunTransform.Rotation = Maths.Euler(value, YawOf(sunTransform.Rotation), 0f);
            }
        }
    }

    /// <summary>The sun's pitch for an hour of the clock: noon 90, evening (18:00) 0, midnight 270, morning (6:00) 180.</summary>
    public static float AngleOfHour(float hour) => Maths.Wrap360(270f - 15f * hour);

    /// <summary>The hour of the clock for a sun pitch, 0..24.</summary>
    public static float HourOfAngle(float angle)
    {
        float hour = (270f - Maths.Wrap360(angle)) / 15f;
        return hour < 0f ? hour + 24f : hour;
    }

    /// <summary>"hh:mm" of a number of seconds.</summary>
    public static string FormatTime(float seconds)
    {
        int total = (int)seconds;
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", total / 3600, total / 60 % 60);
    }

    protected override void Awake()
    {
        Instance = this;
        sunTransform = sun.Exists() ? sun.Transform : null;
        skyMat = RenderSettings.skybox;
        sunFlare = sun.Exists() ? sun.GetComponent<LensFlare>() : null;
        dayRotateSpeed = new Vector3(-180f / dayDuration, 0f, 0f);
        nightRotateSpeed = new Vector3(-180f / nightDuration, 0f, 0f);
        foreach (var emitter in World.FindObjectsOfType<EmitRenderer>(true))
        {
            if (emitter.material is { } material && !emitMaterials.Contains(material))
            {
                emitMaterials.Add(material);
            }
        }
        if (sun.Exists())
        {
            RenderSettings.sun = sun;
        }
    }

    protected override void OnEnable()
    {
        if (!sun.Exists())
        {
            Log.Error("Sun variable is NULL!");
            Enabled = false;
            return;
        }
        // Every enable starts with the lights off; only lights left on by a forced time of day are
        // a change to announce.
        if (IsLightsEnabled)
        {
            IsLightsEnabled = false;
            onLightsStateChanged.Invoke(false);
        }
    }

    protected override void Start() => SunAngle = defaultPosition;

    protected override void Update() => RefreshEnvironment(false);

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    public void RefreshEnvironment(bool ignoreUpdateIntervals)
    {
        if (sunTransform is null || !sun.Exists())
        {
            return;
        }
        float sunDown = -Vector3.Normalize(sunTransform.Forward).Y;
        dot = (sunDown + 0.2f) / 1.2f;

        IsPlayerUnderwater = StaticCamera.Position.Y < waterLevel;
        var colors = IsPlayerUnderwater ? underwaterSunColor : sunColor;
        var intensities = IsPlayerUnderwater ? underwaterSunIntencity : sunIntencity;
        var reflections = IsPlayerUnderwater ? underwaterReflectionIntencity : reflectionIntencity;
        var fogs = IsPlayerUnderwater ? underwaterFogColor : fogColor;
        var densities = IsPlayerUnderwater ? underwaterFogDensity : fogDensity;

        var color = colors.Evaluate(dot);
        sun.color = color;
        sun.intensity = intensities.Evaluate(dot);
        RenderSettings.reflectionIntensity = reflections.Evaluate(dot);
        RenderSettings.fogColor = fogs.Evaluate(dot);
        RenderSettings.fogDensity = densities.Evaluate(dot) * fogScale;
        if (applyConfigToLensFlare && sunFlare.Exists())
        {
            sunFlare.color = sunColor.Evaluate(dot);
        }
        RenderSettings.ambientIntensity = ambientIntencity.Evaluate(dot);
        RenderSettings.ambientLight = sunColor.Evaluate(dot);
        if (skyMat is not null)
        {
            skyMat.SetFloat(ATMOSPHERE_THICKNESS, atmosphereThickness.Evaluate(dot));
            skyMat.SetColor(TINT, skyboxTint.Evaluate(dot));
        }

        var speed = dot > 0f ? dayRotateSpeed : nightRotateSpeed;
        float step = speed.X * Time.DeltaTime;
        if (step != 0f)
        {
            sunTransform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, step * (MathF.PI / 180f));
        }

        if (emitMaterials.Count > 0)
        {
            var emission = emissionGradient.Evaluate(dot);
            for (int i = 0; i < emitMaterials.Count; i++)
            {
                if (emitMaterials[i] is { } material)
                {
                    material.SetColor(EMISSION_COLOR, emission);
                }
            }
        }

        bool lit = dot < lightTreshold;
        if (lit != IsLightsEnabled)
        {
            IsLightsEnabled = lit;
            onLightsStateChanged.Invoke(lit);
        }

        if (ignoreUpdateIntervals || GameTimer.LongUpdateInterval)
        {
            sun.shadows = sunDown > 0f ? Light.LightShadows.Soft : Light.LightShadows.None;
        }
    }

    /// <summary>The pitch of a rotation about its own right axis, which turning about that axis leaves as it is.</summary>
    public static float PitchOf(Quaternion rotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var level = new Vector3(-right.Z, 0f, right.X);
        float along = Vector3.Dot(forward, level);
        return Maths.Wrap360(MathF.Atan2(-forward.Y, along) * (180f / MathF.PI));
    }

    private static float YawOf(Quaternion rotation)
    {
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        return Maths.Wrap360(MathF.Atan2(-right.Z, right.X) * (180f / MathF.PI));
    }

    private static AnimationCurve Flat(float atZero, float atOne) =>
        new(new Keyframe(0f, atZero, 0f, 0f), new Keyframe(1f, atOne, 0f, 0f));
}
