namespace Zeb.Foundation;

/// <summary>An extra body section (an articulated part) with its own lamp slots; -1 = none.</summary>
public sealed class ExtraSection
{
    public string SectionName = "";
    public int BrakePaintSlot = -1;
    public int ReversePaintSlot = -1;
    public int DirLeftSlot = -1;
    public int DirRightSlot = -1;
    public int PaintDataIdx = -1;
}
