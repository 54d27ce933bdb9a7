/// <summary>Throws one burst of its object's particles each time the object is shown.</summary>
public class ConfettiBurst : Behaviour
{
    public int count = 80;

    protected override void OnEnabled()
    {
        var fx = GetComponent<ParticleEffect>();
        if (fx == null) return;
        fx.Clear();
        fx.Burst(count);
    }
}
