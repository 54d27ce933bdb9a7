/// <summary>A pooled splash whose particle effects can be tinted together.</summary>
public class ColoredParticleSystem : PoolElement
{
    public List<ParticleEffect> splash_PSList = new();

    public void SetColor(Color inputColor)
    {
        foreach (var ps in splash_PSList)
        {
            if (ps == null) continue;
            // A palette would override the start colour; a constant colour replaces it.
            ps.Palette = Array.Empty<Color>();
            ps.StartColor = inputColor;
        }
    }
}
