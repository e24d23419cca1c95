/*
 * Copies world position and sizeDelta from fromTransform to this object's own rectangle; rotation,
 * scale, anchors and pivot are left alone, and nothing happens while either rectangle is missing.
 */
using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>Follows another rectangle's position and size every frame.</summary>
public class RectTransformCopy : Behaviour
{
    public RectTransform? fromTransform;
    public RectTransform? self;

    protected override void Awake() => self = GetComponent<RectTransform>();

    protected override void Update()
    {
        if (fromTransform.Exists() && self.Exists())
        {
            self.Transform.Position = fromTransform.Transform.Position;
            self.sizeDelta = fromTransform.sizeDelta;
        }
    }
}
