/// <summary>Where the answer cards gather and shake while they are shuffled; lies exactly over the card grid.</summary>
public class ShuffleZone : SetupBehaviour
{
    public LayoutRect? positionToShuffle;

    public LayoutRect? PositionToShuffle => positionToShuffle;

    public override void LoadComponents()
    {
        base.LoadComponents();
        positionToShuffle ??= Transform.Find("PositionToShuffle")?.GetComponent<LayoutRect>();
    }
}
