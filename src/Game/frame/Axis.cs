/// <summary>The axis a drag spins an object about.</summary>
public enum Axis
{
    X = 0,
    Y = 1,
    Z = 2,
}
