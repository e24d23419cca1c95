/*
 * Holds four whole-number insets, zero unless given, and adds opposite sides on each read: left 3
 * and right 5 make horizontal 8.
 */
namespace CityDrive.Engine;

/// <summary>Padding inside a rectangle, in its own units.</summary>
public sealed class RectOffset
{
    public int left;
    public int right;
    public int top;
    public int bottom;

    public RectOffset()
    {
    }

    public RectOffset(int left, int right, int top, int bottom)
    {
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }

    public int horizontal => left + right;

    public int vertical => top + bottom;
}
