using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>A text that pulses between two colours and two sizes.</summary>
public class TextBlinker : Behaviour
{
    public Color from = Color.White;
    public Color to = Color.White;
    public Text? text;
    public float speed = 1f;

    /// <summary>Scale at the <see cref="from"/> end and at the <see cref="to"/> end.</summary>
    public Vector2 size = Vector2.One;

    public float timer;
    public bool forward = true;

    /// <summary>The colour the text pulses toward.</summary>
    public void SetColor(Color color) => to = color;

    protected override void OnEnable()
    {
        timer = 0f;
        Apply();
    }

    protected override void LateUpdate()
    {
        timer += forward ? Time.DeltaTime * speed : -Time.DeltaTime * speed;
        if (timer > 1f)
        {
            forward = false;
        }
        else if (timer < 0f)
        {
            forward = true;
        }
        Apply();
    }

    private void Apply()
    {
        if (text.Exists())
        {
            text.color = Color.Lerp(from, to, timer);
        }
        Transform.LocalScale = new Vector3(Maths.Lerp(size.X, size.Y, timer));
    }
}
