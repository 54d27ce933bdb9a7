/// <summary>One instance per type, reached through <see cref="Instance"/>, which finds it in the scene or makes a temporary one.</summary>
public class MonoSingleton<T> : SetupBehaviour where T : MonoSingleton<T>
{
    public static T? m_Instance;

    public static T Instance
    {
        get
        {
            if (IsLive(m_Instance)) return m_Instance!;
            m_Instance = World.Current.Scenes.FindObjectOfType<T>();
            if (m_Instance == null)
            {
                var fullName = typeof(T).FullName;
                MurmurManor.Engine.Logging.Log.Warning("No instance of " + fullName + ", a temporary one is created.");
                var temp = new SceneObject("Temp Instance of " + fullName);
                m_Instance = temp.AddComponent(typeof(T)) as T;
                if (m_Instance == null) MurmurManor.Engine.Logging.Log.Error("Problem during the creation of " + fullName);
            }
            m_Instance?.Initiate();
            return m_Instance!;
        }
    }

    // An instance of another world (a finished run) or on a destroyed object counts as empty.
    private static bool IsLive(T? instance)
        => instance != null && instance.IsAlive && ReferenceEquals(instance.World, World.CurrentOrNull);

    protected override void Created()
    {
        m_Instance = (T)this;
        m_Instance.Initiate();
    }

    public virtual void Initiate() { }

    protected override void Quitting() => m_Instance = null;
}
