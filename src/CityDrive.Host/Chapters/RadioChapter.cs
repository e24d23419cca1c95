using CityDrive.Engine;
using CityDrive.Game.UI;

namespace CityDrive.Host.Chapters;

/// <summary>
/// In the car, the player switches the radio on with its screen button and skips tracks until it
/// has heard one of the game's own tracks and, when the player has music of their own, one of those.
/// </summary>
public sealed class RadioChapter : SessionChapter
{
    public override string Title => "the car radio";

    public override ChapterStart Start => ChapterStart.InCar();

    public override bool Play(SessionContext session)
    {
        var radio = session.Car.transform.SceneObject.GetComponentInChildren<MusicPlayer>();
        var thumb = radio?.GetComponent<InteractiveMusicThumb>();
        if (radio is null || thumb is null)
        {
            session.Line("The car has no radio.");
            return false;
        }
        if (!session.Pacer.RunUntil(() => thumb.thumbObject is { ActiveInHierarchy: true }, 5f))
        {
            session.Line("The radio's button never showed.");
            return false;
        }
        var library = MusicStorageProxy.Instance;
        var users = library.musicStorageEntities.Where(e => e.isPersistentDataFile).Select(MusicStorageProxy.GetClipName).ToHashSet();
        session.Line("  the radio knows " + library.musicStorageEntities.Count + " tracks, " + users.Count + " of them the player's own");
        var toggle = thumb.thumbObject!.GetComponent<Toggle>();
        if (toggle is null || !Pointer.Click(toggle.SceneObject))
        {
            session.Line("The radio's button cannot be pressed.");
            return false;
        }
        session.Line("  player presses the radio's button");
        bool heardOwn = users.Count == 0;
        bool heardPackaged = false;
        var heard = new List<string>();
        AudioClip? last = null;
        for (int i = 0; i < 12 && !(heardOwn && heardPackaged); i++)
        {
            // A new track once the one before has gone (next loads a frame or two later).
            if (!session.Pacer.RunUntil(() => radio.IsPlaying && radio.source!.clip != last && radio.playingTime > 0.2f, 5f))
            {
                session.Line("  the radio does not play");
                return false;
            }
            var clip = radio.source!.clip!;
            last = clip;
            bool own = users.Contains(clip.Name);
            // Own files that do not load leave the library; with none left there is none to hear.
            heardOwn |= own || !library.musicStorageEntities.Any(e => e.isPersistentDataFile);
            heardPackaged |= !own;
            heard.Add(clip.Name);
            session.Line(string.Format(System.Globalization.CultureInfo.InvariantCulture, "  the radio plays \"{0}\" ({1}, {2:0.0} s)",
                clip.Name, own ? "the player's own" : "the game's track", clip.Length));
            var next = thumb.thumbObject?.Transform.Find("Buttons/Next")?.SceneObject;
            if (next is null || !Pointer.Click(next))
            {
                session.Line("  the radio's next button cannot be pressed");
                return false;
            }
        }
        Pointer.Click(toggle.SceneObject);
        session.Pacer.RunUntil(() => !radio.IsPlaying, 1f);
        session.Line(radio.IsPlaying ? "  the radio plays on" : "  player switches the radio off");
        session.AddSummary("radio", string.Join(", ", heard));
        return heardOwn && heardPackaged && !radio.IsPlaying;
    }
}
