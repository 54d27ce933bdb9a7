namespace MurmurManor.Engine.UI;

/// <summary>One laid-out line: a range of the text and its width in canvas units.</summary>
internal struct TextLine
{
    public int Start;
    public int End;
    public float Width;
    public bool Ellipsis;
}
