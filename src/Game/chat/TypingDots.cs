/// <summary>The typing indicator's three dots, brightening one after another while it is shown.</summary>
public class TypingDots : Behaviour
{
    private const float Period = 0.9f;

    public Image[] dots = Array.Empty<Image>();

    protected override void EveryFrame()
    {
        var t = (float)(World.Clock.RealTime % Period) / Period;
        for (var i = 0; i < dots.Length; i++)
        {
            var phase = t - i / (float)Math.Max(1, dots.Length);
            if (phase < 0) phase += 1;
            var c = dots[i].Color;
            dots[i].Color = c with { A = phase < 0.35f ? 1f : 0.35f };
        }
    }
}
