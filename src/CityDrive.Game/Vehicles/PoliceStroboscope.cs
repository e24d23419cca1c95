using CityDrive.Engine;

namespace CityDrive.Game.Vehicles;

/// <summary>A light bar that also makes materials glow with the flare stage they belong to.</summary>
public class PoliceStroboscope : PoliceBlinker
{
    public sealed class RendererSettings
    {
        public Stage stage;
        public Color color = Color.White;
        public MeshRenderer? renderer;
        public string colorName = Material.MainColor;
        public Gradient emissionColor = new();
        public string emissionName = "_EmissionColor";
    }

    public RendererSettings[] renderers = Array.Empty<RendererSettings>();

    protected override void Awake()
    {
        base.Awake();
        foreach (var r in renderers)
        {
            r.renderer?.MaterialAt(0)?.SetColor(r.colorName, r.color);
        }
    }

    public override void RefreshBlinkersState(BlinkerFlare blinkerFlare)
    {
        base.RefreshBlinkersState(blinkerFlare);
        foreach (var r in renderers)
        {
            r.renderer?.MaterialAt(0)?.SetColor(r.emissionName, r.emissionColor.Evaluate(blinkerFlare.stage == r.stage ? 1f : 0f));
        }
    }

    public override void TurnOff()
    {
        base.TurnOff();
        foreach (var r in renderers)
        {
            r.renderer?.MaterialAt(0)?.SetColor(r.emissionName, r.emissionColor.Evaluate(0f));
        }
    }
}
