/*
 * Play puts the game through two rounds of pausing and resuming and returns false at the first
 * check that does not hold. In each round StandsStill samples the game clock across a wait to
 * confirm the freeze, and Runs does the same to confirm that it moves again. The order matters,
 * because each check relies on the state the step before it left behind.
 */
using System.Globalization;
using CityDrive.Engine;
using CityDrive.Game.Core;

namespace CityDrive.Host.Chapters;

/// <summary>The player pauses from the screen's pause button and resumes from the menu, then pauses and resumes with the back key.</summary>
public sealed class PauseChapter : SessionChapter
{
    public override string Title => "pause and resume";

    public override ChapterStart Start => ChapterStart.InGame;

    public override bool Play(SessionContext session)
    {
        if (!session.ClickWhenReady("GameScreens/PauseButton", "the pause button"))
        {
            return false;
        }
        if (!StandsStill(session))
        {
            return false;
        }
        // A missing background or texture is reported as "nothing" and does not fail the chapter.
        var background = World.Find("GameScreens/PauseMenu/Background")?.GetComponent<RawImage>();
        session.Line("  behind the menu: " + (background?.texture is { } picture
            ? string.Format(CultureInfo.InvariantCulture, "the paused city, {0} x {1} pixels", picture.width, picture.height)
            : "nothing"));
        session.ShowTexts("GameScreens/PauseMenu/Main", "the pause menu");
        if (!session.ClickWhenReady("GameScreens/PauseMenu/Main/Resume", "Resume") || !Runs(session, "Resume"))
        {
            return false;
        }

        // The click's result is not tested here: without a pause, GamePause.Paused is false and
        // StandsStill ends the chapter.
        session.ClickWhenReady("GameScreens/PauseButton", "the pause button");
        if (!StandsStill(session))
        {
            return false;
        }
        session.PressBackKey();
        return Runs(session, "the back key");
    }

    private static bool StandsStill(SessionContext session)
    {
        float gameTime = Time.Now;
        double real = Time.RealtimeSinceStartup;
        session.Wait(1f);
        // Exact equality is meant: a single frame that advances the game clock during the wait
        // makes this false. Real time is measured for the report alone.
        bool still = GamePause.Paused && Time.TimeScale == 0f && Time.Now == gameTime;
        session.Line(string.Format(CultureInfo.InvariantCulture,
            "  paused: game time {0} while {1:0.0} s of real time passed, sound at {2:0.0}",
            still ? "stands still" : "runs on", Time.RealtimeSinceStartup - real, AudioListener.Volume));
        return still;
    }

    private static bool Runs(SessionContext session, string how)
    {
        float gameTime = Time.Now;
        session.Wait(0.5f);
        bool runs = !GamePause.Paused && Time.TimeScale == 1f && Time.Now > gameTime;
        session.Line("  " + how + (runs ? " resumes the game" : " did not resume the game"));
        return runs;
    }
}
