namespace Orv.Rate;

/// <summary>The one-time rating panel.</summary>
public class RateManager : SetupBehaviour
{
}
