using System.Numerics;

/// <summary>Lays the voice question screen out for a tablet (two rows of cards) or a phone (two columns, turned spectrum).</summary>
public class UISetUp : Behaviour
{
    public GridLayout? answerGroup;
    public LayoutRect? spectrumControllerRect;

    private ResizeFollower? _resize;

    protected override void BeforeFirstFrame() => StartTask(SetUpLater());

    // A desktop window can change shape: the layout follows, tablet or phone, as it would have at the start.
    protected override void OnEnabled() => _resize?.CatchUp();

    protected override void Destroyed() => _resize?.Dispose();

    // The screen's own layout settles first.
    private IEnumerator SetUpLater()
    {
        yield return Wait.Seconds(0.1f);
        InitUI();
        _resize ??= new ResizeFollower(this, InitUI);
    }

    public void InitUI()
    {
        var screen = UtilityFrameWork.ScreenSize();
        var ratio = screen.Y / screen.X;
        MurmurManor.Engine.Logging.Log.Error("Ti le " + ratio);
        if (ratio < 1.5f)
        {
            MurmurManor.Engine.Logging.Log.Info(string.Format("1 screen size {0} - {1}", screen.X, screen.Y));
            if (spectrumControllerRect != null) spectrumControllerRect.Transform.LocalEulerAngles = Vector3.Zero;
            if (answerGroup == null) return;
            var w = answerGroup.SceneObject.GetComponent<LayoutRect>()?.Size.X ?? 0f;
            var c = w * 0.25f - 40f;
            answerGroup.CellSize = new Vector2(c, c);
            answerGroup.Spacing = new Vector2((w - 4 * c) / 5f, 230f);
            answerGroup.Constraint = GridConstraint.FixedRowCount;
            answerGroup.ConstraintCount = 2;
            return;
        }
        if (spectrumControllerRect != null) spectrumControllerRect.Transform.LocalEulerAngles = new Vector3(0, 0, 90f);
        if (answerGroup == null) return;
        answerGroup.CellSize = new Vector2(230f, 230f);
        answerGroup.Spacing = new Vector2(320f, 30f);
        answerGroup.Constraint = GridConstraint.FixedColumnCount;
        answerGroup.ConstraintCount = 2;
    }
}
