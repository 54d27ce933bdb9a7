/// <summary>
/// Holds one question and its answer; QuestionAndAnswerAsset.GetData finds it by ID, and the first
/// match wins.
/// </summary>
public class QuestionAndAnswerData
{
    public int ID;
    public string Question = string.Empty;
    public string Answer = string.Empty;
}
