/// <summary>Base of the savers: each owns one record, stored under its own full class name.</summary>
public class GameData : Behaviour, IGameData
{
    public virtual void Initiate() { }

    public virtual void NewData() { }

    public virtual void UpdateData() { }

    public virtual void Delete() { }

    public virtual void SaveData() { }

    public virtual void LoadData() { }

    public virtual bool HasData() => World.Current.Prefs.HasKey(GetName());

    public virtual bool HasUpdateData() => false;

    public virtual IEnumerator ProcessData()
    {
        yield return null;
    }

    public virtual string GetName() => GetType().FullName!;
}
