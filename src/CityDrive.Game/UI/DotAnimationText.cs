/*
 * Runs an endless routine that rewrites the text while the component is enabled; disabling stops
 * it, and enabling starts again from no dots.
 */
using System.Collections;
using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>A text of zero to <see cref="dots"/> dots that grows by one every <see cref="updateTime"/> game seconds.</summary>
public class DotAnimationText : Behaviour
{
    private static readonly string[] DotTexts = { string.Empty, ".", "..", "...", "....", ".....", "......" };

    public int dots = 3;
    public float updateTime = 1f;
    public Text? text;

    protected override void Awake() => text = GetComponent<Text>();

    protected override void OnEnable() => StartRoutine(Animate());

    protected override void OnDisable() => StopAllRoutines();

    private IEnumerator Animate()
    {
        int count = 0;
        var wait = new WaitForSeconds(updateTime);
        while (true)
        {
            if (text.Exists())
            {
                // Counts up to six use the ready-made strings; larger ones build a new string at
                // each step.
                text.text = count < DotTexts.Length ? DotTexts[count] : new string('.', count);
            }
            yield return wait;
            // With dots at 3 the count runs 0, 1, 2, 3, 0. A negative value acts as zero, which
            // keeps the divisor at least 1 and the text empty.
            count = (count + 1) % (Math.Max(dots, 0) + 1);
        }
    }
}
