/// <summary>A screen that fills a scrolling list with one pooled item per entry of a catalogue.</summary>
public class ItemSpawnUI<T, A, D> : ScreenBase where T : Item<D> where A : AssetAbstract<D>
{
    public T? template;
    public Transform? content;
    public List<T> listItems = new();
    public A? asset;

    public A? Asset => asset;

    public override void LoadComponents()
    {
        base.LoadComponents();
        GetContent();
    }

    public virtual void GetContent()
    {
        if (content != null) return;
        content = Transform.Find("Background/BottomArea/ItemsArea/Scroll View/Viewport/Content");
        MurmurManor.Engine.Logging.Log.Info("Reset content in " + GetType().Name);
    }

    protected override void OnEnabled() => WhenEnabled();

    /// <summary>
    /// Fetches the catalogue that ReloadList counts; with no asset the count is 0 and the list
    /// stays empty.
    /// </summary>
    public virtual void WhenEnabled() => asset = DataManager.Instance.GetAsset<A>();

    public override void OnShow()
    {
        base.OnShow();
        ReloadList();
    }

    /// <summary>
    /// Only appends, so ReloadList clears listItems before calling it.
    /// </summary>
    public virtual void SpawnList()
    {
        if (asset == null || template == null) return;
        foreach (var entry in asset.dataList)
        {
            var item = PoolManager.Instance.SpawnObject(template);
            if (item == null) continue;
            item.OnInit(entry);
            // Local values kept: the item lands in the list where the layout puts it.
            item.Transform.SetParent(content);
            // Sets the scale to 1 whatever scale the pooled item carried.
            item.Transform.LocalScale = System.Numerics.Vector3.One;
            listItems.Add(item);
        }
    }

    /// <summary>
    /// Compares counts only: with 8 entries and 8 items the list is left as it is, without binding
    /// the data again. If one item failed to spawn, 7 against 8 makes the next showing return them
    /// all to the pool and spawn the list afresh.
    /// </summary>
    public virtual void ReloadList()
    {
        var count = asset?.dataList.Count ?? 0;
        if (listItems.Count == count) return;
        foreach (var item in listItems)
            if (item.IsAlive) PoolManager.Instance.DespawnObject(item.Transform);
        listItems.Clear();
        SpawnList();
    }
}
