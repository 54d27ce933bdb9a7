/// <summary>The consent step before the ad systems start.</summary>
public class GDPRManager : Behaviour
{
    public bool isFetchDone;
}
