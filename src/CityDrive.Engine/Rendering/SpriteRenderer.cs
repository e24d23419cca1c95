namespace CityDrive.Engine;

/// <summary>A flat picture drawn on its object, such as a blob shadow; headless it only keeps its sprite.</summary>
public class SpriteRenderer : Renderer
{
    public Sprite? sprite;

    public Color color = Color.White;
}
