using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>Shows the paused scene behind the pause menu at one fifteenth of the screen's resolution.</summary>
public class PauseImage : Behaviour
{
    public const int SCALE = 15;

    public static RenderTexture? texture;

    public RawImage? rawImage;

    private Engine.Camera? camera;

    static PauseImage()
    {
        ProcessState.Register(() => texture = null);
    }

    protected override void Awake() => rawImage = GetComponent<RawImage>();

    protected override void OnEnable()
    {
        if (rawImage.Exists())
        {
            rawImage.texture = null;
        }
        if (texture is null || !texture.Exists())
        {
            var screen = Runtime.Screen;
            texture = new RenderTexture(Math.Max(screen.Width / SCALE, 1), Math.Max(screen.Height / SCALE, 1), 0);
        }
        camera = StaticCamera.Camera;
        if (camera.Exists())
        {
            camera.targetTexture = texture;
            // Time stands still, so one picture of the scene is what the menu shows.
            camera.Render();
        }
        if (rawImage.Exists())
        {
            rawImage.texture = texture;
        }
    }

    protected override void OnDisable()
    {
        if (camera.Exists())
        {
            camera.targetTexture = null;
        }
        camera = null;
    }
}
