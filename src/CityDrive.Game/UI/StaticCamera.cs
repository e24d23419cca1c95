using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>
/// Static access to the camera currently rendering the scene: the first active camera found by
/// type, cached and found again when it is missing or inactive. Every getter makes sure the
/// holder object exists; without a camera the getters return their fallbacks. A cached camera
/// destroyed during the frame reads as none until the next refresh.
/// </summary>
public class StaticCamera : Behaviour
{
    public const string HOLDER_NAME = "Static Camera Holder";

    private static Engine.Camera? cam;
    private static SceneObject? camObject;
    private static Engine.Transform? camTransform;

    static StaticCamera()
    {
        ProcessState.Register(() =>
        {
            cam = null;
            camObject = null;
            camTransform = null;
            Instance = null;
        });
    }

    public static StaticCamera? Instance { get; private set; }

    public static SceneObject? Object
    {
        get
        {
            UpdateCamera();
            return camObject.Exists() ? camObject : null;
        }
    }

    public static Engine.Camera? Camera
    {
        get
        {
            UpdateCamera();
            return cam.Exists() ? cam : null;
        }
    }

    public static new Engine.Transform? Transform
    {
        get
        {
            UpdateCamera();
            return camObject.Exists() ? camTransform : null;
        }
    }

    public static Vector3 Position
    {
        get
        {
            UpdateCamera();
            return camObject.Exists() ? camTransform!.Position : Vector3.Zero;
        }
    }

    public static Quaternion Rotation
    {
        get
        {
            UpdateCamera();
            return camObject.Exists() ? camTransform!.Rotation : Quaternion.Identity;
        }
    }

    public static Vector3 Direction
    {
        get
        {
            UpdateCamera();
            return camObject.Exists() ? camTransform!.Forward : Vector3.One;
        }
    }

    /// <summary>Whether a camera object is cached; neither creates the holder nor searches.</summary>
    public static bool Initialized => camObject.Exists();

    public static float DistanceFromCamera(Vector3 point)
    {
        UpdateCamera();
        return camObject.Exists() ? Vector3.Distance(camTransform!.Position, point) : float.MaxValue;
    }

    /// <summary>Creates the holder when it is missing.</summary>
    public static void UpdateCamera()
    {
        if (Instance.Exists())
        {
            return;
        }
        var holder = new SceneObject(HOLDER_NAME);
        World.DontDestroyOnLoad(holder);
        Instance = holder.AddComponent<StaticCamera>();
        Refresh();
    }

    protected override void Update() => Refresh();

    private static void Refresh()
    {
        if (cam.Exists() && camObject.Exists() && camObject.ActiveSelf && camObject.ActiveInHierarchy)
        {
            return;
        }
        cam = Engine.Camera.FindFirstActive();
        camObject = cam?.SceneObject;
        camTransform = cam?.Transform;
    }
}
