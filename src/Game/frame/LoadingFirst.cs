/// <summary>Shows the screen on its own object before the first frame: the home screen in "Gameplay".</summary>
public class LoadingFirst : SetupBehaviour
{
    public ScreenBase? screen;

    public override void LoadComponents()
    {
        base.LoadComponents();
        LoadComponent.LoadInSelf(ref screen, Transform, GetType());
    }

    protected override void BeforeFirstFrame() => screen?.OnShow();
}
