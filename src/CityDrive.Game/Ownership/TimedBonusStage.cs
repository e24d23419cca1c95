/*
 * Holds a calendar tile's state and runs its take, leaving the bonus itself to subclasses. The
 * controller numbers tiles with SetDay and sets their state with SetAvailable; a take runs through
 * Earn, which notifies the controller and then raises onEarned. Update fades the day text towards
 * the colour of the current state.
 */
using CityDrive.Engine;

namespace CityDrive.Game.Ownership;

/// <summary>One day tile of the daily bonus, with its own kind of bonus.</summary>
public abstract class TimedBonusStage : Behaviour
{
    public ActionList onEarned = new();
    public SceneObject? earn;
    public SceneObject? earned;
    public Text? dayText;
    public Color defaultTextColor = Color.White;
    public Color availableTextColor = new(0f, 1f, 0f, 1f);
    public Color earnedTextColor = new(0.5f, 0.5f, 0.5f, 1f);
    public int day;
    public TimedBonusController? controller;

    public bool Earned { get; private set; }

    public bool Available { get; private set; }

    /// <summary>
    /// Available wins over Earned, so a due tile shows its own colour whatever the other flag says.
    /// </summary>
    public Color TextColor => Available ? availableTextColor : Earned ? earnedTextColor : defaultTextColor;

    /// <summary>Grants the tile's bonus.</summary>
    protected abstract void OnEarn();

    protected override void Awake()
    {
        controller = GetComponentInParent<TimedBonusController>(true);
        if (dayText.Exists())
        {
            dayText.color = TextColor;
        }
    }

    /// <summary>The take button; only an available tile that was not taken grants anything.</summary>
    public void Earn()
    {
        if (!Available || Earned)
        {
            return;
        }
        // The order matters: the controller's onEarned listener advances the stage, clears
        // Available and saves, so the bonus must already be granted to be in that save.
        OnEarn();
        controller?.OnBonusEarned(this);
        onEarned.Invoke();
    }

    public virtual void SetDay(int day) => this.day = day;

    public virtual void SetAvailable(bool available, bool earned)
    {
        // With stage 2 due, the controller passes (false, true) to tiles 0 and 1, (true, false) to
        // tile 2 and (false, false) to later ones.
        Available = available;
        Earned = earned;
        if (earn.Exists()) earn.SetActive(available && !earned);
        if (this.earned.Exists()) this.earned.SetActive(earned);
    }

    protected override void Update()
    {
        if (dayText.Exists())
        {
            // Closes a share of the remaining gap per frame: at 0.02 s that is a fifth.
            dayText.color = Color.Lerp(dayText.color, TextColor, Time.DeltaTime * 10f);
        }
    }
}
