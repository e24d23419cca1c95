using System.Numerics;

namespace CityDrive.Engine;

/// <summary>
/// Lays children out in a row or a column with <see cref="spacing"/> between them. With
/// control of a size the group sets that size (the preferred size, or the whole slot when
/// forced to expand); without it the child keeps its size. Spare room along the line is shared
/// among the children when forced to expand, else the line is placed by the alignment.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing;
    public bool childControlWidth;
    public bool childControlHeight;
    public bool childForceExpandWidth = true;
    public bool childForceExpandHeight = true;

    private readonly int axis;

    private protected HorizontalOrVerticalLayoutGroup(int axis)
    {
        this.axis = axis;
    }

    public override float preferredWidth => Preferred(0) + padding.horizontal;

    public override float preferredHeight => Preferred(1) + padding.vertical;

    private float Preferred(int along)
    {
        var items = LaidOutChildren();
        float total = 0f;
        for (int i = 0; i < items.Count; i++)
        {
            float size = Component(PreferredSize(items[i]), along);
            total = along == axis ? total + size : MathF.Max(total, size);
        }
        if (along == axis && items.Count > 1)
        {
            total += spacing * (items.Count - 1);
        }
        return total;
    }

    protected override void Arrange(List<RectTransform> items)
    {
        if (items.Count == 0)
        {
            return;
        }
        var own = RectTransform.LocalRect;
        var inner = new Vector2(own.Width - padding.horizontal, own.Height - padding.vertical);
        int cross = 1 - axis;
        bool controlMain = axis == 0 ? childControlWidth : childControlHeight;
        bool expandMain = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        bool controlCross = cross == 0 ? childControlWidth : childControlHeight;
        bool expandCross = cross == 0 ? childForceExpandWidth : childForceExpandHeight;

        float used = spacing * (items.Count - 1);
        for (int i = 0; i < items.Count; i++)
        {
            used += Component(controlMain ? PreferredSize(items[i]) : items[i].Size, axis);
        }
        float free = Component(inner, axis) - used;
        float extra = expandMain && free > 0f ? free / items.Count : 0f;
        float lineShift = extra > 0f || free <= 0f ? 0f : free * Component(AlignmentShare(), axis);

        float position = lineShift;
        for (int i = 0; i < items.Count; i++)
        {
            var child = items[i];
            var wanted = controlMain || controlCross ? PreferredSize(child) : child.Size;
            float mainSize = controlMain ? Component(wanted, axis) + extra : Component(child.Size, axis);
            float slot = Component(controlMain ? wanted : child.Size, axis) + extra;
            float crossRoom = Component(inner, cross);
            float crossSize = controlCross ? (expandCross ? crossRoom : MathF.Min(Component(wanted, cross), crossRoom)) : Component(child.Size, cross);
            float crossPos = (crossRoom - crossSize) * Component(AlignmentShare(), cross);
            // An uncontrolled child sits in its slot by the alignment.
            float mainPos = position + (slot - mainSize) * Component(AlignmentShare(), axis);
            if (axis == 0)
            {
                Place(child, padding.left + mainPos, padding.top + crossPos, mainSize, crossSize);
            }
            else
            {
                Place(child, padding.left + crossPos, padding.top + mainPos, crossSize, mainSize);
            }
            position += slot + spacing;
        }
    }

    private static float Component(Vector2 v, int along) => along == 0 ? v.X : v.Y;
}
