/// <summary>Progress of the illusion game.</summary>
public class DataSaveIllusion
{
    public int currentIllusion;
    public List<int> questionHasUsedIllusion = new();
}
