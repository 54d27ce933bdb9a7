/// <summary>One character's chat script, in the order the questions are offered.</summary>
public class QuestionAndAnswerAsset : GameAsset
{
    public List<QuestionAndAnswerData> dataList = new();

    public QuestionAndAnswerData? GetData(int index)
    {
        foreach (var data in dataList)
            if (data.ID == index) return data;
        return null;
    }
}
