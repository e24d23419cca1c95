/*
 * Picks a new sprite each time the component is enabled or RefreshImage is called. currentIndex
 * holds the last pick, which GetRandomIndex excludes from the next draw.
 */
using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>Shows one of its sprites at random, never the same one twice in a row.</summary>
public class RandomImage : Behaviour
{
    public Image? image;
    public Sprite[] images = Array.Empty<Sprite>();
    public int currentIndex;

    protected override void OnEnable()
    {
        image = GetComponent<Image>();
        RefreshImage();
    }

    public void RefreshImage()
    {
        if (images is null || images.Length == 0)
        {
            return;
        }
        currentIndex = GetRandomIndex();
        if (image.Exists())
        {
            image.sprite = images[currentIndex];
        }
    }

    public int GetRandomIndex()
    {
        // Below two sprites the loop could find no different index and would not end.
        if (images is null || images.Length < 2)
        {
            return 0;
        }
        int index;
        do
        {
            index = Rng.Range(0, images.Length);
        }
        while (index == currentIndex);
        return index;
    }
}
