/// <summary>Hands out copies of a template and takes back, at most once a frame, those no longer in use.</summary>
public class PoolPolling<T> where T : Behaviour
{
    public T? template;
    public Queue<T> pool = new();
    public LinkedList<T> inuse = new();
    public Queue<LinkedListNode<T>> nodePool = new();
    public int lastCheckFrame = -1;

    public PoolPolling(T? template) => this.template = template;

    /// <summary>
    /// Decides when an item may be reclaimed; AudioSourcePool asks whether the source is playing.
    /// An item not yet active by that test can be taken back on a later frame.
    /// </summary>
    public virtual bool IsActive(T item) => item.SceneObject.ActiveSelf;

    public T Get()
    {
        var frame = Time.FrameCount;
        // Only the first call in a frame sweeps. An item that ends after it waits for a later
        // frame's call, and a copy is made if the pool is empty.
        if (lastCheckFrame != frame)
        {
            lastCheckFrame = frame;
            var node = inuse.First;
            while (node != null)
            {
                // Read before Remove, which clears the node's links.
                var next = node.Next;
                if (!IsActive(node.Value))
                {
                    node.Value.SceneObject.SetActive(false);
                    pool.Enqueue(node.Value);
                    inuse.Remove(node);
                    nodePool.Enqueue(node);
                }
                node = next;
            }
        }
        T item;
        if (pool.Count > 0) item = pool.Dequeue();
        else item = SceneObject.Instantiate(template ?? throw new InvalidOperationException("The pool has no template to copy."));
        // Reuses emptied list nodes, so steady use allocates none.
        if (nodePool.Count > 0)
        {
            var node = nodePool.Dequeue();
            node.Value = item;
            inuse.AddLast(node);
        }
        else inuse.AddLast(item);
        item.SceneObject.SetActive(true);
        return item;
    }
}
