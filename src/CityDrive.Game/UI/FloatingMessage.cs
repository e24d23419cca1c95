/*
 * Animates a message once and then destroys it. Start gathers the components, resets the position
 * and starts the Life routine; Update moves and fades the text from elapsed time, while Life alone
 * decides when the object goes. Both use maxLifeTime.
 */
using System.Collections;
using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>A short-lived text that drifts up or down, fades out and then removes its object.</summary>
public class FloatingMessage : Behaviour
{
    public enum Direction
    {
        UP = 0,
        DOWN = 1,
    }

    public Direction direction = Direction.DOWN;

    /// <summary>Drift at the end of the life, in canvas units.</summary>
    public float maxOffset = 100f;

    /// <summary>Life in game seconds.</summary>
    public float maxLifeTime = 2f;

    private RectTransform? myRectTransform;
    private Text? myText;
    private float alpha = 1f;
    private CanvasGroup? cGroup;
    private float offset;
    private float lifeTime;
    private Vector3 originalLocalPos;

    /// <summary>
    /// Null until Start has run, as is Text.
    /// </summary>
    public RectTransform? RectTransform => myRectTransform;

    public Text? Text => myText;

    protected override void Start()
    {
        cGroup = GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
        myRectTransform = GetComponent<RectTransform>();
        myText = GetComponent<Text>();
        // Zeroed before originalLocalPos is read, so the drift starts at the parent's origin and a
        // position set before Start is dropped.
        Transform.LocalPosition = Vector3.Zero;
        offset = 0f;
        lifeTime = 0f;
        alpha = 1f;
        originalLocalPos = Transform.LocalPosition;
        StartRoutine(Life());
    }

    protected override void Update()
    {
        if (cGroup is null)
        {
            return;
        }
        lifeTime += Time.DeltaTime;
        // A life of zero or less counts as finished, which also avoids dividing by zero.
        float p = maxLifeTime > 0f ? lifeTime / maxLifeTime : 1f;
        // Squaring makes the motion start slowly and speed up: with the defaults, after 1 of 2
        // seconds p is 0.5 and eased 0.25, giving an offset of 25 and an alpha of 0.75.
        float eased = p * p;
        offset = Maths.Lerp(0f, maxOffset, eased);
        alpha = Maths.Lerp(1f, 0f, eased);
        float y = direction == Direction.UP ? originalLocalPos.Y + offset : originalLocalPos.Y - offset;
        Transform.LocalPosition = new Vector3(originalLocalPos.X, y, originalLocalPos.Z);
        cGroup.alpha = alpha;
    }

    private IEnumerator Life()
    {
        yield return new WaitForSeconds(maxLifeTime);
        World.Destroy(SceneObject);
    }
}
