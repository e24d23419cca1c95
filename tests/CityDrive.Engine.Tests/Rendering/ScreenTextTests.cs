/*
 * Checks text drawing by its pixels: Label builds a canvas with one label, a screenshot is taken,
 * and Ink reduces it to the box around the pixels of one colour, which is compared with the
 * label's rectangle or with another box. Label steps the world once, but later changes to the
 * label are captured without another step, so the capture itself has to pick them up. Tests that
 * need letters create the world with game content, which supplies the font; the last test goes
 * without it.
 */
using System.Numerics;
using CityDrive.Engine.Testing;

namespace CityDrive.Engine.Tests;

/// <summary>Labels in screenshots: a 400 x 200 screen, black where nothing is drawn, one label placed by its lower-left corner.</summary>
public class ScreenTextTests
{
    /// <summary>
    /// Alignment and overflow keep their defaults here; a test that depends on them sets them on
    /// the returned label before its capture.
    /// </summary>
    private static Text Label(TestWorld world, string text, float x, float y, float width, float height, Color colour, int fontSize = 20)
    {
        world.Runtime.Screen.SetResolution(400, 200);
        var canvas = world.Create("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();
        var rect = UiFixture.Box(world, "Label", canvas, x, y, width, height);
        var label = rect.SceneObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.color = colour;
        world.Step();
        return label;
    }

    /// <summary>The smallest box (x, y from the lower left, inclusive) around the pixels that pass the test; none when none does.</summary>
    private static (int MinX, int MinY, int MaxX, int MaxY)? Ink(Texture2D shot, Func<Color, bool> test)
    {
        // The limits start inverted so that the first matching pixel sets all four edges. maxX is
        // still -1 at the end only if nothing matched, which gives the null result.
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        for (int y = 0; y < shot.height; y++)
        {
            for (int x = 0; x < shot.width; x++)
            {
                if (test(shot.GetPixel(x, y)))
                {
                    minX = Math.Min(minX, x);
                    minY = Math.Min(minY, y);
                    maxX = Math.Max(maxX, x);
                    maxY = Math.Max(maxY, y);
                }
            }
        }
        return maxX < 0 ? null : (minX, minY, maxX, maxY);
    }

    /// <summary>
    /// Takes the smoothed edge of a red letter on black down to half strength, while the limits on
    /// green and blue keep out white, green and blue pixels.
    /// </summary>
    private static bool Reddish(Color c) => c.R > 0.5f && c.G < 0.2f && c.B < 0.2f;

    /// <summary>
    /// Adds the channels, so dim edges of white letters count too: a grey of 0.11 per channel sums
    /// to 0.33 and passes.
    /// </summary>
    private static bool Lit(Color c) => c.R + c.G + c.B > 0.3f;

    /// <summary>
    /// Columns count from the left and rows from the bottom, because pixel y grows upwards; upper
    /// left is therefore column 0, row 2.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 2)]
    [InlineData(TextAnchor.MiddleCenter, 1, 1)]
    [InlineData(TextAnchor.LowerRight, 2, 0)]
    public void ALabelIsDrawnInItsColourInsideItsRectangleWhereItsAlignmentPutsIt(TextAnchor alignment, int column, int row)
    {
        using var world = new TestWorld(useGameContent: true);
        var label = Label(world, "HELLO", 100, 50, 240, 90, Color.Red);
        label.alignment = alignment;

        var ink = Ink(ScreenCapture.CaptureScreenshotAsTexture(), Reddish);

        Assert.NotNull(ink);
        var (minX, minY, maxX, maxY) = ink.Value;
        // Ink's edges are inclusive, hence the strict comparison at the far sides: the rectangle
        // covers x 100 to 339 and y 50 to 139.
        Assert.True(minX >= 100 && maxX < 340 && minY >= 50 && maxY < 140, $"ink at {ink} outside the rectangle");
        // The rectangle in thirds across and up: the ink's middle falls in the alignment's third.
        Assert.Equal(column, (int)(((minX + maxX) / 2f - 100f) / 80f));
        // A third is 80 wide and 30 high. Ink centred at (220, 95) gives 120 / 80 = 1.5 and 45 /
        // 30 = 1.5, both cut to 1, the middle cell.
        Assert.Equal(row, (int)(((minY + maxY) / 2f - 50f) / 30f));
        // About the height of capital letters of a 20 unit font: not a box over the rectangle, not a dot.
        Assert.InRange(maxY - minY + 1, 11, 18);
        Assert.Equal(0, world.Logs.Count(LogLevel.Error));
    }

    [Fact]
    public void ALongLineWrapsInsideTheWidthUnlessItMayOverflowAndLinesBelowTheRectangleAreLeftOut()
    {
        using var world = new TestWorld(useGameContent: true);
        var label = Label(world, "one two three four five six", 20, 10, 120, 180, Color.White);
        label.alignment = TextAnchor.UpperLeft;

        var wrapped = Ink(ScreenCapture.CaptureScreenshotAsTexture(), Lit)!.Value;
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        var overflowing = Ink(ScreenCapture.CaptureScreenshotAsTexture(), Lit)!.Value;
        label.horizontalOverflow = HorizontalWrapMode.Wrap;
        label.RectTransform.sizeDelta = new Vector2(120, 30); // one line's room
        // The rectangle now covers y 150 to 179, so a second line drawn under the first would put
        // ink below 150 and fail the MinY check.
        label.RectTransform.anchoredPosition = new Vector2(20, 150);
        var truncated = Ink(ScreenCapture.CaptureScreenshotAsTexture(), Lit)!.Value;

        Assert.True(wrapped.MaxX < 140, $"wrapped ink reaches x {wrapped.MaxX}");
        Assert.True(wrapped.MaxY - wrapped.MinY > 50, $"three lines: {wrapped}");
        // The rectangle ends at x 140, so ink past 200 has left it, and a height under 25 means
        // that nothing wrapped.
        Assert.True(overflowing.MaxX > 200 && overflowing.MaxY - overflowing.MinY < 25, $"one long line: {overflowing}");
        Assert.True(truncated.MinY >= 150 && truncated.MaxY - truncated.MinY < 25, $"only the first line: {truncated}");
    }

    [Fact]
    public void RichTextTagsStyleTheCharactersBetweenThemAndAreNotDrawn()
    {
        using var world = new TestWorld(useGameContent: true);
        var label = Label(world, "AB", 50, 50, 300, 100, Color.Red);
        var plain = ScreenCapture.CaptureScreenshotAsTexture();

        // An empty bold pair and a size equal to the label's own change nothing visible, so the
        // picture must match the plain one byte for byte.
        label.text = "<b></b><size=20>A</size>B";
        var sameSize = ScreenCapture.CaptureScreenshotAsTexture();
        label.text = "<color=#00FF00>A</color><size=40>B</size>";
        var styled = ScreenCapture.CaptureScreenshotAsTexture();
        label.supportRichText = false;
        var literal = Ink(ScreenCapture.CaptureScreenshotAsTexture(), Reddish)!.Value;

        Assert.Equal(plain.EncodeToPNG(), sameSize.EncodeToPNG());
        // Only the A has a colour tag; the B keeps the label's red, so colour alone tells the two
        // letters apart.
        var green = Ink(styled, c => c.G > 0.5f && c.R < 0.2f)!.Value;
        var red = Ink(styled, Reddish)!.Value;
        Assert.True(green.MaxX < red.MinX, "the green A comes before the red B");
        // The factor stays below 2 to leave room for rounding and smoothed edges. Heights of 14
        // and 28 pixels give differences of 13 and 27, and 27 exceeds 1.6 x 13 = 20.8.
        Assert.True(red.MaxY - red.MinY > 1.6f * (green.MaxY - green.MinY), $"B at twice the size: {red} against {green}");
        // Written out, the text is 41 characters long and may run wide or wrap into several lines,
        // so either sign is accepted.
        Assert.True(literal.MaxX - literal.MinX > 250 || literal.MaxY - literal.MinY > 40, "tags written out when rich text is off");
    }

    [Fact]
    public void AnOutlineOnALabelDrawsItsShiftedCopiesBehindItInTheOutlineColour()
    {
        using var world = new TestWorld(useGameContent: true);
        var label = Label(world, "HELLO", 100, 50, 240, 90, Color.Red);
        var bare = Ink(ScreenCapture.CaptureScreenshotAsTexture(), Reddish)!.Value;
        var outline = label.SceneObject.AddComponent<Outline>();
        outline.effectColor = Color.Green;
        // One offset has to widen the ink on all four sides, so copies are expected at both signs
        // of each axis, not just to the lower right.
        outline.effectDistance = new Vector2(3, -3);

        var shot = ScreenCapture.CaptureScreenshotAsTexture();

        var green = Ink(shot, c => c.G > 0.5f && c.R < 0.2f)!.Value;
        // Three pixels out each way, give or take the pixel the smoothing of edges may reach.
        Assert.InRange(bare.MinX - green.MinX, 2, 4);
        Assert.InRange(bare.MinY - green.MinY, 2, 4);
        Assert.InRange(green.MaxX - bare.MaxX, 2, 4);
        Assert.InRange(green.MaxY - bare.MaxY, 2, 4);
        // The red box must stay exactly as it was before the outline; copies drawn over the
        // letters could eat into it.
        Assert.Equal(bare, Ink(shot, Reddish)!.Value);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithoutAUsableFontLabelsAreLeftOutOnceLoggedAndTheRestIsDrawn(bool damaged)
    {
        using var world = new TestWorld();
        // Covers two ways of having no font: nothing at the font path, or a file there whose bytes
        // cannot be used as one.
        if (damaged)
        {
            world.Content.Add(TextPainter.FontPath, new byte[] { 0, 1, 0, 0, 9, 9, 9, 9, 1, 2, 3 });
        }
        var label = Label(world, "HELLO", 100, 50, 240, 90, Color.Red);
        // Placed under the label's own canvas, so both belong to the same drawing. It covers 10 to
        // 49 on each axis, which puts the sampled pixel (30, 30) well inside.
        var panel = UiFixture.Box(world, "Panel", label.SceneObject.Transform.Parent!.SceneObject, 10, 10, 40, 40);
        panel.SceneObject.AddComponent<Image>().color = Color.Blue;
        world.Step();

        var first = ScreenCapture.CaptureScreenshotAsTexture();
        var second = ScreenCapture.CaptureScreenshotAsTexture();

        Assert.Null(Ink(first, Reddish));
        Assert.Equal(Color.Blue, second.GetPixel(30, 30));
        // Both captures meet the missing font, yet one error is expected: the failure is logged
        // the first time and not repeated with each picture.
        var errors = world.Logs.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        Assert.Single(errors);
        Assert.Contains(TextPainter.FontPath, errors[0].Message);
    }
}
