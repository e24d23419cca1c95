using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>A row of star toggles: a tap on star i lights stars 0..i and reports i + 1.</summary>
public class RatingBar : Behaviour
{
    public int defaultRating = 5;
    public ActionList<int> onRatingChanged = new();
    public Toggle[] toggles = Array.Empty<Toggle>();
    public bool changinRating;

    public int Rating { get; set; }

    protected override void OnEnable()
    {
        // The stars' own enable steps run after this one.
        toggles = GetComponentsInChildren<Toggle>(includeInactive: true).Where(t => t.SceneObject.ActiveSelf).ToArray();
        Rating = defaultRating;
        for (int i = 0; i < toggles.Length; i++)
        {
            int index = i;
            toggles[i].onValueChanged.RemoveAllListeners();
            toggles[i].onValueChanged.AddListener(_ =>
            {
                if (!changinRating)
                {
                    ChangeRating(index);
                }
            });
        }
        ChangeRating(Rating);
    }

    public void ChangeRating(int index)
    {
        changinRating = true;
        Rating = index;
        onRatingChanged.Invoke(index + 1);
        for (int i = 0; i < toggles.Length; i++)
        {
            toggles[i].IsOn = index >= i;
        }
        changinRating = false;
    }

    public void CleanRating() => ChangeRating(-1);
}
