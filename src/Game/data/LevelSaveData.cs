/*
 * Holds one entry of LevelSave.dataList, stored through its public fields, which the properties
 * only mirror.
 */
using System.Text.Json.Serialization;

public class LevelSaveData
{
    public int id;
    public int enemyLeft;

    /// <summary>
    /// Without this the serializer would write the same number twice, as id and as Id.
    /// </summary>
    [JsonIgnore]
    public int Id
    {
        get => id;
        set => id = value;
    }

    [JsonIgnore]
    public int EnemyLeft
    {
        get => enemyLeft;
        set => enemyLeft = value;
    }
}
