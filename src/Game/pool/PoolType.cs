/// <summary>Kinds of template the pool table can look up (the game spawns by template, so there are none yet).</summary>
public enum PoolType
{
    None = 0,
}
